using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>The mouse buttons as the X server delivers them, on an X server of the test's own.</summary>
public sealed class X11PointerEventsTests
{
    /// <summary>
    /// A click far shorter than a frame on a window that takes button events (as the game's does) comes as its press
    /// and its release. The press grabs the pointer for that window, so the release must come all the same.
    /// </summary>
    [XdotoolFact]
    public void A_quick_click_on_a_window_brings_its_press_and_its_release()
    {
        using var xvfb = new Kerbhopper.Testing.PrivateDisplay(forThisProcess: false);
        Assert.True(xvfb.Available, "Xvfb did not start");
        string name = xvfb.Name!;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(name);
            Assert.NotEqual(IntPtr.Zero, display);
            var window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 640, 480, 0, 0, 0);
            XSelectInput(display, window, ButtonPressMask | ButtonReleaseMask);
            XMapWindow(display, window);
            XSync(display, 0);

            using var events = X11PointerEvents.Open(name);
            Assert.NotNull(events);
            var xdotool = new ProcessStartInfo("xdotool", "mousemove 100 100 click 1") { UseShellExecute = false };
            xdotool.Environment["DISPLAY"] = name;
            using (var p = Process.Start(xdotool)!) Assert.True(p.WaitForExit(10_000), "xdotool did not finish");

            var got = new List<(int button, bool down)>();
            // the server's events come over a socket: wait for them a little while, not for a frame
            for (int i = 0; i < 100 && got.Count < 2; i++)
            {
                events.Drain(got);
                if (got.Count < 2) Thread.Sleep(20);
            }
            Assert.Equal(new[] { (1, true), (1, false) }, got);
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }

    private const long ButtonPressMask = 1L << 2, ButtonReleaseMask = 1L << 3;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, nuint window, long mask);
    [DllImport("libX11.so.6")] private static extern int XMapWindow(IntPtr display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
}
