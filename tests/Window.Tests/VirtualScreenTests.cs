using System.Runtime.InteropServices;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>The private display itself: the window tests open and close a window per test on it.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class VirtualScreenTests(VirtualScreen screen)
{
    /// <summary>
    /// A server that resets when its last client leaves forgets everything its clients made, names included, and
    /// drops a client that connects while the reset runs: the next test's window would fail to open now and then.
    /// </summary>
    [SkippableFact]
    public void The_private_display_keeps_its_state_when_its_last_client_leaves()
    {
        screen.RequireDisplay();
        Skip.IfNot(screen.IsPrivate, "the session's own display is not the one this run starts");
        const string Name = "WINDOW_TESTS_KEPT_NAME";

        var first = Open();
        var made = XInternAtom(first, Name, onlyIfExists: false);
        _ = XCloseDisplay(first);
        var second = Open();
        var found = XInternAtom(second, Name, onlyIfExists: true);
        _ = XCloseDisplay(second);

        Assert.NotEqual(IntPtr.Zero, made);
        Assert.Equal(made, found);
    }

    private IntPtr Open()
    {
        var display = XOpenDisplay(screen.Display!);
        Assert.NotEqual(IntPtr.Zero, display);
        return display;
    }

    // The C side takes NUL-terminated UTF-8, passed as bytes so no string marshalling is chosen for it.
    private static byte[] NulTerminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    private static IntPtr XOpenDisplay(string name) => XOpenDisplay(NulTerminated(name));

    private static IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists) => XInternAtom(display, NulTerminated(name), onlyIfExists ? 1 : 0);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, byte[] name, int onlyIfExists);
}
