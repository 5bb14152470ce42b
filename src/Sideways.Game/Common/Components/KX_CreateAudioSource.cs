using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Vehicles;

namespace Sideways.Game.Common.Components;

/// <summary>
/// Creates a named sound emitter under an object's "All Audio Sources" child. It is the vehicle package's emitter
/// recipe exactly (the game's crash, slide and unlock sounds use the same one), so it forwards there.
/// </summary>
public static class KX_CreateAudioSource
{
    public const string HolderName = ZORV_AudioSource.HolderName;

    public static AudioSource NewAudioSource(SceneObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        ZORV_AudioSource.NewAudioSource(null, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(MixerGroup? audioMixer, SceneObject go, string audioName, float minDistance, float maxDistance,
        float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        ZORV_AudioSource.NewAudioSource(audioMixer, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    public static void NewHighPassFilter(AudioSource? source, float freq, int level) => ZORV_AudioSource.NewHighPassFilter(source, freq, level);

    public static void NewLowPassFilter(AudioSource? source, float freq) => ZORV_AudioSource.NewLowPassFilter(source, freq);
}
