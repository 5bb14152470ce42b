using Sideways.Engine.Core;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>A car's exhaust pipes, found once and kept.</summary>
public sealed class ZORV_Exhausts : Component
{
    public ExhaustPipe[]? _exhausts;

    /// <summary>
    /// The cached pipes; when there are none yet, every pipe under the car's vehicle controller (inactive ones too) is
    /// found and kept.
    /// </summary>
    public ExhaustPipe[] Exhaust
    {
        get
        {
            if (_exhausts is { Length: > 0 }) return _exhausts;
            var root = SceneObject.GetComponentInParent<CarController>(includeInactive: true)?.SceneObject
                ?? SceneObject.GetComponentInChildren<CarController>(includeInactive: true)?.SceneObject;
            _exhausts = root is null ? [] : [.. root.GetComponentsInChildren<ExhaustPipe>(includeInactive: true)];
            return _exhausts;
        }
    }
}
