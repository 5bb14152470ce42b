using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Scripts;
using Sideways.Game.Tests.Menu;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game.Tests.Customize;

public class CustomizeScreenTests
{
    private static Button Find(MenuFixture f, string name) =>
        f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);

    private static ZORV_Customizer Shown(MenuFixture f) => VehiclePackage.ActivePlayerVehicle!.GetComponent<ZORV_Customizer>()!;

    [Fact]
    public void The_customize_button_opens_the_screen_and_its_buttons_change_and_save_the_car_on_show()
    {
        using var f = new MenuFixture();
        f.Click(Find(f, "Customize Button").SceneObject);
        var handler = KX_ModHandler.Instance!;
        Assert.True(handler.SceneObject.ActiveSelf);
        Assert.False(f.Manager.carSelectMenu!.ActiveSelf);
        Assert.True(handler.colorClass!.ActiveSelf);

        // Priced items: the first click buys, the next applies.
        f.Click(Find(f, "Pink Paint").SceneObject);
        f.Click(Find(f, "Pink Paint").SceneObject);
        var c = Shown(f);
        Assert.All(c.PaintManager!.PaintedMaterials, m => Assert.Equal(new Color4(1, 0, 0.5f, 1), m.Diffuse));
        f.Click(Find(f, "Orange Paint").SceneObject);
        Assert.Equal(new Color4(1, 0.5f, 0, 1.5f), ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow")).paint);

        // Chassis: the tyre smoke takes the colour and the saved record keeps it.
        f.Click(Find(f, "CHASSIS Tab").SceneObject);
        f.Click(Find(f, "RED SMOKE Item").SceneObject);
        Assert.All(c.CarController!.SceneObject.GetComponentsInChildren<Engine.Graphics.SmokeEmitter>(includeInactive: true),
            e => Assert.Equal((1f, 0.2f, 0.2f), (e.Color.R, e.Color.G, e.Color.B)));
        Assert.Equal(new Color4(1f, 0.2f, 0.2f), ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow")).customizationData.wheelSmokeColor);

        // Upgrades: the level shows after each click and stops at five.
        f.Click(Find(f, "UPGRADES Tab").SceneObject);
        Assert.True(handler.upgradesClass!.ActiveSelf && !handler.colorClass.ActiveSelf);
        Assert.Equal(new Color4(0, 1, 0, 1), handler.upgradeButton!.GetComponent<Image>()!.Color);
        for (int i = 0; i < 7; i++) f.Click(Find(f, "ENGINE Upgrade").SceneObject);
        Assert.Equal(5, c.UpgradeManager!.engineLevel);
        Assert.Equal("5", handler.speedUpgradeLevel!.Value);

        // The decal location button moves every decal button, hidden ones included.
        f.Click(Find(f, "DECALS Tab").SceneObject);
        f.Click(Find(f, "BACK Location").SceneObject);
        Assert.All(f.Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true), d => Assert.Equal(1, d.location));
        f.Click(Find(f, "FLAME Decal").SceneObject);
        f.Click(Find(f, "FLAME Decal").SceneObject);
        Assert.Equal(2, c.loadout!.decalIndexBack);
        Assert.True(c.DecalManager!.projectors[1]!.SceneObject.ActiveSelf);

        // Reset forgets it all; the next frame shows level 0.
        f.Click(Find(f, "Reset Customization Button").SceneObject);
        Assert.False(f.Host.Store.HasKey("Sparrow"));
        Assert.Equal("0", handler.speedUpgradeLevel.Value);
        Assert.False(c.DecalManager.projectors[1]!.SceneObject.ActiveSelf);

        f.Click(Find(f, "Customize Back Button").SceneObject);
        Assert.False(handler.SceneObject.ActiveSelf);
        Assert.True(f.Manager.carSelectMenu.ActiveSelf);
    }

    [Fact]
    public void A_car_without_a_decal_manager_offers_no_decal_tab_and_its_decal_buttons_do_nothing()
    {
        using var f = new MenuFixture();
        var c = Shown(f);
        f.Host.Objects.Destroy(c.DecalManager!);
        f.Click(Find(f, "Customize Button").SceneObject);
        var handler = KX_ModHandler.Instance!;
        Assert.False(handler.decalsButton!.Interactable);
        Assert.True(handler.bodyPaintButton!.Interactable);
        var decal = f.Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true)[0];
        decal.Upgrade();
        Assert.False(f.Host.Store.HasKey("Sparrow"));
    }
}
