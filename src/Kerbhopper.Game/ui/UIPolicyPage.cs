using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The privacy policy inside the game: the text in the player's language in a scrolling panel, a close button and,
/// when a browser can open it, a button that opens the page outside the game.
/// </summary>
public sealed class UIPolicyPage : Behaviour
{
    public UIText? txPolicy;
    public UIScrollView? scroll;
    public UIButton? btnClose, btnBrowser;
    /// <summary>The page the browser button opens.</summary>
    public Func<World, string> Link = w => AdBridge.Of(w).PrivacyPageUrl;
    private bool _wired;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Shows the page from its top, with the browser button only where a browser can open it.</summary>
    public void Open()
    {
        Wire();
        SceneObject.SetActive(true);
        btnBrowser?.SceneObject.SetActive(GameSeams.Of(World).AppQuit.CanOpenLinks);
        if (txPolicy != null)
        {
            LangText.Set(txPolicy, GameText.Settings.PolicyText);
            FitContent();
        }
        scroll?.ScrollToStart();
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>The text's own height is the content's, so that the whole policy scrolls into view.</summary>
    private void FitContent()
    {
        if (scroll?.Content is not { } content || txPolicy == null) return;
        _fitText = txPolicy.Text;
        float h = txPolicy.PreferredHeight + 2 * Margin;
        float view = scroll.Viewport?.Rect.Height ?? 0f;
        content.Height = MathF.Max(h, view);
        txPolicy.Rect.Height = h - 2 * Margin;
    }

    private const float Margin = 20f;
    private string? _fitText;

    protected override void LateUpdate()
    {
        // a language change while the page is open gives the text another height
        if (txPolicy == null || ReferenceEquals(_fitText, txPolicy.Text)) return;
        _fitText = txPolicy.Text;
        FitContent();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnClose != null) btnClose.OnClick += Close;
        if (btnBrowser != null) btnBrowser.OnClick += () => GameSeams.Of(World).AppQuit.OpenLink(Link(World));
    }
}
