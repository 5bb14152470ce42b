using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Levels;

/// <summary>For looking at a level (<c>--view</c>): holds the level's camera at one point looking at another instead of following the car.</summary>
public sealed class FixedViewSwitch : Component, IAfterFrameCallback
{
    private Vector3 _eye, _target;

    public static FixedViewSwitch Add(SceneObject camera, Vector3 eye, Vector3 target) =>
        camera.AddComponent(new FixedViewSwitch { _eye = eye, _target = target });

    public void OnAfterFrame()
    {
        if (GetComponent<VehicleCamera>() is { Enabled: true } follow) follow.Enabled = false;
        Transform.Position = _eye;
        Transform.Rotation = Transform.LookRotation(_target - _eye);
    }
}
