/*
 * Turns input binding paths into the short labels a player sees, and joins them into hint text.
 * Name labels a single path, and BoundPath picks which of an action's bindings stands for it on a
 * given layout. RaceLine and ResetHint chain the two over fresh copies of both action maps, taken
 * from ControlBindings with the saved overrides applied, so the text follows rebinding.
 * DrivingKeyPaths reads the same copies but returns raw paths. The copies belong to the method
 * that asked for them, which disposes them before returning.
 */
using System.Globalization;
using Sideways.Engine.Hosting;
using Sideways.Input;

namespace Sideways.Game.Controls;

/// <summary>
/// Names of bound controls as a player reads them ("W", "Space", "A button"), for HUD hints and the Controls screen.
/// Letter keys follow the keyboard's layout where the platform tells it: the key a binding calls "w" is "Z" on AZERTY.
/// </summary>
public static class ControlHints
{
    /// <summary>
    /// Keyed by the control part of a path, without its layout, so one entry serves every layout
    /// that uses that control name. Lookups ignore case.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["space"] = "Space", ["enter"] = "Enter", ["escape"] = "Esc", ["tab"] = "Tab", ["backspace"] = "Backspace",
        ["shift"] = "Shift", ["ctrl"] = "Ctrl", ["alt"] = "Alt", ["leftShift"] = "L-Shift", ["rightShift"] = "R-Shift",
        ["leftCtrl"] = "L-Ctrl", ["rightCtrl"] = "R-Ctrl", ["leftAlt"] = "L-Alt", ["rightAlt"] = "R-Alt",
        ["upArrow"] = "Up", ["downArrow"] = "Down", ["leftArrow"] = "Left", ["rightArrow"] = "Right",
        ["pageUp"] = "PgUp", ["pageDown"] = "PgDn", ["home"] = "Home", ["end"] = "End", ["insert"] = "Ins", ["delete"] = "Del",
        ["numpadEnter"] = "Num Enter",
        ["buttonSouth"] = "A", ["buttonEast"] = "B", ["buttonWest"] = "X", ["buttonNorth"] = "Y",
        ["leftShoulder"] = "LB", ["rightShoulder"] = "RB", ["leftTrigger"] = "LT", ["rightTrigger"] = "RT",
        ["leftTriggerButton"] = "LT", ["rightTriggerButton"] = "RT", ["start"] = "Start", ["select"] = "View",
        ["leftStickPress"] = "LS", ["rightStickPress"] = "RS",
        ["leftStick/left"] = "LS Left", ["leftStick/right"] = "LS Right", ["leftStick/up"] = "LS Up", ["leftStick/down"] = "LS Down",
        ["rightStick/left"] = "RS Left", ["rightStick/right"] = "RS Right", ["rightStick/up"] = "RS Up", ["rightStick/down"] = "RS Down",
        ["dpad/up"] = "D-Up", ["dpad/down"] = "D-Down", ["dpad/left"] = "D-Left", ["dpad/right"] = "D-Right",
        ["leftButton"] = "Left click", ["rightButton"] = "Right click", ["middleButton"] = "Middle click", ["delta"] = "Mouse", ["scroll"] = "Wheel",
        ["steer"] = "Wheel", ["throttle"] = "Throttle pedal", ["brake"] = "Brake pedal", ["clutch"] = "Clutch pedal",
        ["hat/up"] = "Hat Up", ["hat/down"] = "Hat Down", ["hat/left"] = "Hat Left", ["hat/right"] = "Hat Right",
    };

    /// <summary>A binding path's label: "&lt;Keyboard&gt;/w" is "W" (or the layout's own letter), "" is "—".</summary>
    public static string Name(string? path, Func<string, string?>? keyLabel = null)
    {
        // An action unbound by an empty override arrives here as "", and a failed BoundPath as
        // null; both show as a dash.
        if (string.IsNullOrEmpty(path) || !ControlPath.TryParse(path, out var parsed) || parsed is null) return "—";
        var control = parsed.Control;
        // The platform's label wins over the table for keyboard controls. A null or empty answer
        // falls through to the rules below.
        if (parsed.Layout.Equals("Keyboard", StringComparison.OrdinalIgnoreCase) && keyLabel?.Invoke(control) is { Length: > 0 } local)
            return local;
        // Has to come before the table lookup, whose "home" entry is the keyboard's Home key.
        if (parsed.Layout.Equals("Gamepad", StringComparison.OrdinalIgnoreCase) && control.Equals("home", StringComparison.OrdinalIgnoreCase)) return "Guide";
        if (Names.TryGetValue(control, out var name)) return name;
        if (control.Length == 1) return control.ToUpperInvariant();
        // Only names the table lacks get this far: "buttonSouth" has already become "A", while
        // "button7" becomes "Button 7".
        if (control.StartsWith("button", StringComparison.OrdinalIgnoreCase)) return "Button " + control[6..];
        if (control.StartsWith("numpad", StringComparison.OrdinalIgnoreCase)) return "Num " + control[6..];
        // The digits check keeps other words starting with f out: "f3" gives "F3", but "foo" goes
        // on to title case.
        if (control.StartsWith('f') && int.TryParse(control.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out _)) return control.ToUpperInvariant();
        // Last resort for names no rule knows: "stick/up" becomes "Stick Up". Title casing lowers
        // inner capitals, so "capsLock" reads "Capslock"; a name that needs better spelling
        // belongs in the table.
        return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(control.Replace('/', ' '));
    }

    /// <summary>The first binding of <paramref name="action"/> (or of its composite's <paramref name="part"/>) on <paramref name="layout"/>.</summary>
    public static string? BoundPath(InputActionAsset asset, string action, string layout, string? part = null)
    {
        // An unknown action gives null, which Name then shows as a dash.
        var a = asset.FindAction(action);
        if (a is null) return null;
        string? fallback = null;
        foreach (var binding in a.Bindings)
        {
            // The composite entry only heads its parts; the paths to show are on the parts, which
            // come as bindings of their own.
            if (binding.IsComposite) continue;
            if (part is not null && !string.Equals(binding.Name, part, StringComparison.OrdinalIgnoreCase)) continue;
            // With no part asked for, a composite is represented by its "positive" side alone;
            // plain bindings pass straight through.
            if (part is null && binding.IsPartOfComposite && !string.Equals(binding.Name, "positive", StringComparison.OrdinalIgnoreCase)) continue;
            // The effective path includes overrides, so an unbound slot is empty here and the
            // search moves on to the next binding.
            var path = binding.EffectivePath;
            if (string.IsNullOrEmpty(path) || !ControlPath.TryParse(path, out var p) || !p!.Layout.Equals(layout, StringComparison.OrdinalIgnoreCase))
                continue;
            // The arrows are the second set of driving keys: name the letters where both are bound.
            if (p.Control.EndsWith("Arrow", StringComparison.OrdinalIgnoreCase)) fallback ??= path;
            else return path;
        }
        // Reached when no binding other than an arrow matched: the first arrow found, or null if
        // the layout has none.
        return fallback;
    }

    public const string KeyboardLayout = "Keyboard", GamepadLayout = "Gamepad";

    /// <summary>The race's key line for the keyboard or the pad (<paramref name="layout"/>), from the bindings in effect.</summary>
    public static string RaceLine(Host? host = null, string layout = KeyboardLayout)
    {
        host ??= Host.CurrentOrNull;
        bool pad = layout.Equals(GamepadLayout, StringComparison.OrdinalIgnoreCase);
        if (host is null) return pad ? DefaultPadLine : DefaultLine;
        // Of registers the bindings system on the host if it is not there yet, so asking for a
        // hint can also set it up.
        var (vehicle, race) = ControlBindings.Of(host).EditableCopies();
        var label = pad ? null : host.Input.KeyLabel;
        string Key(InputActionAsset asset, string action, string? part = null) => Name(BoundPath(asset, action, layout, part), label);
        // Stick labels "LS Left" and "LS Right" lose their five-character ending and collapse to
        // "LS". Keys stay as a pair, such as "A/D", and so do the arrows, because "Left" has no
        // leading space to match.
        string left = Key(vehicle, "Steering", "negative"), right = Key(vehicle, "Steering", "positive");
        // A stick's two halves read as the stick.
        string steer = left.EndsWith(" Left", StringComparison.Ordinal) && right == left[..^5] + " Right" ? left[..^5] : left + "/" + right;
        // The pause, fps and telemetry entries are fixed text, not looked up. ControlCapture
        // treats Escape and Start as cancel, so neither can be picked as a new binding there.
        var line = string.Join("   ",
            $"{Key(vehicle, "Throttle")}/{Key(vehicle, "Brake")} throttle & brake",
            $"{steer} steer",
            $"{Key(vehicle, "Handbrake")} handbrake",
            $"{Key(vehicle, "Gear Shift Up")}/{Key(vehicle, "Gear Shift Down")} gears",
            $"{Key(race, GameActions.ResetCarAction)} reset",
            $"{Key(vehicle, "Start/Stop Engine")} engine",
            $"{Key(vehicle, "Change Camera")} camera",
            $"{Key(vehicle, "Low Beam Lights")} lights",
            pad ? "Start pause" : "Esc pause   F3 fps   F4 telemetry");
        vehicle.Dispose();
        race.Dispose();
        return line;
    }

    /// <summary>The keyboard paths bound to driving (throttle, brake, steering, handbrake): pressing one means the keyboard drives.</summary>
    public static IReadOnlyList<string> DrivingKeyPaths(Host host)
    {
        // Unlike BoundPath, this collects every keyboard binding of the four actions, arrows and
        // both steering sides included. A key bound to two of them is listed twice.
        var (vehicle, race) = ControlBindings.Of(host).EditableCopies();
        var paths = new List<string>();
        foreach (var name in new[] { "Throttle", "Brake", "Steering", "Handbrake" })
            if (vehicle.FindAction(name) is { } action)
                foreach (var binding in action.Bindings)
                    if (!binding.IsComposite && binding.EffectivePath is { Length: > 0 } path
                        && ControlPath.TryParse(path, out var parsed) && parsed!.Layout.Equals(KeyboardLayout, StringComparison.OrdinalIgnoreCase))
                        paths.Add(path);
        vehicle.Dispose();
        race.Dispose();
        return paths;
    }

    /// <summary>"STUCK? PRESS Backspace (PAD: View) …" with the keys bound to Reset Car.</summary>
    public static string ResetHint(Host? host = null)
    {
        host ??= Host.CurrentOrNull;
        // These labels stand only when there is no host; otherwise both are replaced, and an
        // unbound reset shows as a dash.
        string key = "Backspace", pad = "View";
        if (host is not null)
        {
            var (vehicle, race) = ControlBindings.Of(host).EditableCopies();
            key = Name(BoundPath(race, GameActions.ResetCarAction, "Keyboard"), host.Input.KeyLabel);
            pad = Name(BoundPath(race, GameActions.ResetCarAction, "Gamepad"));
            vehicle.Dispose();
            race.Dispose();
        }
        return $"STUCK?  PRESS {key.ToUpperInvariant()}  (PAD: {pad.ToUpperInvariant()})  TO PUT THE CAR BACK ON THE ROAD";
    }

    /// <summary>
    /// Shown when no host exists to read bindings from. Both lines are plain text in the same order
    /// as RaceLine builds, so a change to the default bindings or to that order has to be repeated
    /// here by hand.
    /// </summary>
    private const string DefaultPadLine = "RT/LT throttle & brake   LS steer   A handbrake   RB/LB gears   View reset   Y engine   LS camera   D-Up lights   Start pause";
    private const string DefaultLine = "W/S throttle & brake   A/D steer   Space handbrake   Shift/Ctrl gears   Backspace reset   I engine   C camera   L lights   Esc pause   F3 fps   F4 telemetry";
}
