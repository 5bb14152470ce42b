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
        Assert.Same(decals.projectors[2], left.decalRenderer);
        Assert.Equal(decals.decals[2].Diffuse, left.decalRenderer!.Color);

        var neon = c.NeonManager!;
        neon.SetNeon(neon.neons[1]);
        var ground = neon.projected!;
        Assert.True(ground.SceneObject.Shown);
        Assert.Equal(neon.neons[1].Diffuse with { A = ground.strength }, ground.neonRenderer!.Color);
        neon.HideAll();
        Assert.False(ground.SceneObject.Shown);

        // The siren manager's list is the car's marked parts, in the car's order.
        var sirens = c.SirenManager!;
        sirens.Choose(1);
        Assert.Equal(["Siren Bar", "Siren Beacon"], sirens.parts.Select(p => p.Name));
        Assert.All(sirens.parts, p => Assert.NotNull(p.GetComponent<ZORV_VehicleUpgrade_Siren>()));
        Assert.Equal([false, true], sirens.parts.Select(p => p.Shown));
    }
}
