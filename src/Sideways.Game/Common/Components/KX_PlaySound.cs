using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;

namespace Sideways.Game.Common.Components;

/// <summary>Plays a random clip at a random pitch; interface events in the scene call <see cref="PlayCurrentSound"/>.</summary>
public sealed class KX_PlaySound : Component
{
    public AudioSource? source;
    public AudioClip?[] sounds = [];
    public Vector2 pitchRange = new(0.9f, 1.1f);
    public float volume = 1f;

    protected override void OnCreated() => source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void PlayCurrentSound()
    {
        if (sounds.Length == 0 || source is null) return;
        var clip = sounds[Random.Shared.Next(sounds.Length)];
        if (clip is null) return;
        // Both ends of the range can come up.
        float t = Random.Shared.Next(0, 1_000_001) / 1_000_000f;
        source.Pitch = (pitchRange.X + (pitchRange.Y - pitchRange.X) * t) * Host.Time.TimeScale;
        source.Volume = volume;
        source.PlayOneShot(clip, volume);
    }
}
