using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// The mouse's own press and release events on X11 (also under XWayland), read from a connection of our
/// own through the XInput2 raw events of the root window, which any client may listen to. The window
/// library only reports the button's state once a frame, so a press and release between two frames would
/// be lost without these. Raw events carry no window: the host takes them only while its window is
/// focused and the pointer is over it. Where X11 or XInput 2.2 is missing, <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192); // sizeof(XEvent): 24 longs

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonEvents? TryOpen(Logger logger)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 ||
                major < 2 || (major == 2 && minor < 2))
            {
                XCloseDisplay(display);
                return null;
            }
            // Bits 15 and 16 of a 3-byte mask: XI_RawButtonPress and XI_RawButtonRelease.
            var bits = Marshal.AllocHGlobal(3);
            var mask = Marshal.AllocHGlobal(16);
            try
            {
                Marshal.Copy(new byte[] { 0, 1 << 7, 1 }, 0, bits, 3);
                Marshal.WriteInt32(mask, 0, AllMasterDevices);
                Marshal.WriteInt32(mask, 4, 3);
                Marshal.WriteIntPtr(mask, 8, bits);
                XISelectEvents(display, XDefaultRootWindow(display), mask, 1);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(mask);
                Marshal.FreeHGlobal(bits);
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            logger.Info("[Window] No XInput2 events (" + e.Message + "): a click between two frames may be missed.");
            return null;
        }
    }

    /// <summary>Hands every left-button press (true) and release (false) since the last call to <paramref name="onButton"/>, in order.</summary>
    public void Drain(Action<bool> onButton)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data == IntPtr.Zero || (type != RawButtonPress && type != RawButtonRelease)) continue;
                if (Marshal.ReadInt32(data, 56) == LeftButton) onButton(type == RawButtonPress); // XIRawEvent.detail
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, nuint window, IntPtr masks, int count);
}
