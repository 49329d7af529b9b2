using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Mouse-button presses and releases as the X server reports them, one by one. The window library keeps only
/// each button's state at the end of its event poll, so a press and release that arrive in one poll (a quick
/// tap) leave no trace there; these come from the server's raw button events on a connection of our own. Raw
/// events are not tied to a window, so only those that happen while the pointer is over the window count (asked
/// of the server, since the library learns of the pointer only when it moves). Where there is no X display
/// (Wayland, Windows, macOS) <see cref="TryOpen"/> gives none.
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    // XEvent is a union of 24 longs; the generic-event cookie and the raw event sit at these offsets on LP64.
    private const int EventSize = 24 * 8;
    private const int CookieExtensionOffset = 32;
    private const int CookieEventTypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly IntPtr display;
    private readonly int extension;
    private readonly IntPtr buffer = Marshal.AllocHGlobal(EventSize);

    private X11ButtonEvents(IntPtr display, int extension)
    {
        this.display = display;
        this.extension = extension;
    }

    /// <summary>A connection that reports raw button events, or none where X or its input extension is missing.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || !SelectRawButtons(display))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads every event that has arrived and reports each raw press or release with its X button number (1 left,
    /// 2 middle, 3 right) while <paramref name="overWindow"/> holds for the pointer's screen position.
    /// </summary>
    public void Drain(Func<int, int, bool> overWindow, Action<int, bool> button)
    {
        bool? counts = null;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, buffer);
            if (Marshal.ReadInt32(buffer) != GenericEvent || Marshal.ReadInt32(buffer, CookieExtensionOffset) != extension)
            {
                continue;
            }

            var kind = Marshal.ReadInt32(buffer, CookieEventTypeOffset);
            if ((kind != RawButtonPress && kind != RawButtonRelease) || XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(buffer, CookieDataOffset);
                counts ??= PointerOnScreen() is { } at && overWindow(at.X, at.Y);
                if (counts == true)
                {
                    button(Marshal.ReadInt32(data, RawDetailOffset), kind == RawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(display, buffer);
            }
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    private (int X, int Y)? PointerOnScreen() =>
        XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out var x, out var y, out _, out _, out _) == 0 ? null : (x, y);

    private static bool SelectRawButtons(IntPtr display)
    {
        // From 2.1 on raw events reach every client that asked, also while another holds a grab (a press
        // grabs the pointer for the window under it until the release).
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0)
        {
            return false;
        }

        // One bit per event type: RawButtonPress (15) and RawButtonRelease (16) span three bytes.
        var bits = new byte[3];
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
            var selected = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) == 0;
            _ = XFlush(display);
            return selected;
        }
        finally
        {
            handle.Free();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr @event);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
