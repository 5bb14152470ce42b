namespace Sideways.Game.Content.Audio;

/// <summary>
/// A tiny sequencer: notes are placed by beat into a dry and an echo bus that wrap round the end, so the finished
/// loop has no seam.
/// </summary>
internal sealed class Song
{
    private readonly float[] _dry, _wet, _drums;

    public Song(double bpm, int bars)
    {
        Bpm = bpm;
        FramesPerBeat = Synth.Rate * 60.0 / bpm;
        Frames = (int)Math.Round(bars * 4 * FramesPerBeat);
        _dry = new float[Frames * 2];
        _wet = new float[Frames * 2];
        _drums = new float[Frames * 2];
    }

    public double Bpm { get; }
    public double FramesPerBeat { get; }
    public int Frames { get; }
    public double SecondsPerBeat => 60.0 / Bpm;

    public void Add(float[] note, double beat, float gain, float pan = 0f, float send = 0f) => Add(_dry, note, beat, gain, pan, send);

    /// <summary>Drums skip the ducking of <see cref="Pump"/>.</summary>
    public void AddDrum(float[] hit, double beat, float gain, float pan = 0f, float send = 0f) => Add(_drums, hit, beat, gain, pan, send);

    private void Add(float[] bus, float[] note, double beat, float gain, float pan, float send)
    {
        var (l, r) = Synth.Pan(pan);
        long at = (long)Math.Round(beat * FramesPerBeat);
        Synth.AddWrapped(bus, note, at, gain * l, gain * r);
        if (send > 0) Synth.AddWrapped(_wet, note, at, gain * send * l, gain * send * r);
    }

    /// <summary>Ducks the instrument and echo buses after each beat of the bars where <paramref name="kickInBar"/> holds (side-chain feel).</summary>
    public void Pump(Func<int, bool> kickInBar, float depth)
    {
        // One beat's gain curve, applied to every beat of the bars with a kick.
        int beatFrames = (int)FramesPerBeat;
        var curve = new float[beatFrames + 1];
        for (int i = 0; i < curve.Length; i++) curve[i] = 1f - depth * (float)Math.Exp(-i / (double)Synth.Rate / 0.09);
        for (int i = 0; i < Frames; i++)
        {
            double beat = i / FramesPerBeat;
            if (!kickInBar((int)(beat / 4))) continue;
            float g = curve[Math.Min(beatFrames, (int)((beat - Math.Floor(beat)) * FramesPerBeat))];
            _dry[2 * i] *= g; _dry[2 * i + 1] *= g;
            _wet[2 * i] *= g; _wet[2 * i + 1] *= g;
        }
    }

    /// <summary>
    /// Mixes the buses with a ping-pong echo on the send, normalises and soft-clips. The mix is made in the dry bus's
    /// own memory (a loop is tens of megabytes of floats), so a song is finished once.
    /// </summary>
    public float[] Finish(double echoBeats, float feedback, float echoLevel, float peak = 0.8f)
    {
        int delay = (int)Math.Round(echoBeats * FramesPerBeat);
        var echo = new float[Frames * 2];
        // The echo runs round the loop several times so its state at the end matches the start.
        for (int lap = 0; lap < 4; lap++)
        {
            for (int i = 0, from = Frames - delay; i < Frames; i++, from++)
            {
                if (from == Frames) from = 0;
                // Ping-pong: each repeat crosses to the other side.
                echo[2 * i] = _wet[2 * i + 1] + feedback * echo[2 * from + 1];
                echo[2 * i + 1] = _wet[2 * i] + feedback * echo[2 * from];
            }
        }
        var output = _dry;
        for (int i = 0; i < output.Length; i++) output[i] += _drums[i] + echoLevel * echo[i];
        Synth.Normalize(output, 1.1f);
        for (int i = 0; i < output.Length; i++) output[i] = MathF.Tanh(output[i]) * peak / MathF.Tanh(1.1f);
        return output;
    }
}
