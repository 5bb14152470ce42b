/*
 * Clicks through the garage's customization screen as a player would and checks the car on show,
 * the buttons and the saved record together. Buttons are found by name, and clicks go through the
 * menu fixture, so panels, purchases and saving are exercised in one path. Priced items need two
 * clicks, one to buy and one to fit, and several tests depend on that order. The record is stored
 * under the car's name, so the presence of that key tells whether anything was saved. One test
 * builds its own host instead, because it needs a render backend to count drawn decals.
 */
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Tests.Menu;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens.Customize;

namespace Sideways.Game.Tests.Customize;

public class CustomizeScreenTests
{
    /// <summary>
    /// Hidden buttons are included because most tabs are closed at any moment. Single requires each
    /// button name to be unique across the whole menu, so a second button with the same name breaks
    /// these tests.
    /// </summary>
    private static Button Find(MenuFixture f, string name) =>
        f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Looks the car up on each call, because the active vehicle changes when another car is
    /// selected.
    /// </summary>
    private static ZORV_Customizer Shown(MenuFixture f) => VehiclePackage.ActivePlayerVehicle!.GetComponent<ZORV_Customizer>()!;

    [Fact]
    public void The_customize_button_opens_the_screen_and_its_buttons_change_and_save_the_car_on_show()
    {
        using var f = new MenuFixture();
        f.Click(Find(f, "Customize Button").SceneObject);
        var handler = KX_ModHandler.Instance!;
        Assert.True(handler.SceneObject.Shown);
        Assert.False(f.Manager.carSelectMenu!.Shown);
        Assert.True(handler.colorClass!.Shown);

        // Priced items: the first click buys, the next applies.
        f.Click(Find(f, "Pink Paint").SceneObject);
        f.Click(Find(f, "Pink Paint").SceneObject);
        var c = Shown(f);
        Assert.All(c.PaintManager!.PaintedMaterials, m => Assert.Equal(new Color4(1, 0, 0.5f, 1), m.Diffuse));
        f.Click(Find(f, "Orange Paint").SceneObject);
        // Orange is in the saved record after one click, unlike Pink above. Its alpha of 1.5 is
        // kept as it is and not clamped to 1.
        Assert.Equal(new Color4(1, 0.5f, 0, 1.5f), ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow")).paint);

        // Chassis: the tyre smoke takes the colour and the saved record keeps it.
        f.Click(Find(f, "CHASSIS Tab").SceneObject);
        f.Click(Find(f, "RED SMOKE Item").SceneObject);
        Assert.All(c.CarController!.SceneObject.GetComponentsInChildren<Engine.Graphics.SmokeEmitter>(includeInactive: true),
            e => Assert.Equal((1f, 0.2f, 0.2f), (e.Color.R, e.Color.G, e.Color.B)));
        // The colour is checked twice, on the live emitters and in the store, since either could
        // be updated without the other.
        Assert.Equal(new Color4(1f, 0.2f, 0.2f), ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow")).customizationData.wheelSmokeColor);

        // Upgrades: the level shows after each click and stops at five.
        f.Click(Find(f, "UPGRADES Tab").SceneObject);
        Assert.True(handler.upgradesClass!.Shown && !handler.colorClass.Shown);
        Assert.Equal(new Color4(0, 1, 0, 1), handler.upgradeButton!.GetComponent<Image>()!.Color);
        // Seven clicks are two more than the limit, so this shows that the extra ones are ignored.
        for (int i = 0; i < 7; i++) f.Click(Find(f, "ENGINE Upgrade").SceneObject);
        Assert.Equal(5, c.UpgradeManager!.engineLevel);
        Assert.Equal("5", handler.speedUpgradeLevel!.Value);

        // The decal location button moves every decal button, hidden ones included.
        f.Click(Find(f, "DECALS Tab").SceneObject);
        f.Click(Find(f, "BACK Location").SceneObject);
        Assert.All(f.Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true), d => Assert.Equal(1, d.location));
        f.Click(Find(f, "FLAME Decal").SceneObject);
        // The first click buys the decal and the second puts it on, at the location chosen just
        // before.
        f.Click(Find(f, "FLAME Decal").SceneObject);
        // Location 1 is the back, so both the back index in the record and projector 1 must
        // change. The 2 is the decal's index in the list.
        Assert.Equal(2, c.loadout!.decalIndexBack);
        Assert.True(c.DecalManager!.projectors[1]!.SceneObject.Shown);

        // Reset forgets it all; the next frame shows level 0.
        f.Click(Find(f, "Reset Customization Button").SceneObject);
        // Reset removes the saved record altogether instead of writing one with default values.
        Assert.False(f.Host.Store.HasKey("Sparrow"));
        Assert.Equal("0", handler.speedUpgradeLevel.Value);
        Assert.False(c.DecalManager.projectors[1]!.SceneObject.Shown);
        // The chassis tab still works after the reset.
        f.Click(Find(f, "CHASSIS Tab").SceneObject);
        f.Click(Find(f, "BLUE SMOKE Item").SceneObject);
        Assert.Equal((0.3f, 0.5f, 1f), (c.CustomizationManager!.SmokeColor.R, c.CustomizationManager.SmokeColor.G, c.CustomizationManager.SmokeColor.B));
        // The record comes back with the first change after a reset, so saving must not depend on
        // an old record being there.
        Assert.True(f.Host.Store.HasKey("Sparrow"));
        f.Click(Find(f, "Reset Customization Button").SceneObject);

        f.Click(Find(f, "Customize Back Button").SceneObject);
        Assert.False(handler.SceneObject.Shown);
        Assert.True(f.Manager.carSelectMenu.Shown);
    }

    [Fact]
    public void A_car_without_a_decal_manager_offers_no_decal_tab_and_its_decal_buttons_do_nothing()
    {
        using var f = new MenuFixture();
        var c = Shown(f);
        // Done before the screen opens, because opening is when the tab buttons are matched to
        // what the car supports.
        f.Host.Objects.Destroy(c.DecalManager!);
        f.Click(Find(f, "Customize Button").SceneObject);
        var handler = KX_ModHandler.Instance!;
        Assert.False(handler.decalsButton!.Interactable);
        Assert.True(handler.bodyPaintButton!.Interactable);
        var decal = f.Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true)[0];
        // Calls the handler directly, as a click would be stopped by the disabled tab. The
        // button's own code has to cope with the missing manager, and nothing may be saved.
        decal.Upgrade();
        Assert.False(f.Host.Store.HasKey("Sparrow"));
    }

