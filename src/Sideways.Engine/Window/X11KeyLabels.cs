using System.Runtime.InteropServices;

namespace Sideways.Engine.Window;

/// <summary>
/// What the player's keyboard prints on a letter key. Key bindings name keys by their place on a US keyboard (the
/// window reports them that way), so "w" is the key right of Q there; on an AZERTY keyboard that key says Z. Read
/// once from the X server's keyboard map; where there is no X server the names stay as they are.
/// </summary>
public static class X11KeyLabels
{
    // Linux key codes of the letter keys by their US place; X's key codes are these plus 8.
    private static readonly Dictionary<string, int> LetterScancodes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["q"] = 16, ["w"] = 17, ["e"] = 18, ["r"] = 19, ["t"] = 20, ["y"] = 21, ["u"] = 22, ["i"] = 23, ["o"] = 24, ["p"] = 25,
        ["a"] = 30, ["s"] = 31, ["d"] = 32, ["f"] = 33, ["g"] = 34, ["h"] = 35, ["j"] = 36, ["k"] = 37, ["l"] = 38,
        ["z"] = 44, ["x"] = 45, ["c"] = 46, ["v"] = 47, ["b"] = 48, ["n"] = 49, ["m"] = 50, ["semicolon"] = 39,
    };

    /// <summary>A lookup from binding key names to printed letters, or null where the layout cannot be read.</summary>
    public static Func<string, string?>? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var labels = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            try
            {
                foreach (var (name, scancode) in LetterScancodes)
                {
                    var keysym = XkbKeycodeToKeysym(display, (byte)(scancode + 8), 0, 0);
                    if (keysym == 0) continue;
                    var text = Marshal.PtrToStringAnsi(XKeysymToString(keysym));
                    if (text is { Length: 1 } && char.IsLetter(text[0])) labels[name] = text.ToUpperInvariant();
                }
            }
            finally { XCloseDisplay(display); }
            return labels.Count == 0 ? null : key => labels.GetValueOrDefault(key);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport(X11)] private static extern IntPtr XKeysymToString(nuint keysym);
}
