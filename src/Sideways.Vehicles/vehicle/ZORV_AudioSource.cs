/*
 * Builds one child object per sound, so that each emitter has its own clip, distances, volume and
 * filters while following the object it belongs to. Both creation overloads end in the one taking
 * a mixer group, which finds or makes the shared holder, configures the source, then optionally
 * plays it and schedules its destruction. The filter helpers are called afterwards with the
 * returned source.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Core;

namespace Sideways.Vehicles;

/// <summary>
/// Creates named sound emitters under an object's "All Audio Sources" child: the vehicle's engine, gearbox, exhaust,
/// wheel, tyre and collision sounds, and the unlock sounds of the shop.
/// </summary>
public static class ZORV_AudioSource
{
    public const string HolderName = "All Audio Sources";

    /// <summary>
    /// Passes a null mixer group, which leaves the new source's output group untouched.
    /// </summary>
    public static AudioSource NewAudioSource(SceneObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        NewAudioSource(null, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(MixerGroup? audioMixer, SceneObject go, string audioName, float minDistance, float maxDistance,
        float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var audioSourceObject = new SceneObject(go.Host, audioName);
        var holder = go.Transform.Find(HolderName);
        // The holder is looked up by name and made only when missing, so later sounds on the same
        // object share it.
        if (holder is null)
        {
            var created = new SceneObject(go.Host, HolderName);
            created.Transform.SetParent(go.Transform, false);
            holder = created.Transform;
        }
        audioSourceObject.Transform.SetParent(holder, false);
        audioSourceObject.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);

        var source = audioSourceObject.AddComponent<AudioSource>();
        if (audioMixer is not null) source.OutputGroup = audioMixer;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        // Zero for both distances selects flat 2D sound; any other pair, such as 0 and 50, is
        // fully positional.
        source.SpatialBlend = minDistance == 0 && maxDistance == 0 ? 0f : 1f;
        // Said explicitly although it is the default, so every emitter pauses and fades with the listener alike.
        source.IgnoreListenerPause = false;
        source.IgnoreListenerVolume = false;

        if (playNow)
        {
            source.PlayWhenEnabled = true;
            source.Play();
        }
        else source.PlayWhenEnabled = false;

        if (destroyAfterFinished)
        {
            // The clip's length is the delay, so a looping sound also ends after one pass; without
            // a clip there is nothing to wait for.
            if (audioClip is not null) go.Host.Objects.Destroy(audioSourceObject, audioClip.Length);
            else go.Host.Objects.Destroy(audioSourceObject);
        }
        return source;
    }

    public static void NewHighPassFilter(AudioSource? source, float freq, int level)
    {
        // A null source is ignored, so callers can pass an optional sound unchecked.
        if (source is null) return;
        var filter = source.SceneObject.AddComponent<AudioHighPassFilter>();
        filter.CutoffFrequency = freq;
        filter.HighpassResonanceQ = level;
    }

    public static void NewLowPassFilter(AudioSource? source, float freq)
    {
        if (source is null) return;
        // The filter sits on the emitter's own object, leaving its sibling sounds unfiltered.
        var filter = source.SceneObject.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = freq;
    }
}
