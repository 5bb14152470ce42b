/*
 * Exercises buying and fitting parts in the garage through the real menu. Open stores a balance,
 * enters the customization screen on a chosen tab, and the tests click items and read back the
 * wallet, the stored unlock key, the item's labels and the vehicle itself. The first click on a
 * locked item can only buy it, and a later click on an owned one fits it. The last test builds a
 * bare item without the menu.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Tests.Menu;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens.Customize;

namespace Sideways.Game.Tests.Shop;

public class PurchasableTests
{
    private const string RedPaint = "Red Paint";
    private static readonly Color4 Red = new(1, 0, 0, 1);

    /// <summary>
    /// Inactive buttons are searched too, so an item is found even when its panel is hidden. Single
    /// fails if the name is missing or used twice.
    /// </summary>
    private static Button Find(MenuFixture f, string name) =>
        f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);

    private static T On<T>(MenuFixture f, string name) where T : Component => Find(f, name).GetComponent<T>()!;

    private static ZORV_Customizer Shown() => VehiclePackage.ActivePlayerVehicle!.GetComponent<ZORV_Customizer>()!;

    private static string? InformerText => KX_UIInformer.Instance?.infoText?.Value;

    /// <summary>The menu with the customization screen open on <paramref name="tab"/> and the given balance.</summary>
    private static MenuFixture Open(int balance, int tab = 0)
    {
        // The balance is stored before the screen opens, so the items find it in place when they
        // first appear. The two frames at the end let them settle.
        var f = new MenuFixture();
        f.Host.Store.SetInt("Currency", balance);
        f.Click(f.Host.Objects.FindAll<Button>(includeInactive: true).Single(b => b.Name == "Customize Button").SceneObject);
        CustomizeScreen.Open(KX_ModHandler.Instance!, tab);
        f.Frame(2);
        return f;
    }

    private static bool Painted(Color4 c) => Shown().PaintManager!.PaintedMaterials.All(m => m.Diffuse == c);

    /// <summary>
    /// The price is 1000. A balance of exactly 1000 still buys and leaves 0, while 700 is refused,
    /// stays untouched and gives the shortfall of 300 named in the message.
    /// </summary>
    [Theory]
    [InlineData(1200, true, 200)]
    [InlineData(1000, true, 0)]
    [InlineData(700, false, 700)]
    public void Clicking_a_locked_item_buys_it_only_when_the_balance_covers_the_price(int balance, bool bought, int left)
    {
        using var f = Open(balance);
        var item = On<KX_UIPurchasable>(f, RedPaint);
        Assert.Equal(1000, item.price);
        Assert.Equal("1000", item.priceText!.Value);
        Assert.True(item.lockImage!.Shown);
        // While the item is locked its inner button does not respond, so the click must reach the
        // purchasable component on the same object.
        Assert.False(item.button!.Interactable);

        f.Click(item.SceneObject);

        Assert.Equal(left, KX_API.GetCurrency());
        Assert.Equal(bought, item.unlocked);
        Assert.Equal(bought, f.Host.Store.HasKey("Unlocked_" + RedPaint));
        Assert.Equal(bought ? "Owned" : "1000", item.priceText.Value);
        Assert.Equal(!bought, item.lockImage.Shown);
        Assert.Equal(bought, item.button.Interactable);
        // The buying click does not apply the item.
        Assert.False(Painted(Red));
        // The player is told the buying click did not fit it, and that the next one will.
        Assert.Equal(bought ? "RED bought: click it again to fit it" : "300 More Money To Purchase This Item!", InformerText);
        // Without the coins the paint button itself is switched off too.
        Assert.Equal(bought || balance >= 1000, item.color!.Enabled);

        // The second click fits an owned item without a charge. For the refused one it is just
        // another attempt that the balance cannot cover.
        f.Click(item.SceneObject);
        Assert.Equal(bought, Painted(Red));
        Assert.Equal(left, KX_API.GetCurrency());
    }

    [Fact]
    public void An_owned_item_is_never_charged_again_and_stays_owned_after_the_menu_reloads_with_no_coins()
    {
        using var f = Open(5000, tab: 1);
        var classic = On<KX_UIPurchasable>(f, "CLASSIC Item");
        f.Click(classic.SceneObject);
        // The rim costs 2000. The three clicks that follow must leave the remaining 3000 alone.
        Assert.Equal(3000, KX_API.GetCurrency());
        for (int i = 0; i < 3; i++) f.Click(classic.SceneObject);
        Assert.Equal(3000, KX_API.GetCurrency());

        // With the wallet emptied and the menu loaded again, ownership can only come from what was
        // stored.
        f.Host.Store.SetInt("Currency", 0);
        f.Host.Scenes.LoadScene(0);
        f.Frame(2);
        f.Click(Find(f, "Customize Button").SceneObject);
        CustomizeScreen.Open(KX_ModHandler.Instance!, 1);
        f.Frame(2);
        var again = On<KX_UIPurchasable>(f, "CLASSIC Item");
        // Makes sure that the checks below read the component of the reloaded menu and not the
        // earlier one.
        Assert.NotSame(classic, again);
        Assert.True(again.unlocked);
        Assert.Equal("Owned", again.priceText!.Value);
        Assert.False(again.lockImage!.Shown);
        Assert.True(again.wheel!.Enabled && again.button!.Interactable);
        // Ownership is per item: another rim is still locked and, with no coins, switched off.
        var black = On<KX_UIPurchasable>(f, "BLACK Item");
        Assert.False(black.unlocked || black.wheel!.Enabled);
        f.Click(again.SceneObject);
        Assert.Equal(0, KX_API.GetCurrency());
        // The owned rim is fitted with an empty wallet, so fitting does not depend on the balance.
        Assert.Equal(3, Shown().WheelManager!.wheelIndex);
    }

    [Fact]
    public void The_stock_paint_is_free_and_has_no_price()
    {
        using var f = Open(0);
        // The stock paint has no purchasable component at all, so its click goes straight to the
        // paint, even with a balance of 0.
        Assert.Null(Find(f, "Orange Paint").GetComponent<KX_UIPurchasable>());
        f.Click(Find(f, "Orange Paint").SceneObject);
        Assert.True(Painted(new Color4(1, 0.5f, 0, 1.5f)));
    }

    [Fact]
    public void An_item_without_a_button_logs_and_switches_itself_off_on_its_first_click()
    {
        using var host = GameFixture.NewHost();
        var obj = new SceneObject(host, "Bare Item");
        var item = obj.AddComponent(new KX_UIPurchasable());
        using var log = new Engine.Logging.LogCapture();
        // Null will do as the event data because the missing button is noticed first. The log
        // capture has to be open before this call to catch the error.
        item.OnClicked(null!);
        Assert.False(item.Enabled);
        Assert.Contains("Button is not found on Bare Item. Disabling it.", log.Errors);
    }
}
