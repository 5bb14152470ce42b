using Sideways.Engine.Core;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Mobile;
using Sideways.Game.Options.Components;

namespace Sideways.Game.Controls.Screens;

/// <summary>
/// Shows the on-screen controls when the "On-screen controls" option is on (and the package's mobile controller is
/// enabled), with the steering of the package's controller type. When the level starts, the saved controller type
/// becomes the package's. <see cref="ShowLayout"/> shows one layout whatever the options say, without saving anything.
/// </summary>
public sealed class OnScreenControlsView : Component
{
    public MobileInputs? inputs;
    public SceneObject? steeringButtons;
    public SceneObject? steeringWheel;
    public SceneObject? joystick;
    public SceneObject? tiltGauge;
    private bool _forced;

    public bool Shown { get; private set; }

    protected override void OnCreated()
    {
        VehicleSettings.SetMobileController(KX_OptionsManager.ReadControllerType(Host.Store));
        // Held while hidden too: a change must be able to show the controls again.
        Host.Services.Get<KX_OptionsManager.Signals>().OptionsChanged.Add(Refresh);
        Host.Services.Get<VehicleSettingsState>().MobileControllerType.Changed.Add(OnTypeChanged);
        Refresh();
    }

    protected override void OnDestroyed()
    {
        Host.Services.Get<KX_OptionsManager.Signals>().OptionsChanged.Remove(Refresh);
        Host.Services.Get<VehicleSettingsState>().MobileControllerType.Changed.Remove(OnTypeChanged);
    }

    private void OnTypeChanged(MobileControllerType _) => Refresh();

    /// <summary>Shows the controls in the layout of controller type <paramref name="type"/> (0 touch … 3 joystick) until the level ends; nothing is saved.</summary>
    public void ShowLayout(int type)
    {
        _forced = true;
        VehicleSettings.SetMobileController(type);
        Refresh();
    }

    /// <summary>Shows or hides the controls and picks the steering of the current type.</summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        Shown = VehicleSettings.MobileController && (_forced || KX_OptionsManager.ReadOnScreenControls(Host.Store));
        var type = VehicleSettings.MobileControllerType;
        steeringButtons?.SetShown(type == MobileControllerType.TouchScreen);
        tiltGauge?.SetShown(type == MobileControllerType.Tilt);
        steeringWheel?.SetShown(type == MobileControllerType.SteeringWheel);
        joystick?.SetShown(type == MobileControllerType.Joystick);
        // Hidden controls read 0 (a disabled control forgets its press), so the layer adds nothing.
        SceneObject.SetShown(Shown);
    }
}
