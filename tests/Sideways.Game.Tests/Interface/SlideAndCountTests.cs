/*
 * Runs the button slide and the count-up on a simulated screen, stepping it frame by frame and
 * checking positions, flags and label text at exact frames. The tests build their elements through
 * the screen fixture, run a frame so the component can record its resting place, then trigger the
 * animation and count frames. Several set the time scale to zero first, because both animations
 * must run on real time while the game is paused. The chained test joins the two: a row's slide
 * ends only when the count-up inside it has ended, and that releases the next row.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Tests.Interface;

public class SlideAndCountTests
{
    /// <summary>
    /// The settings are put on the component before it is attached, so the slide direction is
    /// already in place when the component first runs.
    /// </summary>
    private static KX_ButtonSlideAnimation Slide(ScreenFixture f, string name, Vector2 position, SlideFrom from = SlideFrom.Left)
    {
        var rect = Ui.CreateRect(f.Root, name).Place(AnchorPreset.Center, position, new Vector2(400, 60));
        return rect.SceneObject.AddComponent(new KX_ButtonSlideAnimation { slideFrom = from });
    }

    /// <summary>
    /// The direction replaces one coordinate and leaves the other alone: from (30, 40), Left gives
    /// (-2000, 40) and Top gives (30, 500). The resting place must survive in originalPosition,
    /// since the slide needs it as its destination.
    /// </summary>
    [Theory]
    [InlineData(SlideFrom.Left, -2000f, 40f)]
    [InlineData(SlideFrom.Right, 2000f, 40f)]
    [InlineData(SlideFrom.Top, 30f, 500f)]
    [InlineData(SlideFrom.Buttom, 30f, -500f)]
    public void At_start_the_element_waits_off_screen(SlideFrom from, float x, float y)
    {
        using var f = new ScreenFixture();
        var slide = Slide(f, "Total", new Vector2(30, 40), from);
        f.Frame();
        var rect = slide.Rect();
        Assert.Equal(new Vector2(x, y), rect.Offset);
        Assert.False(rect.WindowRect.Overlaps(new UiRect(0, 0, 1280, 720)));
        Assert.Equal(new Vector2(30, 40), slide.originalPosition);
    }

    /// <summary>
    /// 2000 units in 0.4 seconds is 5000 units per second, or about 83.3 per frame at 60 frames per
    /// second, so arrival falls exactly on frame 24.
    /// </summary>
    [Fact]
    public void A_slide_of_2000_units_takes_0_4_seconds_of_real_time_while_paused()
    {
        using var f = new ScreenFixture();
        var slide = Slide(f, "Total", Vector2.Zero);
        f.Frame();
        f.Host.Time.TimeScale = 0;
        slide.Animate();
        // After 23 steps about 83 units are left, so the offset is still below -50 and the end
        // flag must be unset.
        f.Frame(23);
        Assert.False(slide.endedAnimation);
        Assert.True(slide.Rect().Offset.X < -50);
        f.Frame();
        Assert.True(slide.endedAnimation);
        Assert.Equal(Vector2.Zero, slide.Rect().Offset);
        Assert.False(slide.Enabled); // done and not set to act when enabled
    }

    /// <summary>
    /// The clip outlasts the slide, so silence at the end shows that arrival stopped the source and
    /// not that the clip ran out.
    /// </summary>
    [Fact]
    public void The_slide_sound_plays_on_the_main_camera_and_stops_on_arrival()
    {
        using var f = new ScreenFixture();
        var clip = AudioClip.FromSamples("Label Slide", new float[48000]); // one second, longer than the slide
        KX_Settings.Instance!.labelSlideAudioClip = clip;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent<Camera>();
        var slide = Slide(f, "Total", Vector2.Zero);
        f.Frame();
        slide.Animate();
        f.Frame();
        var source = slide.slidingAudioSource;
        Assert.NotNull(source);
        Assert.True(source.IsPlaying);
        // The emitter hangs two levels below the camera, with one object in between.
        Assert.Same(camera.Transform, source.Transform.Parent!.Parent);
        Assert.Equal("Label Slide", source.Name);
        // Together with the frame above this makes 24, the frame of arrival.
        f.Frame(23);
        Assert.True(slide.endedAnimation);
        Assert.False(source.IsPlaying);
        Assert.Same(source, slide.slidingAudioSource); // one emitter for the whole slide
    }

    /// <summary>
    /// Nothing calls Animate here: being shown is the trigger. The component must therefore stay
    /// enabled after arriving, unlike a slide that is started by hand.
    /// </summary>
    [Fact]
    public void Act_when_enabled_slides_each_time_the_element_is_shown()
    {
        using var f = new ScreenFixture();
        var rect = Ui.CreateRect(f.Root, "Banner").Place(AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60));
        var slide = rect.SceneObject.AddComponent(new KX_ButtonSlideAnimation { actWhenEnabled = true, slideFrom = SlideFrom.Right });
        f.Frame(30);
        Assert.True(slide.endedAnimation);
        Assert.True(slide.Enabled);
        rect.SceneObject.SetShown(false);
        rect.SceneObject.SetShown(true);
        // No frame has run since the element was shown again, so the jump back to the start and
        // the cleared end flag must happen during the showing itself.
        Assert.Equal(2000, rect.Offset.X, 3);
        Assert.False(slide.endedAnimation);
        f.Frame(30);
        Assert.Equal(Vector2.Zero, rect.Offset);
    }

    [Fact]
    public void Chained_elements_slide_one_after_another_and_wait_for_the_count_up()
    {
        using var f = new ScreenFixture();
        var panel = Ui.CreateRect(f.Root, "Results");
        var first = Ui.CreateRect(panel.Transform, "Points Row").Place(AnchorPreset.Center, new Vector2(0, 100), new Vector2(400, 60));
        var firstSlide = first.SceneObject.AddComponent(new KX_ButtonSlideAnimation());
        var points = Ui.CreateText(first.Transform, "Points", "1500");
        var count = points.SceneObject.AddComponent(new KX_CountAnimation());
        var second = Ui.CreateRect(panel.Transform, "Coins Row").Place(AnchorPreset.Center, new Vector2(0, 0), new Vector2(400, 60));
        // The second row waits for the end flag of the first slide, not for its arrival on screen.
        var secondSlide = second.SceneObject.AddComponent(new KX_ButtonSlideAnimation { playWhenThisEnds = firstSlide });
        f.Frame();

        // What the HUD does when the race ends; the race end pauses the game.
        f.Host.Time.TimeScale = 0;
        // The calls reach components by method name down the tree, so renaming Animate or
        // GetNumber would break this link without a compile error. Both rows are started at once,
        // and the second holds itself back.
        panel.SceneObject.CallByNameInTree("Animate");
        panel.SceneObject.CallByNameInTree("GetNumber");
        Assert.Equal("0", points.Value);
        Assert.Equal(1500f, count.originalValue);

        f.Frame(24); // the first arrives and its count-up starts in the same frame; the second still waits
        Assert.Equal(new Vector2(0, 100), first.Offset);
        Assert.False(firstSlide.endedAnimation);
        Assert.True(count.actNow);
        Assert.Equal("250", points.Value); // 15000 per second is 250 per frame at 60 frames per second
        Assert.Equal(-2000, second.Offset.X, 3);

        // Three counting frames have now run, at 250 each, which gives 750.
        f.Frame(2);
        Assert.Equal("750", points.Value);
        Assert.Equal(-2000, second.Offset.X, 3);
        // The sixth counting frame reaches 6 x 250 = 1500. That ends the count, which ends the
        // first slide and releases the second row, all within this frame.
        f.Frame(3);
        Assert.Equal("1500", points.Value);
        Assert.True(count.endedAnimation);
        Assert.True(firstSlide.endedAnimation);
        Assert.False(count.Enabled);
        Assert.True(second.Offset.X > -2000); // the second set off in the frame the count-up ended

        // The second row took its first step in the frame the count ended, so 22 more make 23
        // steps and the next one is the arrival.
        f.Frame(22);
        Assert.False(secondSlide.endedAnimation);
        f.Frame(1);
        Assert.True(secondSlide.endedAnimation);
        Assert.Equal(Vector2.Zero, second.Offset);
    }

    /// <summary>
    /// 30000 at 15000 per second takes 2 seconds, or 120 frames. 1234 needs five steps of 250,
    /// because four reach only 1000, and the last step stops at the target. Zero and negative
    /// values finish in the first frame. Spaces and the thousands comma are accepted on reading but
    /// not written back.
    /// </summary>
    [Theory]
    [InlineData("30000", 120, "30000")]
    [InlineData("0", 1, "0")]
    [InlineData("-250", 1, "-250")]
    [InlineData(" 1,234 ", 5, "1234")]
    public void Count_up_runs_at_15000_per_real_second(string label, int frames, string shown)
    {
        using var f = new ScreenFixture();
        var text = Ui.CreateText(f.Root, "Points", label);
        var count = text.SceneObject.AddComponent(new KX_CountAnimation());
        f.Frame();
        f.Host.Time.TimeScale = 0;
        // GetNumber has to come first, because it reads the target from the label that Count then
        // overwrites.
        count.GetNumber();
        count.Count();
        // For a one-frame case this runs zero frames, and the check that the count is still going
        // is skipped.
        f.Frame(frames - 1);
        if (frames > 1) Assert.False(count.endedAnimation);
        f.Frame();
        Assert.True(count.endedAnimation);
        Assert.Equal(shown, text.Value);
        Assert.Equal(label, count.originalText);
    }

    /// <summary>
    /// A label that does not parse keeps its text and logs an error, so a price with a unit is not
    /// replaced by a zero.
    /// </summary>
    [Fact]
    public void Count_up_on_a_label_with_units_is_refused()
    {
        using var f = new ScreenFixture();
        var text = Ui.CreateText(f.Root, "Coins", "87 $");
        var count = text.SceneObject.AddComponent(new KX_CountAnimation());
        using var log = new LogCapture();
        count.GetNumber();
        Assert.Equal("87 $", text.Value);
        Assert.Contains(log.Errors, e => e.Contains("not a number"));
    }
}