    [Fact]
    public void Reopening_the_screen_on_another_car_opens_it_on_the_paint_tab()
    {
        // The ownership flag is seeded before the menu starts, so that the car selected later can
        // be opened for customization.
        using var f = new MenuFixture(h => h.Store.SetInt("FalconOwned", 1));
        f.Click(Find(f, "Customize Button").SceneObject);
        var handler = KX_ModHandler.Instance!;
        f.Click(Find(f, "UPGRADES Tab").SceneObject);
        f.Click(Find(f, "Customize Back Button").SceneObject);
        f.Manager.SelectNext();
        f.Frame();
        // Leaving the screen must close the upgrades panel too; otherwise it would still be open
        // beside the paint panel on the next visit.
        Assert.All(Panels(handler), p => Assert.False(p.Shown));
        f.Click(Find(f, "Customize Button").SceneObject);
        f.Frame(2);
        // Comparing the whole list of visible panels shows that paint is open and that it is the
        // only one.
        Assert.Equal([handler.colorClass!], Panels(handler).Where(p => p.Shown));
        Assert.Equal(new Color4(0, 1, 0, 1), handler.bodyPaintButton!.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Both panel checks above run over this list, so a new tab's panel has to be added here or it
    /// will escape them.
    /// </summary>
    private static Engine.Core.SceneObject[] Panels(KX_ModHandler h) =>
        [h.colorClass!, h.wheelClass!, h.modificationClass!, h.upgradesClass!, h.decalsClass!, h.neonsClass!, h.spoilerClass!, h.sirenClass!];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bought_decal_is_drawn_at_every_quality(int quality)
    {
        // The null backend lets frames be built and counted without a graphics device, so the
        // number of decals drawn can be read back.
        using var host = new Engine.Hosting.HeadlessHost(1f / 60f, new Engine.Hosting.HostSystems { Renderer = new NullRenderBackend() });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-no-data-" + Guid.NewGuid().ToString("N"));
        Game.Boot.GameBootstrap.Configure(host);
        host.Scenes.LoadScene(0);
        host.RunFrames(2);
        var render = host.Render!;
        // Set before the decal and the frame, so that the one frame run below is built entirely at
        // the tested quality.
        host.Application.QualityLevel = quality;
        var decals = VehiclePackage.ActivePlayerVehicle!.GetComponent<ZORV_Customizer>()!.DecalManager!;
        // Goes straight to the manager and skips the purchase, since only the drawing is of
        // interest here.
        decals.SetDecalAndSave(2, decals.decals[2]);
        host.RunFrames(1);
        Assert.Equal(quality, render.Frame.Quality);
        Assert.Single(render.Frame.Decals);
        // The check above shows the decal was put into the frame; this one shows that the backend
        // went on to draw it, which a quality level could still have skipped.
        Assert.Equal(1, ((NullRenderBackend)render.Backend).LastStats.DecalsDrawn);
    }

    /// <summary>
    /// One priced item for each tab that sells them. The names must match the buttons exactly,
    /// since Find looks them up by name.
    /// </summary>
    public static TheoryData<string, string> PricedItems => new()
    {
        { "PAINT Tab", "Pink Paint" }, { "RIMS Tab", "CLASSIC Item" }, { "NEON Tab", "RED Item" },
        { "SPOILER Tab", "WING Item" }, { "SIREN Tab", "BEACON Item" }, { "DECALS Tab", "FLAME Decal" },
    };

    /// <summary>The buying click only buys; the button says so, and then marks the item once it is on the car.</summary>
    [Theory, MemberData(nameof(PricedItems))]
    public void An_item_button_says_what_its_next_click_does_and_marks_the_fitted_item(string tab, string item)
    {
        using var f = new MenuFixture();
        f.Click(Find(f, "Customize Button").SceneObject);
        f.Click(Find(f, tab).SceneObject);
        var state = Find(f, item).SceneObject.GetComponent<ItemState>()!;
        // Reads the button's text afresh on each call. Inside this test it takes the place of the
        // static method of the same name.
        string Shown() => state.state!.Value;
        f.Frame();
        Assert.Equal((ItemState.Buy, false), (Shown(), state.fittedBar!.Shown));
        f.Click(Find(f, item).SceneObject);
        // The button text is refreshed by the frame, not by the click, so each reading needs a
        // frame first.
        f.Frame();
        // After the purchase the text offers fitting, but the bar stays off because the item is
        // not on the car yet.
        Assert.Equal((ItemState.Fit, false), (Shown(), state.fittedBar.Shown));
        f.Click(Find(f, item).SceneObject);
        f.Frame();
        Assert.Equal((ItemState.Fitted, true), (Shown(), state.fittedBar.Shown));
        // Only one item of a kind is on the car.
        Assert.Single(f.Host.Objects.FindAll<ItemState>(), s => s.SceneObject.Transform.Parent == state.SceneObject.Transform.Parent && s.IsFitted);
    }

    [Fact]
    public void The_chassis_toggles_show_their_state_and_the_colour_in_use()
    {
        using var f = new MenuFixture();
        f.Click(Find(f, "Customize Button").SceneObject);
        f.Click(Find(f, "CHASSIS Tab").SceneObject);
        f.Frame();
        var abs = Find(f, "ABS ON / OFF Item").SceneObject.GetComponent<ItemState>()!;
        // The starting state is read from the car, so the test holds whether ABS begins on or off.
        // The caption names the current state, while the state text names what the next click will
        // do.
        bool on = Shown(f).CustomizationManager!.record!.Abs;
        Assert.Equal(on ? "ABS  ON" : "ABS  OFF", abs.caption!.Value);
        Assert.Equal(on ? ItemState.TurnOff : ItemState.TurnOn, abs.state!.Value);
        f.Click(abs.SceneObject);
        f.Frame();
        // The caption and the record are both compared with the opposite of the starting value, so
        // a label that flips without changing the car would be caught.
        Assert.Equal(!on ? "ABS  ON" : "ABS  OFF", abs.caption.Value);
        Assert.Equal(!on, Shown(f).CustomizationManager!.record!.Abs);

        f.Click(Find(f, "RED SMOKE Item").SceneObject);
        f.Frame();
        Assert.True(Find(f, "RED SMOKE Item").SceneObject.GetComponent<ItemState>()!.IsFitted);
        // Smoke colours exclude one another, so fitting red must leave blue unmarked.
        Assert.False(Find(f, "BLUE SMOKE Item").SceneObject.GetComponent<ItemState>()!.IsFitted);
    }
}
