/*
 * Opens a private X connection, asks the server for raw button presses on the root window, and
 * later drains that connection's queue to count the left ones. TryOpen does the fallible setup and
 * hands the display and the extension's opcode to the private constructor, so an instance always
 * starts with a live connection. TakePresses then reuses one unmanaged buffer for every event it
 * reads. Dispose closes the connection and frees the buffer, after which TakePresses returns 0.
 */
using System.Runtime.InteropServices;

namespace Flipside.Desktop;

/// <summary>
/// Counts presses of the left button as the X server sees them (XInput 2 raw events on the root window),
/// however quickly they are released: raylib reads the button once a frame and misses a click that
/// falls between two frames. A connection of its own, read on the main loop; absent without X or XInput 2.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, AllMasterDevices = 1, LeftButton = 1;
    /// <summary>
    /// Xlib pads its event union to 24 longs; at 8 bytes each that is 192 bytes, so any event
    /// XNextEvent writes fits.
    /// </summary>
    private const int EventSize = 24 * 8;

    /// <summary>
    /// Zero once disposed; both TakePresses and Dispose test it before touching native memory.
    /// </summary>
    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The counter, or null (with the reason) where there is no X display with XInput 2.</summary>
    public static X11RawButtons? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        // Declared outside the try so the catch can close it: imports bind at their first call, so
        // a missing libXi only shows after the display is open.
        IntPtr display = IntPtr.Zero;
        try
        {
            display = Native.XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                why = "the X display did not open";
                return null;
            }
            int major = 2, minor = 0;
            // The server assigns the opcode at run time, and TakePresses needs it to tell this
            // extension's generic events from others.
            if (!Native.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || Native.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                Native.XCloseDisplay(display);
                why = "no XInput 2";
                return null;
            }
            var bits = new byte[4];
            // One bit per event type: 15 >> 3 is byte 1 and 15 & 7 is bit 7, so bits becomes 00 80
            // 00 00.
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                Native.XISelectEvents(display, Native.XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                handle.Free();
            }
            // Selecting events only queues a request; flushing sends it now, so counting need not
            // wait for the first TakePresses.
            Native.XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // libXi may be missing where libX11 is not.
            if (display != IntPtr.Zero) Native.XCloseDisplay(display);
            why = e.Message;
            return null;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int presses = 0;
        // XNextEvent blocks on an empty queue, so it is called only while events are pending.
        while (Native.XPending(_display) > 0)
        {
            Native.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            // Event data that was fetched must be freed, so both skips come before there is any to
            // release.
            if (!Native.XGetEventData(_display, _event)) continue;
            // Offsets follow the 64-bit Xlib layout: in the cookie, extension is at 32, evtype at
            // 36 and the data pointer at 48; in the raw event, the button number is at 56.
            IntPtr data = Marshal.ReadIntPtr(_event, 48);
            if (Marshal.ReadInt32(_event, 36) == RawButtonPress && Marshal.ReadInt32(data, 56) == LeftButton) presses++;
            Native.XFreeEventData(_display, _event);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Native.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    /// <summary>
    /// Field order and sizes must match XIEventMask, which native code reads through the ref.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private static class Native
    {
        private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
        [DllImport(X11)] internal static extern IntPtr XOpenDisplay(string? name);
        [DllImport(X11)] internal static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] internal static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] internal static extern int XFlush(IntPtr display);
        [DllImport(X11)] internal static extern int XPending(IntPtr display);
        [DllImport(X11)] internal static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] internal static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int ev, out int error);
        [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] internal static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(X11)] internal static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Xi)] internal static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] internal static extern int XISelectEvents(IntPtr display, nuint window, ref EventMask mask, int count);
    }
}
