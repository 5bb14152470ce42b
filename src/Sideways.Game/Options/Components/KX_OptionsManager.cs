using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Engine.Text;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Options.Components;

public delegate void OptionsChanged();

/// <summary>
/// The mobile controller of the vehicle package: whether on-screen controls are in use and which kind
/// (0 touch screen, 1 tilt, 2 steering wheel, 3 joystick). The on-screen controls follow the package's setting.
/// </summary>
public static class MobileControllerSettings
{
    public const int TouchScreen = 0, Tilt = 1, SteeringWheel = 2, Joystick = 3;

    public static bool Enabled { get => VehicleSettings.MobileController; set => VehicleSettings.MobileController = value; }
    public static int Type => (int)VehicleSettings.MobileControllerType;

    /// <summary>Selects a controller type; anything outside 0 to 3 is ignored.</summary>
    public static void SetType(int type)
    {
        if (type is < TouchScreen or > Joystick) return;
        VehicleSettings.SetMobileController(type);
    }

    /// <summary>Back to the state of a fresh run (tests).</summary>
    public static void Reset() => VehicleSettings.Reset();
}

/// <summary>
/// Runs the options screen: shows the saved values whenever the screen opens, saves each change at once, applies the
/// controller type and the quality level itself and announces every change through <see cref="OnOptionsChanged"/>;
/// the rest is applied to the running scene by <see cref="KX_QualitySettingsApplier"/>.
/// </summary>
public sealed class KX_OptionsManager : Component
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string DrawDistanceKey = "DrawDistance";
    public const string CameraOffsetKey = "CameraOffset";
    public const string CameraLookBackKey = "CameraLookBack";
    public const string ControllerTypeKey = "ControllerType";
    /// <summary>Whether the driving view shows the on-screen controls; off unless the player turns them on.</summary>
    public const string OnScreenControlsKey = "OnScreenControls";
    /// <summary>The driving style (the vehicle package's behaviour preset by index; 0 each car's own tuning).</summary>
    public const string DrivingStyleKey = "DrivingStyle";
    public const int DefaultDrawDistance = 300;
    // The slider's range too. Nearer than 100 m the streets ahead vanish; beyond 1,000 m the city is long gone.
    public const int MinDrawDistance = 100, MaxDrawDistance = 1000;


    public Toggle? touch;
    public Toggle? tilt;
    public Toggle? joystick;
    public Toggle? low;
    public Toggle? med;
    public Toggle? high;
    /// <summary>Says when the chosen quality's anti-aliasing waits for the next start (the window's is fixed when it opens).</summary>
    public Text? restartNote;
    public Slider? drawDistance;
    /// <summary>The 3D scene's share of the window, in percent; steps of 5.</summary>
    public Slider? renderScale;
    public const int MinRenderScale = Engine.Hosting.ApplicationServices.MinRenderScale, MaxRenderScale = Engine.Hosting.ApplicationServices.MaxRenderScale;
    public Slider? masterVolume;
    public Slider? musicVolume;
    public Toggle? cameraOffset;
    public Toggle? cameraLookBack;
    public Toggle? onScreenControls;
    public Dropdown? drivingStyle;

    /// <summary>Raised after every change the screen makes, on the main thread.</summary>
    public static event OptionsChanged? OnOptionsChanged
    {
        add => HostSignals.OptionsChanged.Add(value);
        remove => HostSignals.OptionsChanged.Remove(value);
    }

    /// <summary>The options' notice of one host.</summary>
    public sealed class Signals
    {
        public Signal<OptionsChanged> OptionsChanged { get; } = new();
    }

    public static Signals HostSignals => Engine.Hosting.Host.Current.Services.Get<Signals>();

    public static KX_OptionsManager? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_OptionsManager>(includeInactive: true);

    // ---- reading the saved options: a value no widget could have produced falls back with a logged error ----

    public static float ReadMasterVolume(IKeyValueStore store) => ReadVolume(store, MasterVolumeKey);
    public static float ReadMusicVolume(IKeyValueStore store) => ReadVolume(store, MusicVolumeKey);

    private static float ReadVolume(IKeyValueStore store, string key)
    {
        float v = KeyValueHelper.GetFloat(store, key, 1f);
        if (!float.IsFinite(v))
        {
            Log.Error($"Saved option {key} is not a number; using 1.");
            return 1f;
        }
        if (v is < 0f or > 1f)
        {
            Log.Error($"Saved option {key} is {Fmt.Format(v, "F2")}, outside 0 to 1; clamped.");
            return Math.Clamp(v, 0f, 1f);
        }
        return v;
    }

    public static int ReadDrawDistance(IKeyValueStore store)
    {
        int v = KeyValueHelper.GetInt(store, DrawDistanceKey, DefaultDrawDistance);
        if (v is < MinDrawDistance or > MaxDrawDistance)
        {
            Log.Error($"Saved option {DrawDistanceKey} is {Fmt.Int(v)}, outside {Fmt.Int(MinDrawDistance)} to {Fmt.Int(MaxDrawDistance)}; clamped.");
            return Math.Clamp(v, MinDrawDistance, MaxDrawDistance);
        }
        return v;
    }

    public static bool ReadCameraOffset(IKeyValueStore store) => KeyValueHelper.GetBool(store, CameraOffsetKey, true);
    public static bool ReadCameraLookBack(IKeyValueStore store) => KeyValueHelper.GetBool(store, CameraLookBackKey, true);

    public static bool ReadOnScreenControls(IKeyValueStore store) => KeyValueHelper.GetBool(store, OnScreenControlsKey, false);

    public static int ReadDrivingStyle(IKeyValueStore store)
    {
        int v = KeyValueHelper.GetInt(store, DrivingStyleKey, 0);
        if (v < 0 || v >= VehicleSettings.Behaviors.Count)
        {
            Log.Error($"Saved option {DrivingStyleKey} is {Fmt.Int(v)}, not one of the {Fmt.Int(VehicleSettings.Behaviors.Count)} driving styles; driving with each car's own.");
            return 0;
        }
        return v;
    }

    /// <summary>Puts the saved driving style on the cars of this host (a level calls it before its car is made).</summary>
    public static void ApplyDrivingStyle(IKeyValueStore store)
    {
        int style = ReadDrivingStyle(store);
        if (style != VehicleSettings.BehaviorSelectedIndex || VehicleSettings.OverrideBehavior != style > 0) VehicleSettings.SetBehavior(style);
    }

    public static int ReadControllerType(IKeyValueStore store)
    {
        int v = KeyValueHelper.GetInt(store, ControllerTypeKey, MobileControllerSettings.TouchScreen);
        if (v is < MobileControllerSettings.TouchScreen or > MobileControllerSettings.Joystick)
        {
            Log.Error($"Saved option {ControllerTypeKey} is {Fmt.Int(v)}, not a controller type; showing the touch screen.");
            return MobileControllerSettings.TouchScreen;
        }
        return v;
    }

    // ---- opening the screen ----

    protected override void OnEnabled()
    {
        var store = Host.Store;
        if (touch is not null && tilt is not null && joystick is not null && MobileControllerSettings.Enabled)
        {
            switch (ReadControllerType(store))
            {
                case MobileControllerSettings.TouchScreen: ShowOnly(touch, touch, tilt, joystick); break;
                case MobileControllerSettings.Tilt: ShowOnly(tilt, touch, tilt, joystick); break;
                case MobileControllerSettings.Joystick: ShowOnly(joystick, touch, tilt, joystick); break;
                // The steering wheel has no toggle of its own: the toggles stay as they are.
            }
        }
        switch (Host.Application.QualityLevel)
        {
            case 0: ShowOnly(low, low, med, high); break;
            case 1: ShowOnly(med, low, med, high); break;
            case 2: ShowOnly(high, low, med, high); break;
        }
        ShowRestartNote();
        drawDistance?.SetValueWithoutNotify(ReadDrawDistance(store));
        renderScale?.SetValueWithoutNotify(Host.Application.RenderScale);
        masterVolume?.SetValueWithoutNotify(ReadMasterVolume(store));
        musicVolume?.SetValueWithoutNotify(ReadMusicVolume(store));
        cameraOffset?.SetIsOnWithoutNotify(ReadCameraOffset(store));
        cameraLookBack?.SetIsOnWithoutNotify(ReadCameraLookBack(store));
        onScreenControls?.SetIsOnWithoutNotify(ReadOnScreenControls(store));
        drivingStyle?.SetValueWithoutNotify(ReadDrivingStyle(store));
    }

    private void ShowRestartNote()
    {
        if (restartNote is not null) restartNote.Value = Host.Application.MultisamplingNeedsRestart ? "Anti-aliasing changes at the next start" : "";
    }

    private static void ShowOnly(Toggle? on, Toggle? a, Toggle? b, Toggle? c)
    {
        a?.SetIsOnWithoutNotify(a == on);
        b?.SetIsOnWithoutNotify(b == on);
        c?.SetIsOnWithoutNotify(c == on);
    }

    // ---- the widgets' operations ----

    /// <summary>Chooses the controller type named by the toggle's object; a toggle that is already on is only switched off.</summary>
    public void SetControllerType(Toggle toggle)
    {
        if (toggle.IsOn)
        {
            toggle.SetIsOnWithoutNotify(false);
            return;
        }
        int? type = toggle.SceneObject.Name switch
        {
            "Touchscreen" => MobileControllerSettings.TouchScreen,
            "Accelerometer" => MobileControllerSettings.Tilt,
            "SteeringWheel" => MobileControllerSettings.SteeringWheel,
            "Joystick" => MobileControllerSettings.Joystick,
            _ => null,
        };
        if (type is { } t)
        {
            Host.Store.SetInt(ControllerTypeKey, t);
            MobileControllerSettings.SetType(t);
            switch (t)
            {
                case MobileControllerSettings.TouchScreen: ShowOnly(touch, touch, tilt, joystick); break;
                case MobileControllerSettings.Tilt: ShowOnly(tilt, touch, tilt, joystick); break;
                case MobileControllerSettings.Joystick: ShowOnly(joystick, touch, tilt, joystick); break;
            }
        }
        Raise();
    }

    /// <summary>
    /// Chooses the quality level named by the toggle's object. A toggle that is on is switched off with its
    /// notification, so the operation bound to it runs again for a toggle that is off and chooses it.
    /// </summary>
    public void SetQuality(Toggle toggle)
    {
        if (toggle.IsOn)
        {
            toggle.IsOn = false;
            return;
        }
        switch (toggle.SceneObject.Name)
        {
            case "Low": Host.Application.QualityLevel = 0; ShowOnly(low, low, med, high); break;
            case "Medium": Host.Application.QualityLevel = 1; ShowOnly(med, low, med, high); break;
            case "High": Host.Application.QualityLevel = 2; ShowOnly(high, low, med, high); break;
        }
        ShowRestartNote();
        Raise();
    }

    public void SetMasterVolume(Slider slider)
    {
        Host.Store.SetFloat(MasterVolumeKey, slider.Value);
        Raise();
    }

    public void SetMusicVolume(Slider slider)
    {
        Host.Store.SetFloat(MusicVolumeKey, slider.Value);
        Raise();
    }

    /// <summary>Kept by the engine's settings file, beside the quality.</summary>
    public void SetRenderScale(Slider slider)
    {
        Host.Application.RenderScale = (int)(MathF.Round(slider.Value / 5f) * 5f);
        Raise();
    }

    public void SetDrawDistance(Slider slider)
    {
        Host.Store.SetInt(DrawDistanceKey, (int)slider.Value);
        Raise();
    }

    public void SetCameraOffset(Toggle toggle)
    {
        KeyValueHelper.SetBool(Host.Store, CameraOffsetKey, toggle.IsOn);
        Raise();
    }

    public void SetCameraLookBack(Toggle toggle)
    {
        KeyValueHelper.SetBool(Host.Store, CameraLookBackKey, toggle.IsOn);
        Raise();
    }

    public void SetOnScreenControls(Toggle toggle)
    {
        KeyValueHelper.SetBool(Host.Store, OnScreenControlsKey, toggle.IsOn);
        Raise();
    }

    public void OnUpdate() => Raise();

    /// <summary>Saves the driving style and puts it on the cars at once; an index outside the list changes nothing.</summary>
    public void SetDrivingStyle(int index)
    {
        if (index < 0 || index >= VehicleSettings.Behaviors.Count) return;
        Host.Store.SetInt(DrivingStyleKey, index);
        VehicleSettings.SetBehavior(index);
        Raise();
    }

    public void QuitGame() => Host.Application.Quit();

    private void Raise() => Host.Services.Get<Signals>().OptionsChanged.Handlers?.Invoke();
}
