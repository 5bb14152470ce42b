using System.Globalization;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Scenes.Levels;

/// <summary>
/// For looking at a level: SIDEWAYS_VIEW="x,y,z,tx,ty,tz" in the environment holds the level's camera at (x, y, z)
/// looking at (tx, ty, tz) instead of following the car.
/// </summary>
public sealed class FixedViewSwitch : Component, IAfterFrameCallback
{
    public const string Variable = "SIDEWAYS_VIEW";

    private Vector3 _eye, _target;

    public static void AddIfAsked(SceneObject camera)
    {
        string? text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Split(',');
        var values = new float[6];
        if (parts.Length != 6 || parts.Where((p, i) => !float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])).Any())
        {
            Log.Error(Variable + " must be six numbers \"x,y,z,tx,ty,tz\", not \"" + text + "\"; the camera follows the car");
            return;
        }
        camera.AddComponent(new FixedViewSwitch { _eye = new(values[0], values[1], values[2]), _target = new(values[3], values[4], values[5]) });
    }

    public void OnAfterFrame()
    {
        if (GetComponent<VehicleCamera>() is { Enabled: true } follow) follow.Enabled = false;
        Transform.Position = _eye;
        Transform.Rotation = Transform.LookRotation(_target - _eye);
    }
}
