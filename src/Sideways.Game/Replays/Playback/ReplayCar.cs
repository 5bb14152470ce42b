using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// A car that only looks the part: the body, lamps and wheels of a car's look, put where a recorded frame says, its
/// wheels steered and rolled and its rear tyres smoking as they did. It has no body in the physics world, so nothing
/// is simulated and nothing collides with it. A ghost is the same car, see-through and without smoke or shadow.
/// </summary>
public sealed class ReplayCar : Component
{
    private Transform[] _wheels = [];
    private SmokeEmitter[] _smoke = [];
    private Vector3 _bodyOffset;

    /// <summary>Smoke puffs per second at full smoke (the race's own tyres puff at that rate).</summary>
    public const float SmokeRate = 45f;

    public bool IsGhost { get; private set; }
    public static readonly Color4 GhostColour = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>Builds the car of <paramref name="look"/>; <paramref name="ghostAlpha"/> below 1 makes it a see-through ghost.</summary>
    public static ReplayCar Build(CarLook look, float ghostAlpha = 1f)
    {
        bool ghost = ghostAlpha < 1f;
        var root = new SceneObject(ghost ? "Ghost " + look.Name : "Replay " + look.Name);
        var tuning = look.Tuning;
        var meshes = CarMeshes.Build(look.Shape with { WheelBase = tuning.Layout.Wheelbase, WheelRadius = tuning.Wheel.Radius }, look.Name);
        var bodyOffset = new Vector3(0, -tuning.Chassis.CentreOfMassHeight, (tuning.FrontAxleOffset - tuning.RearAxleOffset) / 2);

        // A ghost is one glowing see-through colour all over, so it reads as a ghost against any street and any paint.
        var ghostMaterial = ghost ? new Material(look.Name + " Ghost", GhostColour.WithAlpha(ghostAlpha)) : null;
        if (ghostMaterial is not null)
        {
            ghostMaterial.SetFloat(Material.Transparent, 1f);
            ghostMaterial.SetColor(Material.EmissionColor, GhostColour);
            ghostMaterial.SetFloat(Material.EmissionIntensity, 0.55f);
        }

        Material Paint(string name, Color4 colour, float emission = 0, Color4? glow = null)
        {
            if (ghostMaterial is not null) return ghostMaterial;
            var m = new Material(look.Name + " " + name, colour);
            if (glow is { } g)
            {
                m.SetColor(Material.EmissionColor, g);
                m.SetFloat(Material.EmissionIntensity, emission);
            }
            return m;
        }

        var paint = Paint("Paint", look.Paint);
        if (!ghost) paint.SetFloat(Material.Specular, 0.6f);
        var body = SceneObject.Create("Body", root.Transform, bodyOffset);
        body.AddComponent(new MeshRenderer { Mesh = meshes.Body, Material = paint });
        SceneObject.Create("Headlights", body.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Headlights, Material = Paint("Headlights", Color4.White, 0.5f, new Color4(1f, 0.95f, 0.8f)) });
        SceneObject.Create("Taillights", body.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Taillights, Material = Paint("Taillights", new Color4(0.6f, 0.05f, 0.05f), 0.8f, new Color4(1f, 0.1f, 0.08f)) });

        var rimMaterial = Paint("Wheels", Color4.White);
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var w = SceneObject.Create(i switch { 0 => "Wheel FL", 1 => "Wheel FR", 2 => "Wheel RL", _ => "Wheel RR" }, root.Transform, meshes.WheelPositions[i] + bodyOffset);
            var rim = SceneObject.Create("Rim", w.Transform);
            if (i % 2 == 1) rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            rim.AddComponent(new MeshRenderer { Mesh = meshes.Wheel, Material = rimMaterial });
            wheels[i] = w.Transform;
        }

        var car = root.AddComponent(new ReplayCar { _wheels = wheels, _bodyOffset = bodyOffset, IsGhost = ghost });
        if (!ghost)
        {
            root.AddComponent(new BlobShadowCaster { Width = look.Shape.Width + 0.4f, Length = look.Shape.Length + 0.4f });
            // Kept in world space, as the race's are: puffs stay where they were made.
            car._smoke = [new SceneObject("Replay Smoke RL").AddComponent(new SmokeEmitter()), new SceneObject("Replay Smoke RR").AddComponent(new SmokeEmitter())];
        }
        return car;
    }

    /// <summary>Puts the car where <paramref name="frame"/> was; <paramref name="smokeScale"/> is the playback speed (0 paused).</summary>
    public void Show(in ReplaySample frame, float smokeScale = 1f)
    {
        Transform.Position = frame.Position;
        Transform.Rotation = frame.Rotation;
        var front = Quaternion.CreateFromAxisAngle(Vector3.UnitX, frame.FrontRoll);
        var rear = Quaternion.CreateFromAxisAngle(Vector3.UnitX, frame.RearRoll);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame.Steer);
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].LocalRotation = i < 2 ? steer * front : rear;
        for (int i = 0; i < _smoke.Length; i++)
        {
            var wheel = _wheels[2 + i];
            var ground = wheel.Position - Vector3.UnitY * (wheel.LocalPosition.Y - _bodyOffset.Y);
            _smoke[i].Transform.Position = ground + Vector3.UnitY * 0.25f;
            _smoke[i].GroundHeight = ground.Y;
            _smoke[i].InheritVelocity = frame.Velocity;
            _smoke[i].Rate = (i == 0 ? frame.SmokeLeft : frame.SmokeRight) * SmokeRate * Math.Clamp(smokeScale, 0f, 2f);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var s in _smoke) if (s.IsAlive) Host.Objects.Destroy(s.SceneObject);
    }
}
