/*
 * Drives the garage's upgrade shop from clicks to stored currency and checks that charge, level
 * and button state agree. Three tests share a route: Open seeds a balance and brings up the
 * upgrades tab, Engine finds the purchasable under test, and EngineLevel reads the result from the
 * active vehicle. Frames must run after a change of balance, screen or car before the interface is
 * read. The theory skips the menu and builds a bare button with its texts on a new host.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Tests.Menu;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens.Customize;

namespace Sideways.Game.Tests.Shop;

public class UpgradePurchaseTests
{
    private const int UpgradesTab = 3;

    /// <summary>
    /// The balance goes into the store before the screen opens, and the two frames let the
    /// purchasables settle before a test reads them.
    /// </summary>
    private static MenuFixture Open(int balance)
    {
        var f = new MenuFixture();
        f.Host.Store.SetInt("Currency", balance);
        f.Click(f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == "Customize Button").SceneObject);
        CustomizeScreen.Open(KX_ModHandler.Instance!, UpgradesTab);
        f.Frame(2);
        return f;
    }

    /// <summary>
    /// Single throws when no button or more than one bears the name, so a renamed or duplicated
    /// button fails here, not in a later assertion.
    /// </summary>
    private static KX_UIPurchasable_ForUpgrades Engine(MenuFixture f) =>
        f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == "ENGINE Upgrade").GetComponent<KX_UIPurchasable_ForUpgrades>()!;

    /// <summary>
    /// Looks up the active vehicle on each read, so after a car change it reports the new car's
    /// level.
    /// </summary>
    private static int EngineLevel => VehiclePackage.ActivePlayerVehicle!.GetComponent<ZORV_Customizer>()!.UpgradeManager!.engineLevel;

    [Fact]
    public void Each_of_the_five_steps_is_charged_once_and_a_finished_upgrade_ignores_clicks()
    {
        using var f = Open(10000);
        var engine = Engine(f);
        int price = engine.price;
        for (int step = 1; step <= 5; step++)
        {
            f.Click(engine.SceneObject);
            Assert.Equal(step, EngineLevel);
            Assert.Equal(10000 - step * price, KX_API.GetCurrency());
        }
        f.Frame(2);
        Assert.Equal("Owned", engine.priceText!.Value);
        Assert.False(engine.canUpgrade);
        Assert.False(engine.upgraderButton!.Enabled);
        // At 1200 a step, 4000 coins remain after five, enough for a sixth, so only the finished
        // level can refuse this click.
        f.Click(engine.SceneObject);
        Assert.Equal(5, EngineLevel);
        Assert.Equal(10000 - 5 * price, KX_API.GetCurrency());
    }

    [Fact]
    public void Too_few_coins_show_the_missing_amount_and_leave_the_level_alone()
    {
        using var f = Open(500);
        var engine = Engine(f);
        Assert.Equal(1200, engine.price);
        Assert.False(engine.upgraderButton!.Enabled);
        f.Click(engine.SceneObject);
        Assert.Equal(0, EngineLevel);
        Assert.Equal(500, KX_API.GetCurrency());
        Assert.Equal("700 More Money Needed To Purchase This Item!", KX_UIInformer.Instance!.infoText!.Value);

        // With exactly the price the next click buys the step.
        f.Host.Store.SetInt("Currency", 1200);
        f.Frame();
        f.Click(engine.SceneObject);
        Assert.Equal(1, EngineLevel);
        Assert.Equal(0, KX_API.GetCurrency());
    }

    [Fact]
    public void Upgrades_are_paid_per_car()
    {
        using var f = Open(10000);
        f.Click(Engine(f).SceneObject);
        Assert.Equal(1, EngineLevel);
        int after = KX_API.GetCurrency();
        f.Manager.SelectNext();
        f.Frame(3);
        // The screen is opened again for the newly selected car, and Engine is looked up afresh
        // below instead of reusing the earlier button.
        CustomizeScreen.Open(KX_ModHandler.Instance!, UpgradesTab);
        f.Frame(2);
        Assert.Equal(0, EngineLevel);
        Assert.Equal("1200", Engine(f).priceText!.Value);
        f.Click(Engine(f).SceneObject);
        Assert.Equal(1, EngineLevel);
        Assert.Equal(after - 1200, KX_API.GetCurrency());
    }

    /// <summary>
    /// Five is the cap: "4" still sells a step, while "5" and the overshooting "12" read as owned.
    /// Unparsable or empty text stays purchasable.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("4", true)]
    [InlineData("5", false)]
    [InlineData("12", false)]
    [InlineData("two", true)]
    [InlineData("", true)]
    public void The_level_is_read_from_its_text_and_anything_else_counts_as_zero(string shown, bool canUpgrade)
    {
        using var host = GameFixture.NewHost();
        host.Store.SetInt("Currency", 5000);
        var obj = new SceneObject(host, "Upgrade");
        obj.AddComponent<ElementRect>();
        obj.AddComponent<Button>();
        var level = new SceneObject(host, "Level").AddComponent(new Text { Value = shown });
        var price = new SceneObject(host, "Price").AddComponent(new Text());
        var buy = obj.AddComponent(new KX_UIPurchasable_ForUpgrades { levelText = level, priceText = price, price = 300 });
        obj.AddComponent(new ZORV_UI_Upgrade { upgradeClass = UpgradeClass.Engine });
        host.RunFrames(2);
        Assert.Equal(canUpgrade, buy.canUpgrade);
        Assert.Equal(canUpgrade ? "300" : "Owned", price.Value);
        Assert.Equal(canUpgrade, buy.upgraderButton!.Enabled);
        // Calls the handler directly, so at "5" the handler itself must refuse, whatever the
        // button's enabled state. A sale takes 300 from 5000 and leaves 4700.
        buy.OnClick();
        Assert.Equal(canUpgrade ? 4700 : 5000, KX_API.GetCurrency());
    }
}
