using System.Runtime.InteropServices;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Window;

/// <summary>
/// Raw presses and releases of the primary mouse button from the X server (XInput 2 raw events on the root window,
/// on a connection of our own); the caller keeps those made while the pointer is over its window. Absent where there is
/// no X display or no XInput 2; the game then relies on the window's per-frame button state alone. Only calls that
/// cannot fail are made on the connection, since an X error ends the process.
/// </summary>
internal sealed unsafe class X11ButtonWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllDevices = 0;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private X11ButtonWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher, or null when raw button events are not to be had.</summary>
    public static X11ButtonWatcher? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[3];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            fixed (byte* m = mask)
            {
                var eventMask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = mask.Length, Mask = m };
                XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            XFlush(display);
            return new X11ButtonWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Quick clicks are read from the window's button state only ({e.GetType().Name}).");
            return null;
        }
    }

    /// <summary>Reports every raw primary-button event read since the last call: true for a press.</summary>
    public void Drain(Action<bool> button)
    {
        if (_display == IntPtr.Zero) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease) || !XGetEventData(_display, cookie)) continue;
                var raw = (XIRawEventHead*)cookie->Data;
                // Each physical device once: the master copies of raw events are not all delivered.
                if (raw->Detail == 1 && raw->DeviceId == raw->SourceId) button(cookie->EvType == XIRawButtonPress);
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The leading members of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask mask, int count);
}
