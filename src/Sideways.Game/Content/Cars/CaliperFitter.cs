using Sideways.Engine.Core;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Hands each brake caliper its wheel once the car's wheels exist, then wakes it; afterwards the calipers take the
/// colour of the car's brake upgrade level.
/// </summary>
public sealed class CaliperFitter : Component, IAfterFrameCallback
{
    /// <summary>In the car's wheel order: front left, front right, rear left, rear right.</summary>
    public ZORV_Caliper[] calipers = [];
    public Material? caliperMaterial;
    /// <summary>Caliper colour by brake level, 0 first.</summary>
    public Color4[] colours = [];

    private UpgradeManager? _upgrades;
    private int _shownLevel = -1;

    protected override void OnCreated()
    {
        _upgrades = GetComponent<UpgradeManager>();
        if (GetComponent<CarController>() is not { } car) return;
        for (int i = 0; i < calipers.Length && i < car.AllWheels.Count; i++)
        {
            calipers[i].wheelCollider = car.AllWheels[i];
            calipers[i].SceneObject.SetShown(true);
        }
    }

    public void OnAfterFrame()
    {
        // A retuned car has new wheels; its calipers follow those.
        if (GetComponent<CarController>() is { } car)
            for (int i = 0; i < calipers.Length && i < car.AllWheels.Count; i++)
                if (calipers[i].wheelCollider is { } old && old != car.AllWheels[i]) calipers[i].wheelCollider = car.AllWheels[i];
        if (caliperMaterial is null || colours.Length == 0) return;
        int level = Math.Clamp((_upgrades ??= GetComponent<UpgradeManager>())?.brakeLevel ?? 0, 0, colours.Length - 1);
        if (level == _shownLevel) return;
        _shownLevel = level;
        caliperMaterial.SetColor(Material.DiffuseColor, colours[level]);
    }
}
