using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Audio;
using Sideways.Game.Online;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Vehicles.Definitions;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>The showroom's cars and the templates that build them ("Player Cars/" + name).</summary>
public static class CarCatalog
{
    /// <summary>
    /// Joined directly with the car's name to form a template key, such as "Player Cars/Sparrow",
    /// so the trailing slash is part of the key.
    /// </summary>
    public const string TemplateFolder = "Player Cars/";
    /// <summary>The demo set's cars: the same cars without the drift scorer, which only a race needs.</summary>
    public const string DemoTemplateFolder = "Net Vehicles/";
    public const string VehicleLayer = "Vehicle";

    /// <summary>Caliper colour by brake upgrade level 0–5: a dull red, then the colours a bought brake earns.</summary>
    public static readonly Color4[] BrakeColours =
    [
        new(0.62f, 0.14f, 0.12f), new(0.85f, 0.12f, 0.1f), new(0.85f, 0.12f, 0.1f),
        new(1f, 0.55f, 0.05f), new(1f, 0.55f, 0.05f), new(1f, 0.82f, 0.1f),
    ];

    // The cars themselves are content (content/cars/NAME.json, the order and prices content/showroom.json): a balanced
    // hatchback (free), a light coupé, a muscle car and a heavy sedan.

    /// <summary>
    /// Registers a race and a demo template for every car of <paramref name="content"/>. The templates read the car when
    /// they build one, so a car file reloaded while the game runs is what the next spawn gets.
    /// </summary>
    public static void Register(ResourceRegistry resources, GameContent content)
    {
        foreach (string name in content.CarNames)
        {
            resources.RegisterTemplate(TemplateFolder + name, () => Build(content.Car(name)));
            resources.RegisterTemplate(DemoTemplateFolder + name, () => Build(content.Car(name), scored: false));
        }
    }

    /// <summary>The showroom list as the content holds it now, in order, with prices.</summary>
    public static KX_PlayerCars.SelectablePlayerCars[] Showroom(ResourceRegistry resources, GameContent content) =>
        [.. content.ShowroomCars.Select(look => new KX_PlayerCars.SelectablePlayerCars { car = resources.LoadTemplate(TemplateFolder + look.Name), price = look.Price })];

    /// <summary>Builds a car: origin at its centre of mass, body and wheels as children, effects, lamps and sounds.</summary>
    public static SceneObject Build(CarLook look, bool scored = true)
    {
        var host = Engine.Hosting.Host.Current;
        int layer = host.Physics.Layers.GetOrAdd(VehicleLayer);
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
        var discMaterial = new Material(look.Name + " Brake Discs", Color4.White);
        var brakeMaterial = new Material(look.Name + " Calipers", BrakeColours[0]);
        brakeMaterial.SetFloat(Material.Specular, 0.5f);
        var wheels = new Transform[4];
        var wheelObjects = new Transform[4];
        var calipers = new ZORV_Caliper[4];
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        float restLength = tuning.Suspension.RestLength;
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 0;
            var centre = meshes.WheelPositions[i] + bodyOffset;
            var w = SceneObject.Create(names[i], root.Transform, centre);
            // The spoked face looks out of the car on both sides.
            var rim = SceneObject.Create("Rim", w.Transform);
            if (!left) rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            rim.AddComponent(new MeshRenderer { Mesh = meshes.Wheel, Material = wheelMaterial });
            wheels[i] = w.Transform;
            // The wheel's own object hangs half the spring's travel above the centre, where a caliper's pivot sits.
            wheelObjects[i] = SceneObject.Create(names[i] + " Collider", root.Transform, centre + new Vector3(0, restLength * 0.5f, 0)).Transform;
            var caliper = SceneObject.Create("Caliper " + names[i][6..], root.Transform, centre);
            caliper.AddComponent(new MeshRenderer { Mesh = WheelMeshes.BrakeDisc(tuning.Wheel.Radius, look.Shape.WheelWidth), Material = discMaterial });
            SceneObject.Create("Caliper Body", caliper.Transform).AddComponent(new MeshRenderer { Mesh = WheelMeshes.Caliper(tuning.Wheel.Radius, look.Shape.WheelWidth, left), Material = brakeMaterial });
            // Woken by the fitter once the car's wheels exist.
            caliper.SetShown(false);
            calipers[i] = caliper.AddComponent<ZORV_Caliper>();
        }

        var spots = new List<LightSource>();
        var lights = look.Lights;
        float hw = look.Shape.Width / 2, front = tuning.FrontAxleOffset + lights.HeadlightAhead;
        foreach (float side in new[] { 1f, -1f })
        {
            var lamp = SceneObject.Create("Headlight", root.Transform, new Vector3(side * (hw - lights.HeadlightInset), lights.HeadlightHeight - comHeight, front));
            lamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lights.HeadlightPitch);
            spots.Add(lamp.AddComponent(new LightSource { Kind = LightKind.Spot, Color = lights.HeadlightColor, Intensity = lights.HeadlightIntensity, Range = lights.HeadlightRange, SpotAngle = lights.HeadlightSpotAngle }));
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
        CarExhausts.Build(root, look.Shape, bodyOffset, look.Name);
        // Below the bonnet camera's eye line, a little ahead of it.
        CarDashboard.Build(root, tuning.Engine.LimiterRpm, 0.55f, 1.0f);
        var shadow = root.AddComponent(new BlobShadowCaster { Width = look.Shape.Width + 0.4f, Length = look.Shape.Length + 0.4f });

