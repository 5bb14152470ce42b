using System.Reflection;
using Sideways.Engine.Logging;
using Sideways.Input;

namespace Sideways.Game.Controls;

/// <summary>
/// The game's own action map (an embedded JSON file next to the vehicle package's asset): the race's "Reset Car"
/// action. Nothing is read until <see cref="Update"/> is called once per frame.
/// </summary>
public sealed class GameActions : IDisposable
{
    public const string ResourceName = "Sideways.Game.Controls.GameActions.json";
    public const string RaceMap = "Race";
    public const string ResetCarAction = "Reset Car";

    private readonly InputActionAsset? _asset;
    private bool _resetPressed;

    public GameActions(IInputDevices? devices, string? assetJson = null, Action<InputActionAsset>? prepare = null)
    {
        string? json = assetJson ?? ReadEmbedded();
        if (json is null)
        {
            Log.Error("The game's action map " + ResourceName + " is missing from the assembly; the reset key does nothing");
            return;
        }
        if (!InputActionAsset.TryFromJson(json, out var asset, out var error) || asset?.FindAction(ResetCarAction) is not { } reset)
        {
            Log.Error("The game's action map is broken (" + (error ?? "no action '" + ResetCarAction + "'") + "); the reset key does nothing");
            asset?.Dispose();
            return;
        }
        _asset = asset;
        prepare?.Invoke(asset);
        _asset.DeviceSource = devices;
        reset.Performed += _ => _resetPressed = true;
        _asset.Enable();
    }

    public bool IsLoaded => _asset is not null;
    public InputActionAsset? Asset => _asset;

    /// <summary>Reads the devices once; true when "Reset Car" was pressed since the last call.</summary>
    public bool Update()
    {
        if (_asset is null) return false;
        _resetPressed = false;
        _asset.Update();
        return _resetPressed;
    }

    /// <summary>The embedded map's text, or null when the assembly lacks it.</summary>
    public static string? EmbeddedJson => _embedded ??= ReadEmbedded();
    private static string? _embedded;

    private static string? ReadEmbedded()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose() => _asset?.Dispose();
}
