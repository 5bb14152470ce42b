using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Audio;

/// <summary>
/// Where the game is heard from (usually on the camera). Volume and pause act on every source of the running host
/// that follows the listener.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Listener volume of the running host, 0 to 1.</summary>
    public static float Volume
    {
        get => Host.CurrentOrNull is { } h ? AudioSystem.Of(h).Mixer.Listener.Volume : 1f;
        set { if (Host.CurrentOrNull is { } h) AudioSystem.Of(h).Mixer.Listener.Volume = value; }
    }

    /// <summary>Pauses every source of the running host that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => Host.CurrentOrNull is { } h && AudioSystem.Of(h).Mixer.Listener.Paused;
        set { if (Host.CurrentOrNull is { } h) AudioSystem.Of(h).Mixer.Listener.Paused = value; }
    }

    protected override void OnEnabled() => AudioSystem.Of(Host).Register(this);
    protected override void OnDisabled() => AudioSystem.Of(Host).Unregister(this);
}
