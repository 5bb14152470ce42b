/*
 * Checks that the customization managers of a real car draw through the part components found on
 * the car itself. One test sets a decal, a neon and a siren and reads the result from those parts.
 * The other compares where a side decal is drawn with the body mesh, for several cars.
 */
using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Game.Content.Cars;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game.Tests.Customize;

public class CarSidePartsTests
{
    [Fact]
    public void The_managers_draw_through_the_cars_own_decal_neon_and_siren_parts()
    {
        using var f = new CustomizeFixture();
        var c = CustomizeFixture.Customizer(f.Spawn());

        var decals = c.DecalManager!;
        decals.SetDecal(2, decals.decals[2]);
        var left = decals.projectors[2]!.GetComponent<ZORV_VehicleUpgrade_Decal>()!;
        // The part must use the projector on its own object as its renderer; a separate one would
        // leave the colour check below looking at the wrong thing.
        Assert.Same(decals.projectors[2], left.decalRenderer);
        Assert.Equal(decals.decals[2].Diffuse, left.decalRenderer!.Color);

        var neon = c.NeonManager!;
        neon.SetNeon(neon.neons[1]);
        var ground = neon.projected!;
        Assert.True(ground.SceneObject.Shown);
        // The colour comes from the chosen neon, but its alpha is replaced by the part's own
        // strength, so comparing with the plain neon colour would fail.
        Assert.Equal(neon.neons[1].Diffuse with { A = ground.strength }, ground.neonRenderer!.Color);
        neon.HideAll();
        Assert.False(ground.SceneObject.Shown);

        // The siren manager's list is the car's marked parts, in the car's order.
        var sirens = c.SirenManager!;
        // Choosing an index shows that siren and hides the other, which gives the false, true
        // pattern below.
        sirens.Choose(1);
        Assert.Equal(["Siren Bar", "Siren Beacon"], sirens.parts.Select(p => p.Name));
        Assert.All(sirens.parts, p => Assert.NotNull(p.GetComponent<ZORV_VehicleUpgrade_Siren>()));
        Assert.Equal([false, true], sirens.parts.Select(p => p.Shown));
    }

    [Theory]
    [InlineData("Sparrow")]
    [InlineData("Falcon")]
    [InlineData("Raptor")]
    [InlineData("Bison")]
    public void A_side_decal_lies_on_the_flank_as_a_picture_not_floating_beside_the_car(string car)
    {
        using var f = new CustomizeFixture();
        var c = CustomizeFixture.Customizer(f.Spawn(car));
        var decals = c.DecalManager!;
        var body = c.Transform.Root.FindDeep("Body")!;
        var mesh = body.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Both side locations are checked because a sign error in placement could leave one flank
        // right and the other wrong.
        foreach (int location in new[] { 2, 3 })
        {
            decals.SetDecal(location, decals.decals[2]);
            var projector = decals.projectors[location]!;
            Assert.Same(DecalImages.FlameDecal, projector.Image);
            // Where the renderer draws it, in the body's own space: within a few centimetres of the flank (the arches flare a little wider).
            var drawn = body.InverseTransformPoint(projector.Transform.Position - projector.Transform.Forward * 0.02f);
            float bottom = drawn.Y - projector.Height / 2, top = drawn.Y + projector.Height / 2;
            // The flank is the widest vertex on either side within the decal's height, with 15 cm
            // added above. Max throws on an empty set, so the band must contain at least one
            // vertex.
            float flank = mesh.Positions.Where(p => p.Y >= bottom && p.Y <= top + 0.15f).Max(p => MathF.Abs(p.X));
            // Allows the decal to sit up to 6 cm inside the widest point or 5 cm outside it. With
            // a flank of 0.90 the drawn position may lie between 0.84 and 0.95.
            Assert.InRange(MathF.Abs(drawn.X) - flank, -0.06f, 0.05f);
            Assert.True(projector.SceneObject.ShownInHierarchy);
        }
    }
}
