using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>A dropdown of the package's driving behaviour presets, in the package's order.</summary>
public sealed class ZORV_UI_SetBehaviorType : Component
{
    protected override void OnEnabled() =>
        GetComponent<Dropdown>()?.SetValueWithoutNotify(VehicleSettings.OverrideBehavior ? VehicleSettings.BehaviorSelectedIndex : 0);

    public void SetBehaviorType(int index) => VehicleSettings.SetBehavior(index);
}
