using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The damage demo: concrete blocks and a wall to hit on the blank pad; the car dents where it is hit, loses its bumper
/// or a mirror to a hard knock, and the repair button (or R) puts it back as new.
/// </summary>
public sealed class DemoDamageScene : Scene
{
    public static readonly Color4 Concrete = new(0.62f, 0.6f, 0.56f);

    public override IEnumerable Build()
    {
        var g = DemoGround.Build("DAMAGE", "Hit the wall or the blocks: the body dents where it is hit, deeper for a harder knock; a hard one takes the bumper or a mirror off. R or Repair mends it.", cardHeight: 130);
        yield return null;
        var material = new Material("Concrete", Color4.White);
        void Block(string name, Vector3 at, Vector3 size)
        {
            var o = SceneObject.Create(name, g.Root.Transform, at);
            o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(size, Concrete), Material = material });
            o.AddComponent(new BoxCollider { Size = size });
        }
        Block("Wall", new Vector3(0, 1.25f, 40), new Vector3(30, 2.5f, 1));
        for (int i = 0; i < 5; i++) Block("Block " + (i + 1), new Vector3(-24 + i * 12, 0.6f, 70), new Vector3(1.6f, 1.2f, 1.6f));
        Block("Side Wall", new Vector3(30, 1.25f, 10), new Vector3(1, 2.5f, 40));

        if (g.Car is { } car) Fit(car);
        DemoUi.Button(g.Canvas.Transform, "Repair", RepairPlayerCar, new Vector2(-20, -76), new Vector2(170, 46), AnchorPreset.TopRight, primary: true);
        g.Root.AddComponent<RepairKey>();
    }

    /// <summary>Makes the car dent: its body deforms, and a bumper and two mirrors are fitted that can come off.</summary>
    public static VehicleDamage Fit(CarController car)
    {
        var damage = car.GetComponent<VehicleDamage>() ?? car.SceneObject.AddComponent<VehicleDamage>();
        var body = car.Transform.Find("Body");
        if (body?.SceneObject.GetComponent<MeshRenderer>() is not { Mesh: { } bodyMesh } renderer) return damage;
        damage.deformable.Add(renderer);
        var b = bodyMesh.Bounds;
        var trim = new Material(car.Name + " Bumper", new Color4(0.1f, 0.1f, 0.11f));
        var bumper = SceneObject.Create("Front Bumper", body, new Vector3(0, b.Min.Y + 0.32f, b.Max.Z + 0.06f));
        bumper.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(b.Size.X * 0.92f, 0.16f, 0.12f)), Material = trim });
        damage.detachable.Add((bumper, 9000f));
        foreach (float side in new[] { 1f, -1f })
        {
            var mirror = SceneObject.Create(side > 0 ? "Mirror L" : "Mirror R", body, new Vector3(side * (b.Max.X + 0.07f), b.Min.Y + 1.0f, b.Center.Z + 0.55f));
            mirror.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(0.14f, 0.1f, 0.08f)), Material = trim });
            damage.detachable.Add((mirror, 5000f));
        }
        return damage;
    }

    public static void RepairPlayerCar()
    {
        if (VehiclePackage.ActivePlayerVehicle?.GetComponent<VehicleDamage>() is { } d) d.Repair();
    }

    /// <summary>The game's reset key mends the car.</summary>
    private sealed class RepairKey : Component, IFrameCallback
    {
        private Sideways.Game.Controls.GameActions? _actions;

        protected override void OnEnabled() => _actions ??= new Sideways.Game.Controls.GameActions(Host.Input.Devices);
        protected override void OnDestroyed() => _actions?.Dispose();

        public void OnFrame()
        {
            if (_actions?.Update() == true) RepairPlayerCar();
        }
    }
}
