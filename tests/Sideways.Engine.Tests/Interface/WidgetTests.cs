/*
 * Tests the toggle, slider, dropdown and input field through an InterfaceFixture. One theory runs
 * the same value and notification checks on the four widgets, using ValueCase and Bind to hide
 * their different value types. The other tests act as a user would, with clicks, drags and keys,
 * and then read the widget's value, the notifications collected in lists, and the draw list. Input
 * takes effect when a frame runs; the fixture's Click helpers run frames themselves, while
 * scripted moves and keys need a Frame call.
 */
using System.Numerics;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

public class WidgetTests
{
    /// <summary>One widget's value as the notifying setter and the silent setter see it.</summary>
    public sealed record ValueCase(string Name, Func<InterfaceFixture, (Action<object> Set, Action<object> SetSilently, Func<object> Get, Func<int> Notified)> Make, object First, object Second, object Clamped, object ClampedExpected)
    {
        /// <summary>
        /// Gives the theory's cases a readable name in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wraps a typed widget in delegates over object. The casts unbox, so a case must supply
    /// exactly T: an int given for the slider's float would throw. Counting starts here, after the
    /// widget was created, so notifications during creation are not included.
    /// </summary>
    private static (Action<object>, Action<object>, Func<object>, Func<int>) Bind<T, TWidget>(TWidget w, Action<TWidget, T> set, Action<TWidget, T> silent, Func<TWidget, T> get, UiEvent<T> changed)
    {
        int count = 0;
        changed.Add(_ => count++);
        return (v => set(w, (T)v), v => silent(w, (T)v), () => get(w)!, () => count);
    }

    /// <summary>
    /// The widget is made by a function because its fixture exists only once the test runs. First
    /// must differ from the starting value, and ClampedExpected from Second, or the expected
    /// notification would not come. The slider turns 42.4 into its maximum 10, the dropdown -5 into
    /// index 0; a toggle has nothing to clamp.
    /// </summary>
    public static TheoryData<ValueCase> ValueCases => new()
    {
        new ValueCase("toggle", f =>
        {
            var t = Ui.CreateToggle(f.Root, "t", "Lights");
            return Bind<bool, Toggle>(t, (w, v) => w.IsOn = v, (w, v) => w.SetIsOnWithoutNotify(v), w => w.IsOn, t.OnValueChanged);
        }, true, false, true, true),
        new ValueCase("slider", f =>
        {
            var s = Ui.CreateSlider(f.Root, "s", 0, 10, 0, wholeNumbers: true);
            return Bind<float, Slider>(s, (w, v) => w.Value = v, (w, v) => w.SetValueWithoutNotify(v), w => w.Value, s.OnValueChanged);
        }, 3f, 7f, 42.4f, 10f),
        new ValueCase("dropdown", f =>
        {
            var d = Ui.CreateDropdown(f.Root, "d", ["Low", "Medium", "High"]);
            return Bind<int, Dropdown>(d, (w, v) => w.Value = v, (w, v) => w.SetValueWithoutNotify(v), w => w.Value, d.OnValueChanged);
        }, 1, 2, -5, 0),
        new ValueCase("input field", f =>
        {
            var i = Ui.CreateInputField(f.Root, "i", "Nickname", characterLimit: 5);
            return Bind<string, InputField>(i, (w, v) => w.Text = v, (w, v) => w.SetTextWithoutNotify(v), w => w.Text, i.OnValueChanged);
        }, "ab", "cd", "abcdefgh", "abcde"),
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Setting_a_value_notifies_once_and_setting_without_notification_stays_silent(ValueCase c)
    {
        using var f = new InterfaceFixture();
        var (set, silent, get, notified) = c.Make(f);

        set(c.First);
        Assert.Equal(c.First, get());
        Assert.Equal(1, notified());
        set(c.First); // unchanged: no notification
        Assert.Equal(1, notified());
        // The value changes, but the count stays at 1; the next notifying set is then compared
        // with this value.
        silent(c.Second);
        Assert.Equal(c.Second, get());
        Assert.Equal(1, notified());
        set(c.Clamped);
        Assert.Equal(c.ClampedExpected, get());
        Assert.Equal(2, notified());
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_while_on()
    {
        using var f = new InterfaceFixture();
        var toggle = Ui.CreateToggle(f.Root, "t", "Lights");
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);
        f.Frame();
        // Recognises the checkmark by the accent colour, and reads the current draw list anew on
        // each call.
        int Checkmarks() => f.System.DrawList.Commands.Count(cmd => cmd.Color == WidgetStyle.Plain.Accent);
        Assert.Equal(0, Checkmarks());
        f.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, Checkmarks());
        f.Click(toggle);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag()
    {
        using var f = new InterfaceFixture();
        var slider = Ui.CreateSlider(f.Root, "volume", 0, 1, 0.5f);
        var values = new List<float>();
        slider.OnValueChanged.Add(values.Add);
        var r = slider.ElementRect.WindowRect; // 300 wide at x 490
        // The slider is 300 pixels wide for 0 … 1, so 75 pixels give 0.25 and 225 give 0.75; 400
        // lies past the end and is held at 1.
        f.Input.MoveTo(r.X + 75, r.Center.Y);
        f.Frame();
        f.Input.Press();
        f.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        f.Input.MoveTo(r.X + 225, r.Center.Y);
        f.Frame();
        f.Input.MoveTo(r.X + 400, r.Center.Y);
        f.Frame();
        f.Input.Release();
        f.Frame();
        Assert.Equal(1f, slider.Value, 3);
        // One notification per change; the release at an unchanged position adds none.
        Assert.Equal([0.25f, 0.75f, 1f], values);
        // The fill spans the value.
        Assert.Equal(r.Width, slider.FillRect!.WindowRect.Width, 2);

        // A click at 30 pixels would set 0.1 if the slider still reacted.
        slider.Interactable = false;
        f.ClickAt(new Vector2(r.X + 30, r.Center.Y));
        Assert.Equal(1f, slider.Value, 3);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_picking_an_option_sets_the_value()
    {
        using var f = new InterfaceFixture();
        var dropdown = Ui.CreateDropdown(f.Root, "quality", ["Low", "Medium", "High"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.Add(picked.Add);
        f.Frame();
        Assert.Contains("Low", f.System.DrawList.Texts);

        f.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        f.Frame();
        // Item 2 is "High": picking it closes the list, sets the index, notifies once and updates
        // the caption.
        f.Click(dropdown.Items[2]);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], picked);
        Assert.Equal("High", dropdown.CaptionText!.Value);

        // A click outside the open list closes it without a change.
        f.Click(dropdown);
        f.ClickAt(new Vector2(20, 20));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], picked);
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(-320f, false)]
    public void Dropdown_list_opens_below_unless_it_would_leave_the_canvas(float y, bool below)
    {
        using var f = new InterfaceFixture();
        var dropdown = Ui.CreateDropdown(f.Root, "region", ["eu", "us", "asia", "au"]);
        // Offsets grow upwards, unlike window y. 200 puts the centre at window y 360 - 200 = 160,
        // with ample room below; -320 puts it at 680, where the 144 pixel list would pass the
        // bottom edge at 720.
        dropdown.ElementRect.Offset = new Vector2(0, y);
        f.Frame();
        f.Click(dropdown);
        var own = dropdown.ElementRect.WindowRect;
        // The items' parent is the list itself, whose height is one row of 36 per option.
        var list = dropdown.Items[0].Transform.Parent!.SceneObject.GetComponent<ElementRect>()!.WindowRect;
        Assert.Equal(4 * 36, list.Height, 3);
        // Opening below, the list's top touches the dropdown's bottom edge; opening above, its
        // bottom touches the dropdown's top edge.
        if (below) Assert.Equal(own.YMax, list.Y, 3);
        else Assert.Equal(own.Y, list.YMax, 3);
    }