        root.AddComponent(new CarController { Definition = tuning, WheelVisuals = wheels, WheelObjects = wheelObjects });
        root.AddComponent(new CaliperFitter { calipers = calipers, caliperMaterial = brakeMaterial, colours = BrakeColours });
        root.AddComponent<ZORV_Exhausts>();
        if (scored)
        {
            root.AddComponent(new KX_PlayerManager());
            root.AddComponent(new DriftAssist());
        }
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
        // Online the car is one networked view observed by the drift scorer and the sync, in component order, with
        // its loadout as a call of its own; offline spawns strip the view and the sync.
        root.AddComponent(new NetworkView());
        root.AddComponent(new ZORV_NetSync());
        root.AddComponent(new CarLoadoutSync());
        AddCustomization(root, body.Transform, look, meshes, paint, bodyOffset);
        return root;
    }

    /// <summary>How much of a neon's colour its ground glow puts down: strong, since by day it competes with the sun.</summary>
    public const float NeonGroundStrength = 0.85f;

    /// <summary>The customizer (saved under the car's name) and its managers with a few choices of each part.</summary>
    private static void AddCustomization(SceneObject root, Transform body, CarLook look, CarMeshes meshes, Material paint, Vector3 bodyOffset)
    {
        var shape = meshes.Shape;
        float rear = -shape.Length / 2, hw = shape.Width / 2;
        var mount = meshes.SpoilerMount;
        var at = look.Mounts;
        var trim = new Material(look.Name + " Trim", new Color4(0.08f, 0.08f, 0.09f));

        SceneObject Part(string name, Mesh mesh, Material material, Vector3 at)
        {
            var o = SceneObject.Create(name, body, at);
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
            o.SetShown(false);
            return o;
        }

        var spoilers = root.AddComponent(new SpoilerManager());
        spoilers.parts.Add(Part("Spoiler Lip", MeshBuilder.Box(new Vector3(shape.Width - 0.2f, 0.06f, 0.22f)), trim, mount + at.SpoilerLip));
        var wing = Part("Spoiler Wing", MeshBuilder.Box(new Vector3(shape.Width - 0.1f, 0.05f, 0.34f)), trim, mount + at.SpoilerWing);
        foreach (float side in new[] { 1f, -1f })
            SceneObject.Create("Strut", wing.Transform, new Vector3(side * (hw - 0.35f), -0.14f, 0)).AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.05f, 0.26f, 0.12f)), Material = trim });
        spoilers.parts.Add(wing);
        spoilers.parts.Add(Part("Spoiler Painted Wing", MeshBuilder.Box(new Vector3(shape.Width - 0.3f, 0.07f, 0.3f)), paint, mount + at.SpoilerPaintedWing));

        var sirens = root.AddComponent(new SirenManager());
        var red = new Material(look.Name + " Siren Red", new Color4(1f, 0.1f, 0.1f));
        red.SetColor(Material.EmissionColor, new Color4(1f, 0.1f, 0.1f));
        red.SetFloat(Material.EmissionIntensity, 0.8f);
        var blue = new Material(look.Name + " Siren Blue", new Color4(0.1f, 0.2f, 1f));
        blue.SetColor(Material.EmissionColor, new Color4(0.1f, 0.3f, 1f));
        blue.SetFloat(Material.EmissionIntensity, 0.8f);
        var amber = new Material(look.Name + " Siren Amber", new Color4(1f, 0.6f, 0.05f));
        amber.SetColor(Material.EmissionColor, new Color4(1f, 0.6f, 0.05f));
        amber.SetFloat(Material.EmissionIntensity, 0.8f);
        var roof = meshes.RoofTop;
        // The siren manager lists the marked parts in this order.
        var bar = Part("Siren Bar", MeshBuilder.Box(new Vector3(0.5f, 0.1f, 0.22f)), red, roof + at.SirenBar);
        SceneObject.Create("Blue Half", bar.Transform, new Vector3(-0.5f, 0, 0)).AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.1f, 0.22f)), Material = blue });
        bar.AddComponent<ZORV_VehicleUpgrade_Siren>();
        Part("Siren Beacon", MeshBuilder.Cylinder(0.1f, 0.16f, 12), amber, roof + at.SirenBeacon).AddComponent<ZORV_VehicleUpgrade_Siren>();

        var rims = root.AddComponent(new WheelManager());
        rims.wheels.Add(new WheelSet("Chrome", new Color4(0.92f, 0.93f, 0.97f)));
        rims.wheels.Add(new WheelSet("Black", new Color4(0.18f, 0.18f, 0.2f)));
        rims.wheels.Add(new WheelSet("Gold", new Color4(1f, 0.78f, 0.3f)));
        rims.wheels.Add(new WheelSet("Classic", new Color4(0.7f, 0.72f, 0.78f), WheelMeshes.OpenWheel(look.Tuning.Wheel.Radius, shape.WheelWidth, 8)));

        var decals = root.AddComponent(new DecalManager());
        foreach (var (name, c, image) in new[]
        {
            ("Stripe White", new Color4(1f, 1f, 1f, 0.95f), DecalImages.StripeDecal),
            ("Stripe Black", new Color4(0.05f, 0.05f, 0.05f, 0.95f), DecalImages.StripeDecal),
            ("Flame", new Color4(1f, 1f, 1f, 0.95f), DecalImages.FlameDecal),
        })
        {
            var m = new Material(look.Name + " Decal " + name, c);
            m.SetTexture(Material.MainTexture, image);
            decals.decals.Add(m);
        }
        // The flanks are flat from the sill (just over the wheel tops) to the belt line: a side decal covers most of
        // that band and lies on the paint (the stand-off only keeps it from flickering into the panel).
        float sill = shape.WheelRadius * 2f - 0.08f, belt = shape.BeltHeight;
        float sideHeight = (belt - sill) * 0.86f;
        float sideY = Math.Clamp(at.DecalSideHeight, sill + sideHeight / 2, belt - sideHeight / 2);
        const float endHeight = 0.16f;
        (string Name, Vector3 At, Quaternion Facing, float W, float H)[] sides =
        [
            ("Decal Front", new Vector3(0, at.DecalEndHeight, -rear + at.DecalStandOff), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), shape.Width * 0.6f, endHeight),
            ("Decal Back", new Vector3(0, at.DecalEndHeight, rear - at.DecalStandOff), Quaternion.Identity, shape.Width * 0.6f, endHeight),
            ("Decal Left", new Vector3(hw + at.DecalStandOff, sideY, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), shape.Length * 0.62f, sideHeight),
            ("Decal Right", new Vector3(-hw - at.DecalStandOff, sideY, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), shape.Length * 0.62f, sideHeight),
        ];
        for (int i = 0; i < 4; i++)
        {
            var o = SceneObject.Create(sides[i].Name, body, sides[i].At);
            o.Transform.LocalRotation = sides[i].Facing;
            decals.projectors[i] = o.AddComponent(new DecalProjector { Width = sides[i].W, Height = sides[i].H });
            o.AddComponent<ZORV_VehicleUpgrade_Decal>();
            o.SetShown(false);
        }

        var neon = root.AddComponent(new NeonManager());
        foreach (var (name, c) in new[] { ("Blue", new Color4(0.2f, 0.5f, 1f)), ("Red", new Color4(1f, 0.15f, 0.2f)), ("Green", new Color4(0.2f, 1f, 0.4f)), ("Purple", new Color4(0.7f, 0.25f, 1f)) })
        {
            var m = new Material(look.Name + " Neon " + name, c);
            m.SetColor(Material.EmissionColor, c);
            m.SetFloat(Material.EmissionIntensity, 1f);
            neon.neons.Add(m);
        }
        var glow = SceneObject.Create("Neon Glow", root.Transform, new Vector3(0, bodyOffset.Y + at.NeonGlowHeight, bodyOffset.Z));
        // Bright enough to pool round the car at night and still show on grey asphalt by day.
        neon.glow = glow.AddComponent(new LightSource { Kind = LightKind.Point, Intensity = 4f, Range = 5f });
        glow.SetShown(false);
        var strip = SceneObject.Create("Neon Strip", body, new Vector3(0, shape.GroundClearance - 0.02f, 0));
        neon.strip = strip.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(shape.Width - 0.25f, 0.02f, shape.Length - 0.8f)), Material = neon.neons[0] });
        strip.SetShown(false);
        // Looking down from just above the road, the glow's top towards the car's nose.
        var ground = SceneObject.Create("Neon Ground Glow", root.Transform, new Vector3(0, bodyOffset.Y + 0.05f, bodyOffset.Z));
        ground.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ground.AddComponent(new DecalProjector { Width = shape.Width + 1.6f, Height = shape.Length + 1.2f });
        neon.projected = ground.AddComponent(new ZORV_VehicleUpgrade_Neon { strength = NeonGroundStrength });
        ground.SetShown(false);

        var painter = body.SceneObject.AddComponent(new ZORV_VehicleUpgrade_Paint { paintMaterial = paint });
        root.AddComponent(new PaintManager { painter = painter });
        root.AddComponent(new UpgradeManager());
        root.AddComponent(new CustomizationManager());
        root.AddComponent(new ZORV_Customizer { saveFileName = look.Name });
    }
}
