using System.Numerics;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Audio;

/// <summary>
/// The host's audio: one mixer, one output, the live sources and listeners. After the frame passes it moves every
/// voice and the listener to their objects and hands the mix to the output: a <see cref="RaylibAudioOutput"/> in a
/// window, a <see cref="BufferAudioOutput"/> headless.
/// </summary>
public sealed class AudioSystem : IHostSystem
{
    private readonly Host _host;
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private Vector3 _listenerLast;
    private bool _listenerKnown;

    /// <param name="output">Made from the mixer; null gives a <see cref="BufferAudioOutput"/>.</param>
    internal AudioSystem(Host host, Func<AudioMixer, IAudioOutput>? output = null)
    {
        _host = host;
        Mixer = new AudioMixer();
        Output = output?.Invoke(Mixer) ?? new BufferAudioOutput(Mixer, keepSeconds: 5);
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; }
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>The listener the mix is heard from: the first live, enabled one.</summary>
    public AudioListener? ActiveListener => _listeners.FirstOrDefault(l => l.IsShownAndEnabled);

    internal void Register(AudioSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    internal void Unregister(AudioSource source) => _sources.Remove(source);
    internal void Register(AudioListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    void IHostSystem.LateFrame()
    {
        float dt = _host.Time.FrameDelta;
        var listener = ActiveListener;
        if (listener is not null)
        {
            var t = listener.Transform;
            Vector3 position = t.Position;
            Vector3 velocity = _listenerKnown && dt > 0 ? (position - _listenerLast) / dt : Vector3.Zero;
            _listenerLast = position;
            _listenerKnown = true;
            Mixer.Listener.Set(position, velocity, t.Right);
        }
        else _listenerKnown = false;

        foreach (var source in _sources) source.Sync(dt);
        Output.Update(_host.Time.UnscaledDeltaTime);
    }

    public void Dispose()
    {
        Mixer.StopAll();
        Output.Dispose();
    }
}
