/*
 * Tests the effects laid over the garage menu: the rolling coin balance, the message for a car
 * that is too expensive, fading screens and tooltips. Elements are looked up by name in the built
 * menu and observed over frames. Some checks only confirm that a component is attached, while
 * others follow its behaviour through time or pointer movement.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Menu;

public class MenuEffectsTests
{
    /// <summary>
    /// Hidden elements are searched too, since tooltips and closed panels are inactive at first. A
    /// name that does not exist throws here, so a renamed element fails its test at the lookup.
    /// </summary>
    private static SceneObject Find(MenuFixture f, string name) =>
        f.Host.Objects.FindAll<ElementRect>(includeInactive: true).Select(r => r.SceneObject).First(o => o.Name == name);

    /// <summary>
    /// Two labels show the balance: the manager's text jumps to the new value, and the visible one
    /// rolls after it.
    /// </summary>
    [Fact]
    public void The_coin_balance_rolls_to_a_new_value_and_a_car_the_coins_do_not_cover_opens_the_message_panel()
    {
        using var f = new MenuFixture();
        var shown = Find(f, "Coin Balance").GetComponent<Text>()!;
        Assert.NotNull(shown.GetComponent<KX_AnimateTextOnChange>());
        int start = KX_API.GetCurrency();
        f.Frame(5);
        Assert.Equal(f.Manager.currencyText!.Value, shown.Value);

        KX_API.ConsumeCurrency(start);
        f.Frame(3);
        Assert.Equal("0", f.Manager.currencyText.Value);
        int rolling = int.Parse(shown.Value, System.Globalization.CultureInfo.InvariantCulture);
        // The range excludes both ends: three frames in, the number must have left the old balance
        // without having reached 0.
        Assert.InRange(rolling, 1, start - 1);
        f.Frame(120);
        Assert.Equal("0", shown.Value);

        // The first car is free; the next one costs coins the wallet no longer has.
        f.Manager.SelectNext();
        f.Frame();
        MenuEffects.BuyCar(f.Manager);
        var panel = KX_InfoDisplayer.Instance!;
        Assert.True(panel.notEnoughMoney!.Shown);
        Assert.Contains(f.Manager.CurrentEntry!.price.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.notEnoughMoneyDescText!.Value);
        // The panel closes by itself; the extra 0.2 seconds keep the check clear of the exact
        // closing moment.
        f.Host.RunSeconds(KX_InfoDisplayer.CloseSeconds + 0.2f);
        Assert.False(panel.notEnoughMoney.Shown);
    }

    [Fact]
    public void Screens_fade_in_and_the_bars_items_and_sliders_carry_their_tooltips_and_readers()
    {
        using var f = new MenuFixture();
        var m = f.Manager;
        foreach (var panel in new[] { m.carSelectMenu, m.sceneSelectMenu, m.onlineMenu, m.creditsMenu, m.optionsMenu })
            Assert.NotNull(panel!.GetComponent<KX_UIFade>());
        m.OpenMenu(m.sceneSelectMenu);
        f.Frame();
        // One frame after opening, the fade must still be in its first half. After 1.1 seconds it
        // must have reached exactly 1.
        Assert.InRange(m.sceneSelectMenu!.GetComponent<ElementGroup>()!.Alpha, 0f, 0.5f);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1f, m.sceneSelectMenu.GetComponent<ElementGroup>()!.Alpha);

        // This fails both when the component is missing and when it has no tooltip panel assigned.
        foreach (var bar in new[] { "Speed Hover", "Handling Hover", "Brake Hover" })
            Assert.NotNull(Find(f, bar).GetComponent<KX_UIShowInfoOnMouseEnter>()?.info);
        var items = f.Host.Objects.FindAll<ZORV_UI_CustomizerButton>(includeInactive: true);
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.NotNull(i.GetComponent<KX_UIShowInfoOnMouseEnter>()));

        // Every slider of the options reads out through the slider reader.
        var read = f.Host.Objects.FindAll<KX_UISliderTextReader>(includeInactive: true).Select(r => r.slider).ToHashSet();
        var options = f.Host.Objects.FindFirst<KX_OptionsManager>(includeInactive: true)!;
        // The sliders are compared as objects, so a reader attached to some other slider does not
        // count.
        Assert.All(new[] { options.drawDistance, options.masterVolume, options.musicVolume }, s => Assert.Contains(s, read));
    }

    [Fact]
    public void A_tooltip_shows_while_the_pointer_is_over_its_item()
    {
        using var f = new MenuFixture();
        var hover = Find(f, "Speed Hover");
        var tip = hover.GetComponent<KX_UIShowInfoOnMouseEnter>()!.info!;
        Assert.False(tip.Shown);
        var rect = hover.GetComponent<ElementRect>()!.WindowRect;
        // The middle of the element in window coordinates, the same space the pointer moves in.
        f.Pointer.MoveTo(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        f.Frame(2);
        Assert.True(tip.Shown);
        f.Pointer.MoveTo(1200, 700);
        f.Frame(2);
        Assert.False(tip.Shown);
    }
}
