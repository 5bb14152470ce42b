using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Audio;

/// <summary>
/// Streams the mix to raylib's audio device. Only the window host makes one. Sounds not yet made are made on a worker
/// thread while their voices wait, so a frame never waits for synthesis. Without a device it renders into nothing at
/// frame pace, so voices still advance and end, makes no sampled sound at all, and never fails.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly int _subFrames;
    private readonly float[] _buffer;
    private readonly Stopwatch _clock = new();
    private bool _ownsDevice;
    private AudioStream _stream;
    private bool _open;
    private long _framesSent;
    private double _pendingFrames;

    private Task<bool>? _opening;
    private readonly List<Action> _whenOpen = [];

    /// <param name="subBufferFrames">Frames per stream sub-buffer; raylib double-buffers, so latency is about twice this.</param>
    /// <param name="openInBackground">
    /// Opens the device on a worker thread (probing the sound system can take a good part of a second) while the
    /// game starts; until it is open the mix renders into nothing.
    /// </param>
    public RaylibAudioOutput(AudioMixer mixer, int subBufferFrames = 2048, bool openInBackground = false)
    {
        Mixer = mixer;
        // Until the stream plays, nobody hears the mix: sampled sounds are not worth making.
        mixer.UnmadeClips = UnmadeClips.Skip;
        _subFrames = Math.Clamp(subBufferFrames, 256, 16384);
        _buffer = new float[_subFrames * 2];
        if (openInBackground) _opening = Task.Run(OpenDevice);
        else if (OpenDevice()) StartStream();
    }

    /// <summary>True while the device is still being opened in the background.</summary>
    public bool IsOpening => _opening is not null;

    /// <summary>Runs <paramref name="action"/> on the frame thread once the device plays (at once if it already does); never if it cannot.</summary>
    public void WhenOpen(Action action)
    {
        if (_open) action();
        else if (_opening is not null) _whenOpen.Add(action);
    }

    private bool OpenDevice()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                _ownsDevice = true;
            }
            if (Raylib.IsAudioDeviceReady()) return true;
            Log.Info("No audio device; sound is off.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Audio library unavailable; sound is off: " + e.Message);
        }
        return false;
    }

    private void StartStream()
    {
        Raylib.SetAudioStreamBufferSizeDefault(_subFrames);
        _stream = Raylib.LoadAudioStream((uint)Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("The audio stream could not be opened; sound is off.");
            return;
        }
        Raylib.PlayAudioStream(_stream);
        _open = true;
        Mixer.UnmadeClips = UnmadeClips.MakeInBackground;
        _clock.Start();
    }

    // The stream itself is made on the frame thread, like every other raylib call of the game.
    private void FinishOpening()
    {
        var opening = _opening!;
        _opening = null;
        if (opening.Result) StartStream();
        if (_open) foreach (var action in _whenOpen) action();
        _whenOpen.Clear();
    }

    public AudioMixer Mixer { get; }
    public bool IsDeviceActive => _open;

    public void Update(double unscaledDeltaSeconds)
    {
        if (_opening is { IsCompleted: true }) FinishOpening();
        if (!_open)
        {
            if (unscaledDeltaSeconds > 0) Discard(unscaledDeltaSeconds);
            return;
        }

        // Some devices (a null or file sink) drain as fast as they are fed; keep the mix on the wall clock so
        // sounds last as long as they should, at most two sub-buffers ahead.
        long due = (long)(_clock.Elapsed.TotalSeconds * Mixer.SampleRate) + 2L * _subFrames;
        if (_framesSent < due - 4L * _subFrames) _framesSent = due - 2L * _subFrames;
        for (int i = 0; i < 4 && _framesSent < due && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Mixer.Render(_buffer);
            UpdateStream(_stream, _buffer, _subFrames);
            _framesSent += _subFrames;
        }
    }

    private void Discard(double seconds)
    {
        // A long stall is not worth catching up on beyond a second.
        _pendingFrames = Math.Min(_pendingFrames + seconds * Mixer.SampleRate, Mixer.SampleRate);
        while (_pendingFrames >= 1)
        {
            int frames = (int)Math.Min(_pendingFrames, _subFrames);
            Mixer.Render(_buffer.AsSpan(0, frames * 2));
            _pendingFrames -= frames;
        }
    }

    public void Dispose()
    {
        // A device still opening is closed once it is open, so nothing is left behind.
        if (_opening is { } opening)
        {
            opening.Wait(TimeSpan.FromSeconds(5));
            _opening = null;
        }
        if (_open)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    // The binding only takes a raw pointer; a pinned array marshals to the same thing without unsafe code.
    [DllImport(Raylib.NativeLibName, EntryPoint = "UpdateAudioStream", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UpdateStream(AudioStream stream, float[] data, int frameCount);
}
