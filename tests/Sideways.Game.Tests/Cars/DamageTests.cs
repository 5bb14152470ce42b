/*
 * Checks how a car's body dents, loses its bumper and is repaired. DemoDamageScene.Fit adds the
 * damage component to a spawned car; two tests then call Hit directly with chosen impulses, while
 * the last drives the car into a wall so that the hit comes from physics contacts. Meshes are
 * compared by reference to tell an untouched body from a dented one, and vertex by vertex to
 * measure the dent.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Game.Tests.Customize;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Demos.Screens;

namespace Sideways.Game.Tests.Cars;

public class DamageTests
{
    /// <summary>Impulse (N·s) of a hit on the nose, whether it dents, and whether the bumper comes off.</summary>
    public static TheoryData<float, bool, bool> Hits => new() { { 1500f, false, false }, { 6000f, true, false }, { 15000f, true, true } };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_dents_the_body_round_the_contact_by_its_impulse_and_a_repair_undoes_it(float impulse, bool dents, bool losesBumper)
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var damage = DemoDamageScene.Fit(car);
        var body = damage.deformable[0];
        var original = body.Mesh!;
        var bumper = damage.detachable[0].Part;
        var bumperAt = bumper.Transform.LocalPosition;
        // The middle of the body's front face, taken from the mesh bounds and turned into world
        // space, which Hit expects.
        var nose = body.Transform.TransformPoint(new Vector3(0, original.Bounds.Center.Y, original.Bounds.Max.Z));

        float depth = damage.Hit(nose, -car.Transform.Forward, impulse);
        Assert.Equal(dents, depth > 0f);
        Assert.Equal(losesBumper, damage.LostParts.Contains(bumper));
        if (dents)
        {
            Assert.NotSame(original, body.Mesh);
            // Pushed in round the contact, never more than the impulse's depth; nothing beyond the dent's reach moves.
            var before = VehicleDamage.Subdivided(original, damage.radius / 3f).Positions;
            // Vertices are compared by index. The dented mesh is finer than the original, so the
            // undented side must be subdivided with the same edge length, a third of the radius,
            // or the two arrays would not line up.
            var after = body.Mesh!.Positions;
            var local = body.Transform.InverseTransformPoint(nose);
            float most = 0f;
            for (int i = 0; i < before.Length; i++)
            {
                float moved = Vector3.Distance(before[i], after[i]);
                most = MathF.Max(most, moved);
                if (Vector3.Distance(before[i], local) >= damage.radius) Assert.Equal(0f, moved);
                else Assert.True(after[i].Z <= before[i].Z + 1e-5f, "pushed backwards, into the car");
            }
            // The deepest vertex may fall short of the full depth, since none need lie exactly at
            // the contact; 40 percent is the least accepted.
            Assert.InRange(most, depth * 0.4f, depth + 1e-4f);
            Assert.Equal(depth, damage.DeepestDent);
        }
        else Assert.Same(original, body.Mesh);

        // Runs after the harmless 1500 hit too, so a repair with nothing to undo must leave the
        // car as it was. After the hardest hit it has to put the bumper back under the body and
        // remove the MovingBody.
        damage.Repair();
        Assert.Same(original, body.Mesh);
        Assert.Same(body.Transform, bumper.Transform.Parent);
        Assert.Equal(bumperAt, bumper.Transform.LocalPosition);
        Assert.Null(bumper.GetComponent<MovingBody>());
        Assert.Equal(0f, damage.DeepestDent);
    }

    [Fact]
    public void A_harder_hit_dents_deeper()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var damage = DemoDamageScene.Fit(car);
        var nose = car.Transform.TransformPoint(new Vector3(0, 0, 2.2f));
        float light = damage.Hit(nose, -car.Transform.Forward, 5000f);
        // Without this repair the second hit would land on an already dented body, and the depths
        // could not be compared.
        damage.Repair();
        float hard = damage.Hit(nose, -car.Transform.Forward, 12000f);
        // The impulse grows only 2.4 times, from 5000 to 12000, yet the depth must more than
        // double.
        Assert.True(hard > light * 2f, $"{hard} against {light}");
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_car_through_its_contacts()
    {
        using var f = new CustomizeFixture();
        var wall = new SceneObject(f.Host, "Wall");
        // The box spans y 0 to 2.5, and its near face stands at z 21.5, ahead of the car.
        wall.Transform.Position = new Vector3(0, 1.25f, 22);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2.5f, 1) });
        var car = f.Spawn();
        var damage = DemoDamageScene.Fit(car);
        car.OverrideInputs = true;
        car.Simulation.Input = new VehicleInputs(1f, 0, 0, 0);
        f.Host.WaitUntil(() => damage.Hits > 0, 10, "the car hits the wall");
        Assert.True(damage.DeepestDent > 0.02f, $"dent {damage.DeepestDent}");
        // The name suffix shows that the body now carries a dented copy of its mesh.
        Assert.EndsWith("(Dented)", damage.deformable[0].Mesh!.Name);
    }
}
