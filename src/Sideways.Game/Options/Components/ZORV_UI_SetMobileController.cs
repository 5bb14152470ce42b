using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Options.Components;

/// <summary>A dropdown of the mobile controller types (touch screen, tilt, steering wheel, joystick, in that order).</summary>
public sealed class ZORV_UI_SetMobileController : Component
{
    protected override void OnEnabled() =>
        GetComponent<Dropdown>()?.SetValueWithoutNotify((int)VehicleSettings.MobileControllerType);

    public void SetMobileController(int index) => VehicleSettings.SetMobileController(index);
}
