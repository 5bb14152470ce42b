namespace Sideways.Engine.Audio;

/// <summary>Where the mixer's stream goes. The host calls <see cref="Update"/> once a frame.</summary>
public interface IAudioOutput : IDisposable
{
    AudioMixer Mixer { get; }
    /// <summary>True while a sound device is playing the stream; false when silent.</summary>
    bool IsDeviceActive { get; }
    /// <summary>Renders as much of the mix as the output needs after <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    void Update(double unscaledDeltaSeconds);
}
