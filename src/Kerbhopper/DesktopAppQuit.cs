using System.Diagnostics;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper;

/// <summary>
/// Links and quitting on the desktop: a link opens in the system browser (only web addresses, and only in a
/// window run a player drives; scripted and headless runs log it), and quitting ends the run after the frame.
/// </summary>
public sealed class DesktopAppQuit(bool openBrowser) : IAppQuit
{
    public bool QuitRequested { get; private set; }

    /// <summary>Only a window run a player drives opens the browser.</summary>
    public bool CanOpenLinks => openBrowser;

    public void OpenLink(string url)
    {
        Log.Info("[link] " + url);
        if (!openBrowser) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening a link that is no web address: " + url);
            return;
        }
        try { Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public void Quit()
    {
        Log.Info("[quit] the game asked to quit");
        QuitRequested = true;
    }
}
