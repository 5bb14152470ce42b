using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Audio;

/// <summary>
/// Plays clips from its object's position through the host's mixer. Settings take effect at once; the position
/// follows the object every frame. With <see cref="PlayWhenEnabled"/> the clip starts when the component is enabled.
/// </summary>
[NeedsSystem(typeof(AudioSystem))]
public sealed class AudioSource : Component
{
    private AudioVoice? _voice;
    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _doppler = 1f;
    private bool _loop, _mute, _ignorePause, _ignoreVolume;
    private MixerGroup? _group;
    private Vector3 _lastPosition;
    private bool _positionKnown;

    public AudioClip? Clip { get => _clip; set { _clip = value; if (_voice is not null) _voice.Clip = value; } }
    public float Volume { get => _voice?.Volume ?? _volume; set { _volume = value; if (_voice is not null) _voice.Volume = value; } }
    public float Pitch { get => _voice?.Pitch ?? _pitch; set { _pitch = value; if (_voice is not null) _voice.Pitch = value; } }
    public bool Loop { get => _loop; set { _loop = value; if (_voice is not null) _voice.Loop = value; } }
    public bool Mute { get => _mute; set { _mute = value; if (_voice is not null) _voice.Mute = value; } }
    /// <summary>Start playing <see cref="Clip"/> when the component is enabled.</summary>
    public bool PlayWhenEnabled { get; set; } = true;
    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float SpatialBlend { get => _voice?.SpatialBlend ?? _spatialBlend; set { _spatialBlend = value; if (_voice is not null) _voice.SpatialBlend = value; } }
    public float MinDistance { get => _voice?.MinDistance ?? _minDistance; set { _minDistance = value; if (_voice is not null) _voice.MinDistance = value; } }
    public float MaxDistance { get => _voice?.MaxDistance ?? _maxDistance; set { _maxDistance = value; if (_voice is not null) _voice.MaxDistance = value; } }
    public float DopplerLevel { get => _voice?.DopplerLevel ?? _doppler; set { _doppler = value; if (_voice is not null) _voice.DopplerLevel = value; } }
    /// <summary>Keeps playing while the listener is paused.</summary>
    public bool IgnoreListenerPause { get => _ignorePause; set { _ignorePause = value; if (_voice is not null) _voice.IgnoreListenerPause = value; } }
    public bool IgnoreListenerVolume { get => _ignoreVolume; set { _ignoreVolume = value; if (_voice is not null) _voice.IgnoreListenerVolume = value; } }
    /// <summary>The mixer group this source plays into; null is the master.</summary>
    public MixerGroup? OutputGroup { get => _group; set { _group = value; if (_voice is not null) _voice.Group = value; } }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    /// <summary>Seconds into the clip.</summary>
    public float Time { get => _voice?.Time ?? 0f; set { if (_voice is not null) _voice.Time = value; } }
    /// <summary>The mixer voice behind this source (made when the component is created).</summary>
    public AudioVoice? Voice => _voice;

    protected override void OnCreated() => EnsureVoice();

    protected override void OnEnabled()
    {
        if (PlayWhenEnabled && _clip is not null) Play();
    }

    protected override void OnDisabled() => _voice?.Stop();

    protected override void OnDestroyed()
    {
        _voice?.Stop();
        _system?.Unregister(this);
    }

    public void Play()
    {
        if (!IsAlive) return;
        var voice = EnsureVoice();
        Place(voice);
        voice.Play();
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.UnPause();

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, with this source's placement and filters.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive) return;
        var voice = EnsureVoice();
        Place(voice);
        voice.PlayOneShot(clip, volumeScale);
    }

    internal void AttachFilter(BiquadFilter filter) => EnsureVoice().AddFilter(filter);
    internal void DetachFilter(BiquadFilter filter) => _voice?.RemoveFilter(filter);

    /// <summary>Moves the voice to the object; velocity from the distance moved this frame.</summary>
    internal void Sync(float dt)
    {
        if (_voice is null || !_voice.IsPlaying) { _positionKnown = false; return; }
        Vector3 position = Transform.Position;
        _voice.Velocity = _positionKnown && dt > 0 ? (position - _lastPosition) / dt : Vector3.Zero;
        _voice.Position = position;
        _lastPosition = position;
        _positionKnown = true;
    }

    private void Place(AudioVoice voice)
    {
        if (_positionKnown) return;
        voice.Position = Transform.Position;
        voice.Velocity = Vector3.Zero;
    }

    private AudioVoice EnsureVoice()
    {
        if (_voice is not null) return _voice;
        _system = Host.Audio;
        _system.Register(this);
        _voice = _system.Mixer.CreateVoice();
        _voice.Clip = _clip;
        _voice.Volume = _volume;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        _voice.Mute = _mute;
        _voice.SpatialBlend = _spatialBlend;
        _voice.MinDistance = _minDistance;
        _voice.MaxDistance = _maxDistance;
        _voice.DopplerLevel = _doppler;
        _voice.IgnoreListenerPause = _ignorePause;
        _voice.IgnoreListenerVolume = _ignoreVolume;
        _voice.Group = _group;
        foreach (var c in SceneObject.Components)
            if (c is AudioFilterComponent { IsShownAndEnabled: true } f) _voice.AddFilter(f.Filter);
        return _voice;
    }
}
