namespace Sideways.Input.Raylib;

/// <summary>
/// Keyboard and mouse control names of the asset against raylib's key and mouse-button codes, so the engine's
/// device is a loop over these tables. "shift" and "ctrl" read either side.
/// </summary>
public static class RaylibKeyMap
{
    public static IReadOnlyDictionary<string, int[]> Keys { get; } = BuildKeys();

    /// <summary>raylib MouseButton codes.</summary>
    public static IReadOnlyDictionary<string, int> MouseButtons { get; } = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["leftButton"] = 0, ["rightButton"] = 1, ["middleButton"] = 2,
    };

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
        return keys;
    }
}
