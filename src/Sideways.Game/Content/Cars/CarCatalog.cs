using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Audio;
using Sideways.Game.Online;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Content.Cars;

/// <summary>The showroom's cars and the templates that build them ("Player Cars/" + name).</summary>
public static class CarCatalog
{
    public const string TemplateFolder = "Player Cars/";
    public const string VehicleLayer = "Vehicle";

    public static IReadOnlyList<CarLook> Cars { get; } =
    [
        new("Sparrow", 0, VehicleDefinitions.Starter with { Name = "Sparrow" },
            new CarShape(), new Color4(0.95f, 0.78f, 0.18f), EngineSoundProfile.Inline4),
        new("Falcon", 15000, VehicleDefinitions.Grippy with { Name = "Falcon" },
            new CarShape { Length = 4.4f, CabinHeight = 0.42f, NoseSlope = 0.4f, BeltHeight = 0.94f }, new Color4(0.16f, 0.42f, 0.85f), EngineSoundProfile.Flat6),
        new("Raptor", 30000, VehicleDefinitions.Powerful with { Name = "Raptor" },
            new CarShape { Length = 4.5f, Width = 1.9f, CabinHeight = 0.4f, CabinLength = 1.8f, BeltHeight = 0.92f, NoseSlope = 0.45f }, new Color4(0.85f, 0.12f, 0.12f), EngineSoundProfile.V8),
        new("Bison", 22000, VehicleDefinitions.Heavy with { Name = "Bison" },
            new CarShape { Length = 4.6f, Width = 1.9f, CabinHeight = 0.55f, CabinLength = 2.2f, BeltHeight = 1.02f, NoseSlope = 0.25f, WheelRadius = 0.35f }, new Color4(0.2f, 0.55f, 0.35f), EngineSoundProfile.Inline6),
    ];

    /// <summary>Registers every car's template and returns the showroom list in order.</summary>
    public static KX_PlayerCars.SelectablePlayerCars[] Register(ResourceRegistry resources)
    {
        var list = new List<KX_PlayerCars.SelectablePlayerCars>();
        foreach (var builtIn in Cars)
        {
            var look = builtIn with { Tuning = CarTuningFiles.Load(resources.DataFolder, builtIn.Tuning) };
            var template = resources.RegisterTemplate(TemplateFolder + look.Name, () => Build(look));
            list.Add(new KX_PlayerCars.SelectablePlayerCars { car = template, price = look.Price });
        }
        return [.. list];
    }

    /// <summary>Builds a car: origin at its centre of mass, body and wheels as children, effects, lamps and sounds.</summary>
    public static SceneObject Build(CarLook look)
    {
        var host = Engine.Hosting.Host.Current;
        int layer = Engine.Physics.PhysicsSystem.Of(host).Layers.GetOrAdd(VehicleLayer);
        var root = new SceneObject(look.Name) { Tag = "Player", Layer = layer };
        var tuning = look.Tuning;
        var meshes = CarMeshes.Build(look.Shape with { WheelBase = tuning.Layout.Wheelbase, WheelRadius = tuning.Wheel.Radius }, look.Name);

        // The mesh stands on the ground with its axles centred; the car's origin is its centre of mass.
        float comHeight = tuning.Chassis.CentreOfMassHeight;
        float axleCentre = (tuning.FrontAxleOffset - tuning.RearAxleOffset) / 2;
        var bodyOffset = new Vector3(0, -comHeight, axleCentre);
        var paint = new Material(look.Name + " Paint", look.Paint);
        paint.SetFloat(Material.Specular, 0.6f);
        var body = SceneObject.Create("Body", root.Transform, bodyOffset);
        body.AddComponent(new MeshRenderer { Mesh = meshes.Body, Material = paint });

        var head = new Material(look.Name + " Headlights", Color4.White);
        head.SetColor(Material.EmissionColor, new Color4(1f, 0.95f, 0.8f));
        head.SetFloat(Material.EmissionIntensity, 0.5f);
        SceneObject.Create("Headlights", body.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Headlights, Material = head });
        var tail = new Material(look.Name + " Taillights", new Color4(0.6f, 0.05f, 0.05f));
        tail.SetColor(Material.EmissionColor, new Color4(1f, 0.1f, 0.08f));
        tail.SetFloat(Material.EmissionIntensity, 0.5f);
        SceneObject.Create("Taillights", body.Transform).AddComponent(new MeshRenderer { Mesh = meshes.Taillights, Material = tail });

        var wheelMaterial = new Material(look.Name + " Wheels", Color4.White);
        var wheels = new Transform[4];
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            var w = SceneObject.Create(names[i], root.Transform, meshes.WheelPositions[i] + bodyOffset);
            w.AddComponent(new MeshRenderer { Mesh = meshes.Wheel, Material = wheelMaterial });
            wheels[i] = w.Transform;
        }

        var spots = new List<LightSource>();
        float hw = look.Shape.Width / 2, front = tuning.FrontAxleOffset + 0.9f;
        foreach (float side in new[] { 1f, -1f })
        {
            var lamp = SceneObject.Create("Headlight", root.Transform, new Vector3(side * (hw - 0.3f), 0.2f - comHeight + 0.55f, front));
            lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
            spots.Add(lamp.AddComponent(new LightSource { Kind = LightKind.Spot, Color = new Color4(1f, 0.95f, 0.82f), Intensity = 2.5f, Range = 32f, SpotAngle = 50f }));
        }

        var smoke = new SmokeEmitter[2];
        var skids = new SkidMarkTrail[2];
        for (int i = 0; i < 2; i++)
        {
            var fx = new SceneObject(i == 0 ? "Smoke RL" : "Smoke RR"); // kept in world space: puffs stay where they were made
            smoke[i] = fx.AddComponent(new SmokeEmitter());
            skids[i] = SceneObject.Create(i == 0 ? "Skid RL" : "Skid RR", root.Transform).AddComponent(new SkidMarkTrail());
            fx.Transform.SetParent(root.Transform, true);
        }
        var shadow = root.AddComponent(new BlobShadowCaster { Width = look.Shape.Width + 0.4f, Length = look.Shape.Length + 0.4f });

        root.AddComponent(new CarController { Definition = tuning, WheelVisuals = wheels });
        root.AddComponent(new KX_PlayerManager());
        root.AddComponent(new CarEffects { Smoke = smoke, Skids = skids, Shadow = shadow, HeadlightMaterial = head, TaillightMaterial = tail, Headlights = [.. spots] });
        root.AddComponent(new CarSounds
        {
            profile = look.Sound,
            rpm = () => root.GetComponent<CarController>()?.EngineRpm ?? 0f,
            throttle = () => root.GetComponent<CarController>() is { HasSimulation: true } c ? c.Simulation.AppliedInput.Throttle : 0f,
            rearSlip = () => root.GetComponent<CarController>() is { HasSimulation: true } c
                ? MathF.Max(MathF.Abs(c.Simulation.RearLeft.SidewaysSlip), MathF.Abs(c.Simulation.RearRight.SidewaysSlip)) : 0f,
            gear = () => root.GetComponent<CarController>()?.Gear ?? 0,
        });
        // Online the car is one networked view observed by the drift scorer and the sync, in that order; offline
        // spawns strip both.
        root.AddComponent(new NetworkView());
        root.AddComponent(new ZORV_NetSync());
        return root;
    }
}
