/*
 * Exercises KX_PlaySound on bare scene objects: which AudioSource it uses, how it sets pitch and
 * volume, and what it does with nothing to play. No frames are run, so everything checked must
 * happen inside AddComponent or PlayCurrentSound itself.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Tests.Audio;

public class PlaySoundTests
{
    private static readonly AudioClip Blip = AudioClip.FromSamples("blip", new float[4800]);

    [Fact]
    public void Pitch_is_drawn_from_the_range_and_scaled_by_game_time()
    {
        using var host = new HeadlessHost();
        host.Time.TimeScale = 0.5f;
        var player = new SceneObject("Button").AddComponent<KX_PlaySound>();
        player.sounds = [Blip];
        player.volume = 0.8f;
        // The pitch is random, so many draws are checked. At half time scale, 0.45 to 0.55
        // corresponds to a drawn pitch of 0.9 to 1.1.
        for (int i = 0; i < 200; i++)
        {
            player.PlayCurrentSound();
            Assert.InRange(player.source!.Pitch, 0.45f, 0.55f);
        }
        Assert.Equal(0.8f, player.source!.Volume);
        Assert.True(player.source.IsPlaying);
    }

    [Fact]
    public void It_uses_the_object_source_or_adds_one()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Button");
        var existing = obj.AddComponent<AudioSource>();
        Assert.Same(existing, obj.AddComponent<KX_PlaySound>().source);
        Assert.NotNull(new SceneObject("Other").AddComponent<KX_PlaySound>().source);
    }

    [Fact]
    public void An_empty_slot_or_list_plays_nothing()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Button").AddComponent<KX_PlaySound>();
        // The first call uses the untouched default list, the second a list of empty slots;
        // neither may throw.
        player.PlayCurrentSound();
        player.sounds = [null, null];
        player.PlayCurrentSound();
        Assert.False(player.source!.IsPlaying);
        // The pitch is still exactly 1, so a call with nothing to play leaves the source
        // unchanged.
        Assert.Equal(1f, player.source.Pitch);
    }
}
