using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Scenes;
using Sideways.Engine.Graphics;
using Sideways.Game.Scenes.Levels;

namespace Sideways.Game.Scenes;

/// <summary>A city level: the road grid with its blocks and plaza, in the day or night style.</summary>
public sealed class CityLevelScene(LevelStyle style) : Scene
{
    public LevelStyle Style { get; } = style;
    public CityLayout Layout { get; } = CityLayout.Build();

    public override int EstimatedSlices => 2;

    public override IEnumerable Build()
    {
        CityBuilder.Build(Layout, Style);
        yield return null;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent(new Camera { FieldOfView = 60, FarClip = 300 });
        var spawn = Layout.SpawnPoints[0];
        var forward = new Vector3(MathF.Sin(spawn.Yaw), 0, MathF.Cos(spawn.Yaw));
        camera.Transform.Position = spawn.Position - forward * 9 + new Vector3(0, 4, 0);
        camera.Transform.Rotation = LookRotation(spawn.Position + forward * 10 - camera.Transform.Position);
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="direction"/>, with +Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
