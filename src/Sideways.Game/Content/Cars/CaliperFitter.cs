using Sideways.Engine.Core;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>Hands each brake caliper its wheel once the car's wheels exist, then wakes it.</summary>
public sealed class CaliperFitter : Component
{
    /// <summary>In the car's wheel order: front left, front right, rear left, rear right.</summary>
    public ZORV_Caliper[] calipers = [];

    protected override void OnCreated()
    {
        if (GetComponent<CarController>() is not { } car) return;
        for (int i = 0; i < calipers.Length && i < car.AllWheels.Count; i++)
        {
            calipers[i].wheelCollider = car.AllWheels[i];
            calipers[i].SceneObject.SetActive(true);
        }
    }
}
