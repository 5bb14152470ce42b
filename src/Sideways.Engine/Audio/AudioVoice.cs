using System.Numerics;

namespace Sideways.Engine.Audio;

/// <summary>
/// One emitter of the mixer: a clip played with volume, pitch and loop, optional one-shots on top, placed in the world
/// (spatial blend, distances, Doppler), filtered and routed to a mixer group. Sources keep their voice for life;
/// the mixer only renders voices that have something playing.
/// </summary>
public sealed class AudioVoice
{
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _doppler = 1f;
    internal readonly Playback Main = new();
    internal readonly List<Playback> OneShots = new(4);
    /// <summary>What was playing when the voice stopped, fading out over a few milliseconds so a stop does not click.</summary>
    internal readonly List<Playback> Tails = new(4);
    private readonly Stack<Playback> _freeShots = new(8);
    internal readonly List<BiquadFilter> FilterList = new(2);
    internal float PrevGainL, PrevGainR;
    internal bool HasPrevGain;
    internal bool InMixer;

    internal AudioVoice(AudioMixer mixer) => Mixer = mixer;

    public AudioMixer Mixer { get; }
    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Finite(value, 0f, 0f, 16f); }
    /// <summary>Playback rate: 2 is an octave up and twice as fast. Zero holds the sound still.</summary>
    public float Pitch { get => _pitch; set => _pitch = Finite(value, 1f, 0f, 8f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 plays as plain stereo; 1 is fully positional (distance rolloff, panning, Doppler).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Finite(value, 0f, 0f, 1f); }
    /// <summary>Within this distance the sound is at full volume; beyond it, it falls off as min/distance.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Finite(value, 1f, 0f, float.MaxValue); }
    /// <summary>Beyond this distance the sound gets no quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Finite(value, 500f, 0f, float.MaxValue); }
    public float DopplerLevel { get => _doppler; set => _doppler = Finite(value, 1f, 0f, 5f); }
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Keeps playing while the listener is paused (interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }
    /// <summary>Null routes to the master group.</summary>
    public MixerGroup? Group { get; set; }
    /// <summary>Filters applied in order to everything this voice plays.</summary>
    public IReadOnlyList<BiquadFilter> Filters => FilterList;

    /// <summary>True while the clip or any one-shot is sounding (paused voices count as playing).</summary>
    public bool IsPlaying => Main.Active || OneShots.Count > 0;
    internal bool HasSound => IsPlaying || Tails.Count > 0;
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => Main.Clip is { } c ? (float)(Main.ClipFrame / c.SampleRate) : 0f;
        set
        {
            if (Main.Clip is not { IsProcedural: false } c) return;
            double frame = Math.Clamp((double)value * c.SampleRate, 0, Math.Max(0, c.Frames - 1));
            Main.Position = frame;
        }
    }

    public void AddFilter(BiquadFilter filter)
    {
        if (!FilterList.Contains(filter)) FilterList.Add(filter);
    }

    public void RemoveFilter(BiquadFilter filter) => FilterList.Remove(filter);

    /// <summary>Starts <see cref="Clip"/> from the beginning; without a clip nothing happens.</summary>
    public void Play()
    {
        IsPaused = false;
        if (Clip is null) { Main.Active = false; return; }
        Main.Start(Clip, 1f);
        Mixer.Attach(this);
    }

    /// <summary>Stops the clip and every one-shot (they fade out within a few milliseconds).</summary>
    public void Stop()
    {
        bool audible = !IsPaused && !(Mixer.Listener.Paused && !IgnoreListenerPause) && InMixer;
        // A live generator cannot run twice at once, so procedural clips stop dead.
        if (Main.Active && audible && !Main.Clip!.IsProcedural)
        {
            var tail = _freeShots.Count > 0 ? _freeShots.Pop() : new Playback();
            tail.TakeOver(Main);
            tail.Loop = Loop;
            Tails.Add(tail);
        }
        Main.Active = false;
        foreach (var shot in OneShots)
        {
            if (audible && !shot.Clip!.IsProcedural) { shot.FadeLeft = Playback.FadeFrames; Tails.Add(shot); }
            else _freeShots.Push(shot);
        }
        OneShots.Clear();
        IsPaused = false;
    }

    public void Pause() => IsPaused = IsPlaying;
    public void UnPause() => IsPaused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, with this voice's placement and filters.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var shot = _freeShots.Count > 0 ? _freeShots.Pop() : new Playback();
        shot.Start(clip, Finite(volumeScale, 0f, 0f, 16f));
        OneShots.Add(shot);
        Mixer.Attach(this);
    }

    internal void ReleaseShotAt(int index)
    {
        _freeShots.Push(OneShots[index]);
        OneShots.RemoveAt(index);
    }

    internal void ReleaseTailAt(int index)
    {
        _freeShots.Push(Tails[index]);
        Tails.RemoveAt(index);
    }

    internal void DropTails()
    {
        foreach (var t in Tails) _freeShots.Push(t);
        Tails.Clear();
    }

    private static float Finite(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
