/*
 * Exercises the small interface components one by one on a bare canvas: timed messages, message
 * panels, fading, tooltips, the slider's figure and buttons clicked by an input name. A test
 * builds the few elements a component needs, attaches it and usually runs a frame so that it can
 * set itself up. Time is then moved on with RunSeconds and input is scripted, so delays and
 * pointer positions are exact.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Tests.Interface;

public class InformerTests
{
    /// <summary>
    /// Puts the informer on a text label without assigning infoText; the tests read the message
    /// back through that field, so the component has to find the label itself. Run a frame before
    /// relying on it.
    /// </summary>
    private static KX_UIInformer Informer(ScreenFixture f, string name = "Informer")
    {
        var label = Ui.CreateText(f.Root, name, "");
        return label.SceneObject.AddComponent(new KX_UIInformer());
    }

    [Fact]
    public void A_message_stays_two_seconds_and_an_earlier_timer_clears_a_later_message()
    {
        using var f = new ScreenFixture();
        var informer = Informer(f);
        f.Frame();
        Assert.Same(informer, KX_UIInformer.Instance);

        informer.Info("Not Enough Coins!");
        Assert.Equal("Not Enough Coins!", informer.infoText!.Value);
        // The first message's timer runs out at 2 s. The second arrives at 1.5 s, is still there
        // at 1.95 s and is gone at 2.05 s, after little more than half a second, because a new
        // message does not cancel the older timer.
        f.Host.RunSeconds(1.5);
        informer.Info("Kicked from the room");
        f.Host.RunSeconds(0.45);
        Assert.Equal("Kicked from the room", informer.infoText.Value);
        f.Host.RunSeconds(0.1);
        Assert.Equal("", informer.infoText.Value);
    }

    [Fact]
    public void The_informer_survives_scene_loads_and_a_second_one_removes_itself()
    {
        using var f = new ScreenFixture();
        var first = Informer(f);
        f.Frame();
        // The target scene builds nothing, so an informer still alive after the load must have
        // been carried over.
        f.Host.Scenes.Register(9, "Scenes/Empty.scene", () => new EmptyScene());
        f.Host.Scenes.LoadScene(9);
        f.Frame(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, KX_UIInformer.Instance);

        var canvas = Ui.CreateCanvas("Level HUD");
        // Stands for a level that brings its own informer. The newcomer must go within a frame and
        // leave Instance pointing at the first, or callers would lose the surviving one.
        var second = Ui.CreateText(canvas.Transform, "Informer", "").SceneObject.AddComponent(new KX_UIInformer());
        f.Frame();
        Assert.False(second.IsAlive);
        Assert.Same(first, KX_UIInformer.Instance);
    }

    private sealed class EmptyScene : Engine.Scenes.Scene
    {
        public override System.Collections.IEnumerable Build() { yield break; }
    }

    [Fact]
    public void The_info_trigger_goes_to_the_animator()
    {
        using var f = new ScreenFixture();
        var label = Ui.CreateText(f.Root, "Informer", "");
        var animator = label.SceneObject.AddComponent<Engine.Animation.Animator>();
        // The tracks do nothing because the test reads just the state's name. "Show" is added
        // first, and the "Info" trigger is mapped to "Inform", so ending there proves that Info
        // fired the trigger.
        animator.AddState(new Engine.Animation.AnimationClip("Show", 0.5f).Track(_ => { }, (0, 0)));
        animator.AddState(new Engine.Animation.AnimationClip("Inform", 0.5f).Track(_ => { }, (0, 0)));
        animator.OnTrigger("Info", "Inform");
        var informer = label.SceneObject.AddComponent(new KX_UIInformer { animator = animator });
        f.Frame();
        informer.Info("hello");
        f.Frame();
        Assert.Equal("Inform", animator.CurrentState);
    }

    /// <summary>
    /// The value 7 matches none of the kinds and must leave all three panels hidden and their texts
    /// empty, without throwing.
    /// </summary>
    [Theory]
    [InlineData(InfoType.NotEnoughMoney, "money")]
    [InlineData(InfoType.Rewarded, "reward")]
    [InlineData(InfoType.Info, "info")]
    [InlineData((InfoType)7, "")]
    public void The_message_panel_shows_one_kind_and_closes_after_three_seconds(InfoType type, string shown)
    {
        using var f = new ScreenFixture();
        // Panels start hidden, so one that is visible later was opened by ShowInfo. The panel's
        // name doubles as the expected value in the rows above.
        var holder = Ui.CreateRect(f.Root, "Info Displayer");
        (SceneObject Panel, Text Text) Make(string name)
        {
            var panel = Ui.CreatePanel(holder.Transform, name);
            var text = Ui.CreateText(panel.Transform, "Description", "");
            panel.SceneObject.SetShown(false);
            return (panel.SceneObject, text);
        }
        var money = Make("money");
        var reward = Make("reward");
        var info = Make("info");
        var displayer = holder.SceneObject.AddComponent(new KX_InfoDisplayer
        {
            notEnoughMoney = money.Panel, reward = reward.Panel, info = info.Panel,
            notEnoughMoneyDescText = money.Text, rewardDescText = reward.Text, infoDescText = info.Text,
        });
        f.Frame();
        Assert.Same(displayer, KX_InfoDisplayer.Instance);

        displayer.ShowInfo("Title", "You need 500 more", type);
        foreach (var (panel, text) in new[] { money, reward, info })
        {
            Assert.Equal(panel.Name == shown, panel.Shown);
            Assert.Equal(panel.Name == shown ? "You need 500 more" : "", text.Value);
        }
        Assert.DoesNotContain(f.System.DrawList.Texts, t => t == "Title");
        // Brackets the three-second delay: still open at 2.9 s, closed at 3.1 s. For the unknown
        // kind nothing is open at either moment.
        f.Host.RunSeconds(2.9);
        Assert.Equal(shown != "", new[] { money, reward, info }.Any(p => p.Panel.Shown));
        f.Host.RunSeconds(0.2);
        Assert.All(new[] { money, reward, info }, p => Assert.False(p.Panel.Shown));
    }

    [Fact]
    public void CloseInfo_hides_only_the_money_panel()
    {
        using var f = new ScreenFixture();
        var money = Ui.CreatePanel(f.Root, "money").SceneObject;
        var info = Ui.CreatePanel(f.Root, "info").SceneObject;
        // The reward panel and the description texts stay unset, so CloseInfo has to work without
        // them.
        var displayer = Ui.CreateRect(f.Root, "d").SceneObject.AddComponent(new KX_InfoDisplayer { notEnoughMoney = money, info = info });
        displayer.CloseInfo();
        Assert.False(money.Shown);
        Assert.True(info.Shown);
    }

    [Fact]
    public void A_panel_fades_in_and_starts_again_from_transparent_when_shown_again()
    {
        using var f = new ScreenFixture();
        var panel = Ui.CreatePanel(f.Root, "Options");
        var group = panel.SceneObject.AddComponent<ElementGroup>();
        panel.SceneObject.AddComponent(new KX_UIFade());
        f.Frame();
        // One frame in, the fade has begun but is barely visible. It passes 0.7 by about 0.3 s and
        // must reach exactly 1 within 1.05 s of being shown.
        Assert.True(group.Alpha is > 0 and < 0.2f);
        f.Host.RunSeconds(0.3);
        float halfway = group.Alpha;
        Assert.True(halfway is > 0.7f and < 1f, $"alpha {halfway}");
        panel.SceneObject.SetShown(false);
        f.Frame(5);
        panel.SceneObject.SetShown(true);
        // No frame runs between showing the panel and this check, so the alpha must be reset by
        // the showing itself; otherwise the panel would flash at its old opacity.
        Assert.True(group.Alpha < 0.1f, $"alpha {group.Alpha}");
        f.Host.RunSeconds(1.05);
        Assert.Equal(1f, group.Alpha);

        // The draw list carries the group's alpha.
        Assert.Equal(Palette.Panel.A, f.System.DrawList[0].Color.A, 4);
    }

    [Fact]
    public void Tooltip_without_info_logs_and_disables_itself()
    {
        using var f = new ScreenFixture();
        using var log = new LogCapture();
        // The capture has to be open before this line: the component checks its info while being
        // added, and no frame is run before the assertions.
        var tip = Ui.CreatePanel(f.Root, "Coins Icon").SceneObject.AddComponent(new KX_UIShowInfoOnMouseEnter());
        Assert.False(tip.Enabled);
        Assert.Contains("Info is not selected on Coins Icon, disabling it.", log.Errors);
    }

    [Theory]
    [InlineData(-300f, 135f)] // element left of the screen-height mark: tooltip to the right of the pointer
    [InlineData(300f, -135f)] // element starting beyond 720 px from the left edge: tooltip to the left
    public void Tooltip_shows_while_the_pointer_is_over_its_element_and_follows_it(float elementX, float dx)
    {
        using var f = new ScreenFixture();
        var tooltip = Ui.CreatePanel(f.Root, "Tooltip");
        tooltip.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(200, 80));
        var element = Ui.CreatePanel(f.Root, "Element");
        element.ElementRect.Place(AnchorPreset.Center, new Vector2(elementX, 0), new Vector2(100, 100));
        element.SceneObject.AddComponent(new KX_UIShowInfoOnMouseEnter { info = tooltip.SceneObject });
        f.Frame();
        Assert.False(tooltip.SceneObject.Shown);

        // The canvas centre is at (640, 360), so an offset of -300 puts the pointer at x 340,
        // inside the element that spans 290 to 390.
        float px = 640 + elementX, py = 360 + 10; // window pixels, y down
        f.Input.MoveTo(px, py);
        f.Frame(2);
        Assert.True(tooltip.SceneObject.Shown);
        // Screen positions count y upwards while the pointer counts it downwards, hence 720 - py.
        // For the first row the tooltip lands at (340 + 135, 720 - 370 - 50) = (475, 300).
        Assert.Equal(new Vector2(px + dx, 720 - py - 50), tooltip.ElementRect.ScreenPosition);

        f.Input.MoveTo(10, 10);
        f.Frame();
        Assert.False(tooltip.SceneObject.Shown);
    }

    [Theory]
    [InlineData(0.27f, "0.3")]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    public void Slider_reader_prints_one_decimal(float value, string shown)
    {
        using var f = new ScreenFixture();
        var slider = Ui.CreateSlider(f.Root, "Volume", 0, 1, value);
        var label = Ui.CreateText(slider.Transform, "Value", "");
        // The reader is given neither slider nor label. It sits on the label, a child of the
        // slider, and has to find both from there.
        label.SceneObject.AddComponent(new KX_UISliderTextReader());
        f.Frame();
        Assert.Equal(shown, label.Value);
    }

    /// <summary>
    /// An empty input name is a valid setting that ignores presses; it must not match another
    /// button's input.
    /// </summary>
    [Theory]
    [InlineData("Submit", "Submit", 1)]
    [InlineData("Submit", "Cancel", 0)]
    [InlineData("", "Submit", 0)]
    public void Key_enter_clicks_the_button_when_its_input_goes_down(string inputName, string pressed, int clicks)
    {
        using var f = new ScreenFixture();
        int count = 0;
        var button = Ui.CreateButton(f.Root, "Play", "Play", () => count++);
        button.SceneObject.AddComponent(new KX_UIKeyEnter { inputName = inputName });
        f.Frame();
        f.Input.PressButton(pressed);
        // Three frames follow a single press, so a count of 1 also shows that the click isn't
        // repeated on later frames.
        f.Frame(3);
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Key_enter_without_a_button_logs_once_and_disables_itself()
    {
        using var f = new ScreenFixture();
        using var log = new LogCapture();
        // A plain rect carries no Button. Running three frames and expecting one log entry shows
        // that the component stops after its first complaint.
        var keys = Ui.CreateRect(f.Root, "Start").SceneObject.AddComponent(new KX_UIKeyEnter());
        f.Frame(3);
        Assert.False(keys.Enabled);
        Assert.Equal(["Button not found on this Start. Disabling it."], log.Errors);
    }
}
