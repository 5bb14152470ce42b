using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Input;
using Sideways.Input.Pads;
using Sideways.Vehicles;

namespace Sideways.Game.Controls;

/// <summary>
/// The player's controls, saved in the store: rebindings of the car's and the race's actions, each device model's
/// calibration, stick and trigger settings and whether pads rumble. Applied to every action asset the game creates,
/// and again to the live ones when the Controls screen saves.
/// </summary>
public sealed class ControlBindings : IHostSystem
{
    public const string OverridesKey = "controls.bindings";
    public const string CalibrationPrefix = "controls.calibration.";
    public const string RumbleKey = "controls.rumble";
    public const string StickDeadZoneKey = "controls.stickDeadZone";
    public const string StickCurveKey = "controls.stickCurve";
    public const string TriggerDeadZoneKey = "controls.triggerDeadZone";

    /// <summary>
    /// The game's own changes to the car's map, under the player's: the pad's right stick press holds the orbit
    /// camera, and no car of the game tows a trailer, so the trailer's pad binding is left free.
    /// </summary>
    public const string GameDefaults = """{"version":1,"bindings":{"Vehicle/Trailer Detach/1":""}}""";

    private readonly Host _host;
    private readonly List<WeakReference<InputActionAsset>> _live = [];
    private string _overrides = "";

    private ControlBindings(Host host)
    {
        _host = host;
        _overrides = host.Store.GetString(OverridesKey, "");
        if (_overrides.Length > 0 && !IsUsable(_overrides))
        {
            // Keep the text in the store (a later version may read it); play with the defaults.
            _overrides = "";
        }
        host.Input.PrepareAsset = Prepare;
        host.Input.RumbleEnabled = host.Store.GetInt(RumbleKey, 1) != 0;
        if (host.Input.Hardware is { } hardware)
        {
            hardware.CalibrationFor = CalibrationOf;
            hardware.Tuning = Tuning;
            hardware.RefreshCalibrations();
        }
    }

    public static ControlBindings Of(Host host) => host.GetSystem<ControlBindings>() ?? host.AddSystem(new ControlBindings(host));

    public PadTuning Tuning => new PadTuning
    {
        StickDeadZone = _host.Store.GetFloat(StickDeadZoneKey, PadTuning.Default.StickDeadZone),
        StickCurve = _host.Store.GetFloat(StickCurveKey, PadTuning.Default.StickCurve),
        TriggerDeadZone = _host.Store.GetFloat(TriggerDeadZoneKey, PadTuning.Default.TriggerDeadZone),
    }.Sanitised();

    public void SaveTuning(PadTuning tuning)
    {
        tuning = tuning.Sanitised();
        _host.Store.SetFloat(StickDeadZoneKey, tuning.StickDeadZone);
        _host.Store.SetFloat(StickCurveKey, tuning.StickCurve);
        _host.Store.SetFloat(TriggerDeadZoneKey, tuning.TriggerDeadZone);
        if (_host.Input.Hardware is { } hardware) hardware.Tuning = tuning;
    }

    public bool Rumble
    {
        get => _host.Input.RumbleEnabled;
        set
        {
            _host.Input.RumbleEnabled = value;
            _host.Store.SetInt(RumbleKey, value ? 1 : 0);
        }
    }

    /// <summary>Fresh copies of both maps with the saved overrides applied, for the Controls screen to edit.</summary>
    public (InputActionAsset Vehicle, InputActionAsset Race) EditableCopies()
    {
        var vehicle = InputActionAsset.FromJson(ZORV_InputActions.AssetJson);
        var race = InputActionAsset.FromJson(GameActions.EmbeddedJson ?? "{\"name\":\"none\",\"maps\":[]}");
        ApplyDefaults(vehicle, race);
        BindingOverrides.Apply(_overrides, _ => { }, vehicle, race);
        return (vehicle, race);
    }

    /// <summary>Every binding back to the game's defaults.</summary>
    public static void ApplyDefaults(params InputActionAsset[] assets)
    {
        BindingOverrides.ResetAll(assets);
        BindingOverrides.Apply(GameDefaults, _ => { }, assets);
    }

    /// <summary>Saves the overrides of the edited copies and applies them to every live asset.</summary>
    public void SaveOverrides(params InputActionAsset[] edited)
    {
        _overrides = BindingOverrides.ToJson(edited);
        _host.Store.SetString(OverridesKey, _overrides);
        Log.Info("Controls saved: " + _overrides);
        foreach (var asset in LiveAssets())
        {
            ApplyDefaults(asset);
            BindingOverrides.Apply(_overrides, _ => { }, asset);
        }
    }

    public JoystickCalibration? CalibrationOf(PadReading pad)
    {
        var key = CalibrationPrefix + pad.ProfileKey;
        if (!_host.Store.HasKey(key)) return null;
        var calibration = JoystickCalibration.FromJson(_host.Store.GetString(key, ""), out var error);
        if (calibration is null) Log.Error($"The saved calibration of {pad.Name} ({key}) is unreadable ({error}); the device stays uncalibrated");
        return calibration;
    }

    public void SaveCalibration(PadReading pad, JoystickCalibration calibration)
    {
        _host.Store.SetString(CalibrationPrefix + pad.ProfileKey, calibration.ToJson());
        Log.Info($"Calibration of {pad.Name} saved");
        _host.Input.Hardware?.RefreshCalibrations();
    }

    private void Prepare(InputActionAsset asset)
    {
        _live.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDisposed);
        _live.Add(new WeakReference<InputActionAsset>(asset));
        ApplyDefaults(asset);
        if (_overrides.Length > 0) BindingOverrides.Apply(_overrides, _ => { }, asset);
    }

    private IEnumerable<InputActionAsset> LiveAssets()
    {
        foreach (var w in _live)
            if (w.TryGetTarget(out var a) && !a.IsDisposed) yield return a;
    }

    /// <summary>Checks the saved text once against both maps, logging what is wrong with it.</summary>
    private static bool IsUsable(string json)
    {
        try
        {
            var vehicle = InputActionAsset.FromJson(ZORV_InputActions.AssetJson);
            var race = InputActionAsset.FromJson(GameActions.EmbeddedJson ?? "{\"name\":\"none\",\"maps\":[]}");
            var errors = new List<string>();
            var applied = BindingOverrides.Apply(json, errors.Add, vehicle, race);
            foreach (var e in errors) Log.Error("Saved controls: " + e);
            vehicle.Dispose();
            race.Dispose();
            return applied > 0;
        }
        catch (InputAssetException e)
        {
            Log.Error("Saved controls could not be checked: " + e.Message);
            return false;
        }
    }

    public void Dispose() => _live.Clear();
}
