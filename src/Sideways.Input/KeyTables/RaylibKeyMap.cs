using System.Numerics;

namespace Sideways.Input.KeyTables;

/// <summary>
/// Keyboard and mouse control names of the asset against raylib's key and mouse-button codes, so the engine's
/// device is a loop over these tables. "shift" and "ctrl" read either side.
/// </summary>
public static class RaylibKeyMap
{
    public static IReadOnlyDictionary<string, int[]> Keys { get; } = BuildKeys();
    private static readonly KeyValuePair<string, int[]>[] KeyList = [.. Keys];

    /// <summary>raylib MouseButton codes.</summary>
    public static IReadOnlyDictionary<string, int> MouseButtons { get; } = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["leftButton"] = 0, ["rightButton"] = 1, ["middleButton"] = 2,
    };

    // Arrays, not the dictionaries, are walked each frame: no enumerator allocation. Declared after what they copy.
    private static readonly KeyValuePair<string, int>[] MouseButtonList = [.. MouseButtons];

    /// <summary>raylib reports one unit per wheel notch; the asset's zoom scale expects 120.</summary>
    public const float ScrollUnitsPerNotch = 120;

    /// <summary>Fills keyboard control values from raylib's IsKeyDown.</summary>
    public static void ReadKeyboard(Func<int, bool> isKeyDown, IDictionary<string, Vector2> controls)
    {
        foreach (var (control, codes) in KeyList)
        {
            var down = false;
            foreach (var code in codes) down |= isKeyDown(code);
            controls[control] = new Vector2(down ? 1 : 0, 0);
        }
    }

    /// <summary>
    /// Fills mouse control values from raylib's frame delta, wheel move and IsMouseButtonDown. raylib's y grows
    /// downwards; here delta y is positive upwards.
    /// </summary>
    public static void ReadMouse(Vector2 delta, Vector2 wheel, Func<int, bool> isButtonDown, IDictionary<string, Vector2> controls)
    {
        controls["delta"] = new Vector2(delta.X, -delta.Y);
        controls["scroll"] = wheel * ScrollUnitsPerNotch;
        foreach (var (control, code) in MouseButtonList) controls[control] = new Vector2(isButtonDown(code) ? 1 : 0, 0);
    }

    private static Dictionary<string, int[]> BuildKeys()
    {
        var keys = new Dictionary<string, int[]>(StringComparer.OrdinalIgnoreCase);
        for (var c = 'a'; c <= 'z'; c++) keys[c.ToString()] = [char.ToUpperInvariant(c)];
        for (var d = 0; d <= 9; d++) keys[((char)('0' + d)).ToString()] = ['0' + d];
        keys["space"] = [32];
        keys["enter"] = [257];
        keys["escape"] = [256];
        keys["tab"] = [258];
        keys["rightArrow"] = [262];
        keys["leftArrow"] = [263];
        keys["downArrow"] = [264];
        keys["upArrow"] = [265];
        keys["leftShift"] = [340];
        keys["leftCtrl"] = [341];
        keys["rightShift"] = [344];
        keys["rightCtrl"] = [345];
        keys["shift"] = [340, 344];
        keys["ctrl"] = [341, 345];
        keys["backspace"] = [259];
        keys["insert"] = [260];
        keys["delete"] = [261];
        keys["pageUp"] = [266];
        keys["pageDown"] = [267];
        keys["home"] = [268];
        keys["end"] = [269];
        keys["numpadEnter"] = [335];
        keys["leftAlt"] = [342];
        keys["rightAlt"] = [346];
        keys["alt"] = [342, 346];
        keys["minus"] = [45];
        keys["equals"] = [61];
        keys["leftBracket"] = [91];
        keys["rightBracket"] = [93];
        keys["backslash"] = [92];
        keys["semicolon"] = [59];
        keys["quote"] = [39];
        keys["comma"] = [44];
        keys["period"] = [46];
        keys["slash"] = [47];
        keys["backquote"] = [96];
        for (var n = 0; n <= 9; n++) keys["numpad" + n] = [320 + n];
        for (var f = 1; f <= 12; f++) keys["f" + f] = [289 + f]; // KEY_F1 is 290
        return keys;
    }
}
