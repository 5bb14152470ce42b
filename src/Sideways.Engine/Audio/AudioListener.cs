using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Audio;

/// <summary>
/// Where the game is heard from (usually on the camera). Volume and pause act on every source of the running host
/// that follows the listener.
/// </summary>
[NeedsSystem(typeof(AudioSystem))]
public sealed class AudioListener : Component
{
    /// <summary>Listener volume of the running host, 0 to 1.</summary>
    public static float Volume
    {
        get => Host.CurrentOrNull?.GetSystem<AudioSystem>() is { } audio ? audio.Mixer.Listener.Volume : 1f;
        set { if (Host.CurrentOrNull?.GetSystem<AudioSystem>() is { } audio) audio.Mixer.Listener.Volume = value; }
    }

    /// <summary>Pauses every source of the running host that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => Host.CurrentOrNull?.GetSystem<AudioSystem>() is { } audio && audio.Mixer.Listener.Paused;
        set { if (Host.CurrentOrNull?.GetSystem<AudioSystem>() is { } audio) audio.Mixer.Listener.Paused = value; }
    }

    protected override void OnEnabled() => Host.Audio.Register(this);
    protected override void OnDisabled() => Host.Audio.Unregister(this);
}
