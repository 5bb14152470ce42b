/*
 * Runs the two emitter factories, KX_CreateAudioSource and ZORV_AudioSource, through shared checks
 * on a headless host. Create picks the factory from the theory's string, so one test body covers
 * both and a difference between them shows up as one failing case. The checks cover the holder
 * child, the copied pose and settings, the removal of one-shot emitters, mixer routing and
 * filters. Each test builds its own host and disposes it, so no scene objects carry over.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Vehicles;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Tests.Audio;

public class EmitterFactoryTests
{
    /// <summary>
    /// Any string other than "KX" selects the ZORV factory, so a misspelt name would test ZORV
    /// without complaint. Volume is fixed at 0.75, which the settings test expects back.
    /// </summary>
    private static AudioSource Create(string factory, SceneObject go, string name, float min, float max, AudioClip? clip,
        bool loop = false, bool playNow = true, bool destroy = false, MixerGroup? group = null) => factory switch
    {
        "KX" => KX_CreateAudioSource.NewAudioSource(group, go, name, min, max, 0.75f, clip, loop, playNow, destroy),
        _ => ZORV_AudioSource.NewAudioSource(group, go, name, min, max, 0.75f, clip, loop, playNow, destroy),
    };

    /// <summary>
    /// Silence at 48000 samples per second: Clip(2.5) holds 120000 samples, and the one-shot test
    /// relies on that lasting 2.5 seconds.
    /// </summary>
    private static AudioClip Clip(double seconds) => AudioClip.FromSamples("clip", new float[(int)(seconds * 48000)]);

    /// <summary>
    /// The car stands away from the origin and is turned, so an emitter left at the default pose
    /// would fail the pose checks.
    /// </summary>
    private static SceneObject Car(HeadlessHost host)
    {
        var car = new SceneObject(host, "Car");
        car.Transform.Position = new Vector3(5, 1, -3);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        return car;
    }

    [Theory]
    [InlineData("KX")]
    [InlineData("ZORV")]
    public void Emitters_share_one_holder_and_take_the_pose_and_settings(string factory)
    {
        using var host = new HeadlessHost();
        var car = Car(host);
        var crash = Create(factory, car, "Crashed SFX", 0, 0, Clip(1));
        var engine = Create(factory, car, "Engine", 0, 100, Clip(1), loop: true, playNow: false);

        // Single fails both when no holder was made and when the second emitter made another one.
        var holders = car.Transform.Children.Where(c => c.SceneObject.Name == "All Audio Sources").ToList();
        var holder = Assert.Single(holders);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        Assert.Same(holder, crash.Transform.Parent);
        Assert.Same(holder, engine.Transform.Parent);
        Assert.Equal("Crashed SFX", crash.Name);
        // World poses are compared with a tolerance because they pass through the parent
        // transforms; a quaternion dot product near 1 means the same orientation.
        Assert.True(Vector3.Distance(car.Transform.Position, crash.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(car.Transform.Rotation, crash.Transform.Rotation) > 0.99999f);

        // The distance range decides the blend: 0 to 0 gives a flat 2D sound, 0 to 100 a fully
        // spatial one.
        Assert.Equal(0f, crash.SpatialBlend);
        Assert.Equal(1f, engine.SpatialBlend);
        Assert.Equal(0.5f, crash.DopplerLevel);
        Assert.Equal(0.75f, crash.Volume);
        Assert.Equal(100f, engine.MaxDistance);
        Assert.True(engine.Loop);
        // The playNow argument drives both the immediate start and PlayWhenEnabled, so the two
        // must agree for either value.
        Assert.True(crash.IsPlaying && crash.PlayWhenEnabled);
        Assert.False(engine.IsPlaying);
        Assert.False(engine.PlayWhenEnabled);
        Assert.False(engine.IgnoreListenerPause || engine.IgnoreListenerVolume);
    }

    [Theory]
    [InlineData("KX")]
    [InlineData("ZORV")]
    public void An_existing_holder_child_is_reused(string factory)
    {
        using var host = new HeadlessHost();
        var car = Car(host);
        var existing = SceneObject.Create("All Audio Sources", car.Transform);
        var source = Create(factory, car, "Horn", 0, 0, Clip(1));
        Assert.Same(existing.Transform, source.Transform.Parent);
        // One child in total proves that the holder made beforehand was used and no second one
        // added.
        Assert.Single(car.Transform.Children);
    }

    [Theory]
    [InlineData("KX")]
    [InlineData("ZORV")]
    public void A_one_shot_emitter_disappears_after_its_clip_or_at_once_without_one(string factory)
    {
        // Frames of 0.05 s make the timing exact enough: 2.45 s is 49 frames, just short of the
        // 2.5 s clip, and two more frames reach 2.55 s.
        using var host = new HeadlessHost(0.05f);
        var car = Car(host);
        var timed = Create(factory, car, "Crashed SFX", 0, 0, Clip(2.5), destroy: true);
        var empty = Create(factory, car, "Nothing", 0, 0, null, destroy: true);
        // With no clip there is no length to wait for, so the object is gone before a single frame
        // runs.
        Assert.False(empty.SceneObject.IsAlive);

        host.RunSeconds(2.45);
        Assert.True(timed.SceneObject.IsAlive);
        host.RunSeconds(0.1);
        Assert.False(timed.SceneObject.IsAlive);
    }

    [Fact]
    public void The_mixer_variant_routes_to_the_given_group()
    {
        using var host = new HeadlessHost();
        var group = host.Audio.Mixer.CreateGroup("Sfx");
        var source = Create("KX", Car(host), "Unlock", 0, 0, Clip(1), group: group);
        Assert.Same(group, source.OutputGroup);
        // The voice exists because playNow defaults to true; the group has to reach it as well as
        // the source.
        Assert.Same(group, source.Voice!.Group);
        Assert.Null(Create("ZORV", Car(host), "Plain", 0, 0, Clip(1)).OutputGroup);
    }

    [Fact]
    public void Filters_are_added_to_the_source_object_and_a_missing_source_is_ignored()
    {
        using var host = new HeadlessHost();
        var source = Create("ZORV", Car(host), "Exhaust", 0, 50, Clip(1), loop: true);
        ZORV_AudioSource.NewHighPassFilter(source, 350, 2);
        KX_CreateAudioSource.NewLowPassFilter(source, 4000);
        var high = source.GetComponent<AudioHighPassFilter>()!;
        Assert.Equal(350f, high.CutoffFrequency);
        Assert.Equal(2f, high.HighpassResonanceQ);
        Assert.Equal(4000f, source.GetComponent<AudioLowPassFilter>()!.CutoffFrequency);
        // The source was already playing when the filters were added, so this shows that both
        // reach the live voice.
        Assert.Equal(2, source.Voice!.Filters.Count);

        // Nothing is asserted for a null source: an exception from either call would fail the
        // test.
        KX_CreateAudioSource.NewHighPassFilter(null, 100, 1);
        ZORV_AudioSource.NewLowPassFilter(null, 100);
    }
}