    [Fact]
    public void Input_field_edits_typed_text_and_reports_the_end_of_the_edit()
    {
        using var f = new InterfaceFixture();
        var field = Ui.CreateInputField(f.Root, "name", "Nickname", characterLimit: 6);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);
        f.Frame();
        Assert.Contains("Nickname", f.System.DrawList.Texts);

        // Without focus, typed text must not reach the field.
        f.Input.Type("ignored");
        f.Frame();
        Assert.Equal("", field.Text);

        f.Click(field);
        Assert.True(field.IsFocused);
        // The control character in the middle is dropped and the rest is kept.
        f.Input.Type("Dri\u0001ft");
        f.Frame();
        Assert.Equal("Drift", field.Text);
        // The caret moves from 5 to 4, between f and t, so Backspace then removes the f and leaves
        // the caret at 3.
        f.Input.Key(InterfaceKey.Left);
        f.Frame();
        f.Input.Key(InterfaceKey.Backspace);
        f.Frame();
        Assert.Equal("Drit", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // Inserted at the caret: four characters are present and the limit is six, so only X and Y
        // fit, before the t.
        f.Input.Type("XYZ");
        f.Frame();
        Assert.Equal("DriXYt", field.Text); // the limit of 6 drops the rest
        Assert.DoesNotContain("Nickname", f.System.DrawList.Texts);
        f.Input.Key(InterfaceKey.Enter);
        f.Frame();
        Assert.False(field.IsFocused);
        // One entry per edit that changed the text; moving the caret and pressing Enter add none.
        Assert.Equal(["Drift", "Drit", "DriXYt"], changes);
        Assert.Equal(["DriXYt"], ends);

        // A press elsewhere ends the edit too.
        f.Click(field);
        f.ClickAt(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        // The end is reported even though this second edit changed nothing.
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_in_real_time()
    {
        using var f = new InterfaceFixture();
        var field = Ui.CreateInputField(f.Root, "name");
        f.Click(field);
        // Stops scaled time, so a caret that blinked with it would stay as it is.
        f.Host.Time.TimeScale = 0;
        // A filled rectangle narrower than 3 pixels is taken to be the caret.
        int Carets() => f.System.DrawList.Commands.Count(c => c.Kind == InterfaceCommandKind.FillRect && c.Rect.Width < 3);
        f.Frame();
        Assert.Equal(1, Carets());
        // The caret is visible at first, hidden after half a second and back after another half.
        f.Host.RunSeconds(0.5);
        Assert.Equal(0, Carets());
        f.Host.RunSeconds(0.5);
        Assert.Equal(1, Carets());
    }
}
