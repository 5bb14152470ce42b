/*
 * Checks how a label reacts when its text changes: a tint, a fade back, a shake, and the number
 * parsing that decides whether a value fell. The component ignores changes in its first second and
 * takes the label's colour from that time as its default, so tests that want a reaction first run
 * past that second and then set a new value. The reaction is read from the label's colour or
 * offset some frames later.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Tests.Interface;

public class TextAnimationTests
{
    /// <summary>
    /// The texts are compared as numbers: 400 is below 500 and turns red, 500 after 400 stays
    /// white, and "abc" reads as 0, which is below 400.
    /// </summary>
    [Theory]
    [InlineData("500", "400", true)]
    [InlineData("400", "500", false)]
    [InlineData("400", "abc", true)] // a text that is not a number counts as 0
    public void A_lower_number_turns_the_label_red(string from, string to, bool red)
    {
        using var f = new ScreenFixture();
        var label = Ui.CreateText(f.Root, "Points", from, color: Color4.White);
        label.SceneObject.AddComponent(new KX_AnimateTextOnChange { changeColorToRedOnLowerValue = true });
        f.PastFirstSecond();
        label.Value = to;
        f.Frame(30);
        // Without an animation player the tint stays.
        Assert.Equal(red ? Color4.Red : Color4.White, label.Color);
    }

    /// <summary>
    /// Green is set as the change colour, so a blue label at the end shows that the early change
    /// was not animated. The component still follows along: it must hold the new text and the new
    /// colour as its baseline, or the next change would be compared with stale values.
    /// </summary>
    [Fact]
    public void Changes_during_the_first_second_are_not_animated_and_set_the_default_colour()
    {
        using var f = new ScreenFixture();
        var blue = new Color4(0, 0, 1, 1);
        var label = Ui.CreateText(f.Root, "Points", "500", color: Color4.White);
        var animate = label.SceneObject.AddComponent(new KX_AnimateTextOnChange { changeColorOnChange = true, color = Color4.Green });
        f.Frame(10);
        label.Value = "300";
        label.Color = blue;
        f.PastFirstSecond();
        f.Frame(5);
        Assert.Equal(blue, label.Color);
        Assert.Equal(blue, animate.defColor);
        Assert.Equal("300", animate.oldText);
    }

    /// <summary>
    /// The fade starts once the clip is over, so the label needs a player with a clip.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tint_fades_back_after_the_animation_unless_permanent(bool permanent)
    {
        using var f = new ScreenFixture();
        var label = Ui.CreateText(f.Root, "Coins", "10", color: Color4.White);
        // The track does nothing with its values; the clip only supplies a length of 0.1 seconds.
        label.SceneObject.AddComponent<AnimationPlayer>().AddClip(new AnimationClip("pop", 0.1f).Track(_ => { }, (0, 0), (0.1f, 1)));
        label.SceneObject.AddComponent(new KX_AnimateTextOnChange { changeColorOnChange = true, color = Color4.Green, permanent = permanent });
        f.PastFirstSecond();
        label.Value = "20";
        f.Frame();
        Assert.Equal(Color4.Green, label.Color);
        // Sixty frames are one second, which covers the 0.1 second clip and the fade. The colour
        // is compared within a small distance because the fade need not land exactly on white.
        f.Frame(60);
        if (permanent) Assert.Equal(Color4.Green, label.Color);
        else Assert.True(System.Numerics.Vector4.Distance(label.Color.ToVector4(), Color4.White.ToVector4()) < 0.01f, $"colour {label.Color}");
    }

    /// <summary>
    /// The shake has to restore the position it started from, otherwise repeated changes would make
    /// the label wander.
    /// </summary>
    [Fact]
    public void A_shake_moves_the_label_and_puts_it_back()
    {
        using var f = new ScreenFixture();
        var label = Ui.CreateText(f.Root, "Points", "1");
        label.Rect().Place(AnchorPreset.Center, new Vector2(30, 40), new Vector2(200, 50));
        var animate = label.SceneObject.AddComponent(new KX_AnimateTextOnChange { shake = true });
        f.PastFirstSecond();
        var home = label.Rect().Offset;
        label.Value = "2";
        f.Frame(2);
        Assert.NotEqual(home, label.Rect().Offset);
        // Twelve frames in all are 0.2 seconds, twice the shake time.
        f.Frame(10); // damageTime 0.1 s
        Assert.True(Vector2.Distance(home, label.Rect().Offset) < 1e-3f);
        Assert.True(Vector3.Distance(animate.orgPosition, label.Rect().LocalPosition) < 1e-3f);
    }

    /// <summary>
    /// The whole text must be a number: "12 $" gives 0, not 12. No screen is needed because the
    /// method works on its argument alone.
    /// </summary>
    [Fact]
    public void StringToFloat_reads_numbers_and_gives_zero_otherwise()
    {
        var animate = new KX_AnimateTextOnChange();
        Assert.Equal(1234.5f, animate.StringToFloat("1,234.5"));
        Assert.Equal(-3f, animate.StringToFloat("-3"));
        Assert.Equal(0f, animate.StringToFloat("12 $"));
    }
}
