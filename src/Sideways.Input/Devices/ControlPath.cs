using System.Numerics;

namespace Sideways.Input;

/// <summary>
/// A parsed binding path: <c>&lt;Layout&gt;{Usage}/control/sub</c>, for example <c>&lt;Gamepad&gt;/leftStick/left</c>
/// or <c>&lt;OculusTouchController&gt;{RightHand}/trigger</c>. Matching is case-insensitive.
/// </summary>
public sealed class ControlPath
{
    private ControlPath(string text, string layout, string? usage, string control)
    {
        Text = text;
        Layout = layout;
        Usage = usage;
        Control = control;
    }

    public string Text { get; }
    public string Layout { get; }
    public string? Usage { get; }
    /// <summary>The control below the device, e.g. "leftStick/left"; empty for a device-only path like "&lt;Keyboard&gt;".</summary>
    public string Control { get; }

    public static bool TryParse(string? text, out ControlPath? path)
    {
        path = null;
        if (string.IsNullOrWhiteSpace(text) || text[0] != '<') return false;
        var close = text.IndexOf('>');
        if (close <= 1) return false;
        var layout = text[1..close];
        var rest = text[(close + 1)..];
        string? usage = null;
        if (rest.StartsWith('{'))
        {
            var end = rest.IndexOf('}');
            if (end <= 1) return false;
            usage = rest[1..end];
            rest = rest[(end + 1)..];
        }
        if (rest.Length > 0 && rest[0] != '/') return false;
        var control = rest.TrimStart('/');
        if (control.EndsWith('/')) return false;
        path = new ControlPath(text, layout, usage, control);
        path.SplitDerived();
        return true;
    }

    public bool MatchesDevice(InputDeviceInfo device) =>
        device.HasLayout(Layout) && (Usage is null || device.HasUsage(Usage));

    public override string ToString() => Text;

    /// <summary>
    /// Reads this control on one device. When the device lacks it and the last segment is a component or a
    /// direction of a two-axis parent ("x", "y", "up", "down", "left", "right"), it is derived from the parent,
    /// directions clamped to 0..1 the way stick halves read.
    /// </summary>
    public bool TryRead(IInputDevices source, InputDeviceInfo device, out Vector2 value)
    {
        if (source.TryReadControl(device, Control, out value)) return true;
        if (_derived == Derived.None || !source.TryReadControl(device, _parent!, out var parent)) return false;
        var v = _derived switch
        {
            Derived.X => parent.X,
            Derived.Y => parent.Y,
            Derived.Up => MathF.Max(0, parent.Y),
            Derived.Down => MathF.Max(0, -parent.Y),
            Derived.Left => MathF.Max(0, -parent.X),
            _ => MathF.Max(0, parent.X),
        };
        value = new Vector2(v, 0);
        return true;
    }

    private enum Derived { None, X, Y, Up, Down, Left, Right }

    // Split once at parse time: reads happen for every binding every frame.
    private string? _parent;
    private Derived _derived;

    private void SplitDerived()
    {
        var slash = Control.LastIndexOf('/');
        if (slash <= 0) return;
        _derived = Control[(slash + 1)..].ToLowerInvariant() switch
        {
            "x" => Derived.X, "y" => Derived.Y, "up" => Derived.Up, "down" => Derived.Down,
            "left" => Derived.Left, "right" => Derived.Right, _ => Derived.None,
        };
        if (_derived != Derived.None) _parent = Control[..slash];
    }
}
