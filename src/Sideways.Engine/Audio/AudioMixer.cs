/*
 * Mixing is pulled by Render, block by block. A voice enters the playing list through Attach when
 * it starts a clip or one-shot, and it leaves after the first block in which nothing of it sounds
 * any more. For each voice, RenderVoice works out gains and rate, then Play sends each clip to the
 * sampled or the procedural reader, which adds into a scratch buffer; filters and ramped gains
 * carry that buffer into the block. Limit runs last, on the summed block. The scratch buffers,
 * playing list and limiter gain are shared without locks, so voice control and Render must take
 * turns.
 */
using System.Numerics;

namespace Sideways.Engine.Audio;

/// <summary>
/// Renders every playing voice into one interleaved stereo float stream: resampling for pitch and Doppler, filters,
/// distance rolloff and panning against the listener, group and listener volumes, and a peak limiter at the end.
/// Single-threaded and deterministic; <see cref="Render"/> allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Renders are cut into blocks of at most this many frames; spatial values are taken once per block.</summary>
    public const int BlockFrames = 512;
    /// <summary>Highest playback rate (pitch × Doppler × rate ratio).</summary>
    public const double MaxStep = 8;

    /// <summary>
    /// A voice is in this list exactly while its InMixer flag is set; Attach, RemoveFinished and
    /// StopAll change both together.
    /// </summary>
    private readonly List<AudioVoice> _playing = new(64);
    private readonly List<MixerGroup> _groups = [];
    private readonly float[] _voiceBuffer = new float[BlockFrames * 2];
    /// <summary>
    /// Tails need a buffer of their own because the fade must scale only the tail, not what is
    /// already in the voice buffer.
    /// </summary>
    private readonly float[] _tailBuffer = new float[BlockFrames * 2];
    /// <summary>
    /// Carried from block to block and from one Render to the next, so a recovery under way
    /// continues without a jump.
    /// </summary>
    private float _limiterGain = 1f;
    private readonly float _limiterRelease;

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Master = new MixerGroup("Master", null);
        _groups.Add(Master);
        // Per-frame share of the gap to full gain that the limiter recovers, with a time constant
        // of 80 ms. At 48000 Hz this is 1 - exp(-1/3840), about 0.00026, which closes some 63% of
        // the gap in 0.08 s.
        _limiterRelease = (float)(1 - Math.Exp(-1.0 / (0.08 * sampleRate)));
    }

    public int SampleRate { get; }
    public MixerGroup Master { get; }
    public IReadOnlyList<MixerGroup> Groups => _groups;
    public AudioListenerState Listener { get; } = new();
    public float SpeedOfSound { get; set; } = 343f;
    /// <summary>Scales every voice's Doppler level.</summary>
    public float DopplerFactor { get; set; } = 1f;
    /// <summary>Output peaks above this are pulled down smoothly.</summary>
    public float LimiterThreshold { get; set; } = 0.95f;
    /// <summary>Voices with something playing, in the order they started.</summary>
    public int PlayingVoiceCount => _playing.Count;
    /// <summary>
    /// Counts silent frames too, and moves only at the end of a Render call.
    /// </summary>
    public long FramesRendered { get; private set; }
    /// <summary>What a voice does with a deferred clip that is not made yet; see <see cref="UnmadeClips"/>.</summary>
    public UnmadeClips UnmadeClips { get; set; } = UnmadeClips.MakeNow;

    /// <summary>
    /// The voice is not rendered until it starts something; that is when it attaches itself.
    /// </summary>
    public AudioVoice CreateVoice() => new(this);

    /// <summary>The group called <paramref name="name"/> under <paramref name="parent"/> (master if null), made if missing.</summary>
    public MixerGroup CreateGroup(string name, MixerGroup? parent = null)
    {
        parent ??= Master;
        // Name and parent must both match, so groups under different parents may share a name.
        foreach (var g in _groups)
            if (g.Parent == parent && g.Name == name) return g;
        var group = new MixerGroup(name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>First group with this name, or null.</summary>
    public MixerGroup? FindGroup(string name)
    {
        // Searches in creation order, with the master first, so a name used under several parents
        // gives the oldest group.
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>A fire-and-forget plain stereo sound; returns its voice, which the mixer drops when it ends.</summary>
    public AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, MixerGroup? group = null)
    {
        var voice = CreateVoice();
        voice.Group = group;
        voice.PlayOneShot(clip, volume);
        return voice;
    }

    public void StopAll()
    {
        // Stop turns audible clips into fading tails, and DropTails discards those at once, so
        // this cuts the sound dead instead of fading it.
        foreach (var v in _playing) { v.Stop(); v.DropTails(); v.InMixer = false; }
        _playing.Clear();
    }

    internal void Attach(AudioVoice voice)
    {
        // Restarting a voice that is still listed keeps its place and its gain ramp.
        if (voice.InMixer) return;
        voice.InMixer = true;
        // Gains left from an earlier run are stale; clearing the flag makes the first block start
        // at its target gain instead of sliding there.
        voice.HasPrevGain = false;
        _playing.Add(voice);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo, so twice the frame count) with the mix.</summary>
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0) throw new ArgumentException("Stereo output needs an even number of samples.", nameof(output));
        // Voices add to the output, so it must start at zero.
        output.Clear();
        int frames = output.Length / 2;
        for (int start = 0; start < frames; start += BlockFrames)
        {
            // A request for 1200 frames becomes blocks of 512, 512 and 176.
            int n = Math.Min(BlockFrames, frames - start);
            var block = output.Slice(start * 2, n * 2);
            for (int i = 0; i < _playing.Count; i++) RenderVoice(_playing[i], block, n);
            // Removal waits until the voice loop is over, because it shifts the indices that loop
            // uses.
            RemoveFinished();
            Limit(block);
        }
        FramesRendered += frames;
    }

    private void RemoveFinished()
    {
        // Compacts the list in place and keeps the starting order. HasSound includes tails, so a
        // stopped voice stays until its fades end.
        int kept = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var v = _playing[i];
            if (v.HasSound) _playing[kept++] = v;
            else v.InMixer = false;
        }
        if (kept < _playing.Count) _playing.RemoveRange(kept, _playing.Count - kept);
    }

    private void RenderVoice(AudioVoice v, Span<float> output, int n)
    {
        // Returning here leaves positions and previous gains untouched, so a paused voice resumes
        // where it stood.
        if (v.IsPaused || (Listener.Paused && !v.IgnoreListenerPause) || !v.HasSound) return;

        // Placement, once per block.
        float gain = v.Volume * (v.Group ?? Master).EffectiveVolume * (v.IgnoreListenerVolume ? 1f : Listener.Volume);
        // A muted voice is still rendered, so its clips keep advancing and it ramps to silence
        // over one block.
        if (v.Mute) gain = 0f;
        float pan = 0f, doppler = 1f, blend = v.SpatialBlend;
        if (blend > 0f)
        {
            Vector3 offset = v.Position - Listener.Position;
            float distance = offset.Length();
            // The floor on min avoids 0/0 at zero distance, and max is raised to min because
            // Math.Clamp throws when its bounds are reversed.
            float min = Math.Max(v.MinDistance, 0.01f), max = Math.Max(v.MaxDistance, min);
            // With min 1 and max 500, distance 4 gives 0.25, and anything past 500 stays at 0.002.
            // A blend of 0.5 then turns 0.25 into a gain factor of 0.625.
            float rolloff = min / Math.Clamp(distance, min, max);
            gain *= 1f + (rolloff - 1f) * blend;
            // At almost no distance there is no usable direction, so pan and Doppler stay neutral.
            if (distance > 1e-4f)
            {
                Vector3 dir = offset / distance;
                pan = Math.Clamp(Vector3.Dot(dir, Listener.Right), -1f, 1f) * blend;
                float level = v.DopplerLevel * DopplerFactor;
                if (level > 0f)
                {
                    // Limiting both speeds to half of c keeps the divisor at c/2 or more and the
                    // ratio between 1/3 and 3. As dir points from listener to source, a source
                    // approaching at 34.3 has away = -34.3, giving 343 / 308.7, about 1.11.
                    float c = SpeedOfSound, limit = c * 0.5f;
                    float towards = Math.Clamp(Vector3.Dot(Listener.Velocity, dir) * level, -limit, limit);
                    float away = Math.Clamp(Vector3.Dot(v.Velocity, dir) * level, -limit, limit);
                    doppler = 1f + ((c + towards) / (c + away) - 1f) * blend;
                }
            }
        }
        // Maps pan -1..1 to an angle of 0..π/2. The √2 factor and the cap leave both sides at 1 in
        // the centre; panning only lowers the far side, so pan 0.5 gives about 0.54 left and 1
        // right.
        float angle = (pan + 1f) * (MathF.PI / 4f);
        float targetL = gain * Math.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        float targetR = gain * Math.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
        if (!v.HasPrevGain) { v.PrevGainL = targetL; v.PrevGainR = targetR; v.HasPrevGain = true; }

        // A voice with only mono clips is rendered and filtered in mono and spread to both sides at the end.
        bool mono = !v.Main.Active || v.Main.Clip!.Channels == 1;
        // One stereo clip among the one-shots, tails or main clip switches the whole voice to
        // stereo.
        foreach (var shot in v.OneShots) mono &= shot.Clip!.Channels == 1;
        foreach (var tail in v.Tails) mono &= tail.Clip!.Channels == 1;
        var buf = _voiceBuffer.AsSpan(0, mono ? n : n * 2);
        buf.Clear();
        double rate = v.Pitch * doppler;
        if (v.Main.Active) Play(v.Main, v.Loop, rate, buf, n, mono);
        // Runs backwards because releasing a shot removes it from the list, which would make a
        // forward loop skip the next one.
        for (int i = v.OneShots.Count - 1; i >= 0; i--)
        {
            var shot = v.OneShots[i];
            Play(shot, false, rate, buf, n, mono);
            if (!shot.Active) v.ReleaseShotAt(i);
        }
        for (int i = v.Tails.Count - 1; i >= 0; i--)
        {
            var tail = v.Tails[i];
            var tb = _tailBuffer.AsSpan(0, buf.Length);
            tb.Clear();
            Play(tail, tail.Loop, rate, tb, n, mono);
            int ch = mono ? 1 : 2, fade = tail.FadeLeft;
            // The gain falls in a straight line, and the count left is stored so a fade can span
            // blocks. A tail is released when the fade is done or its clip runs out, whichever
            // comes first.
            for (int f = 0; f < n && fade > 0; f++, fade--)
            {
                float g = fade / (float)Playback.FadeFrames;
                for (int c = 0; c < ch; c++) buf[f * ch + c] += tb[f * ch + c] * g;
            }
            tail.FadeLeft = fade;
            if (fade == 0 || !tail.Active) v.ReleaseTailAt(i);
        }
        // Filters see the sum of all the voice's clips before gain and pan, so volume changes do
        // not alter their input.
        foreach (var f in v.FilterList)
            if (f.Enabled) f.Process(buf, mono ? 1 : 2, SampleRate);

        // Gains ramp over the block so moving sources do not zipper.
        float gl = v.PrevGainL, gr = v.PrevGainR;
        // The step is added before each frame is scaled, so the last frame lands on the target:
        // from 0 to 1 over 512 frames, the first gets 1/512 and the last 1.
        float dl = (targetL - gl) / n, dr = (targetR - gr) / n;
        if (mono)
        {
            for (int i = 0; i < n; i++)
            {
                gl += dl; gr += dr;
                float x = buf[i];
                output[2 * i] += x * gl;
                output[2 * i + 1] += x * gr;
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                gl += dl; gr += dr;
                output[2 * i] += buf[2 * i] * gl;
                output[2 * i + 1] += buf[2 * i + 1] * gr;
            }
        }
        // Stores the exact targets rather than the ramped values, so rounding does not build up
        // over blocks.
        v.PrevGainL = targetL;
        v.PrevGainR = targetR;
    }

    // dst is mono (n samples) when monoOut is set, else interleaved stereo; mono clips fill both sides.
    private void Play(Playback p, bool loop, double rate, Span<float> dst, int n, bool monoOut)
    {
        var clip = p.Clip!;
        if (!clip.IsReady && !Wait(p, clip, loop)) return;
        // Clip frames to advance per output frame: a 44100 Hz clip in a 48000 Hz mixer at rate 1
        // steps 0.91875.
        double step = Math.Min(rate * clip.SampleRate / SampleRate, MaxStep);
        if (clip.IsProcedural) PlayProcedural(p, clip, step, dst, n, monoOut);
        else PlaySampled(p, clip, loop, step, dst, n, monoOut);
    }

    // True when the clip may be read now; otherwise the voice holds where it is (silent) or, with nothing to make
    // it, a one-shot ends and a loop stays silent.
    private bool Wait(Playback p, AudioClip clip, bool loop)
    {
        switch (UnmadeClips)
        {
            case UnmadeClips.MakeNow: return true;
            case UnmadeClips.MakeInBackground: clip.PrepareInBackground(); return false;
            default:
                // A loop stays active, so it begins to sound if its clip becomes ready later.
                if (!loop) p.Active = false;
                return false;
        }
    }

    private static void PlaySampled(Playback p, AudioClip clip, bool loop, double step, Span<float> dst, int n, bool monoOut)
    {
        short[] src = clip.PcmArray;
        int ch = clip.Channels, frames = src.Length / ch;
        float scale = p.Scale / AudioClip.PcmScale;
        double pos = p.Position;
        // An empty clip ends even when looping, since wrapping to frame 0 would find nothing to
        // read.
        if (frames == 0) { p.Active = false; return; }

        // Unshifted playback of a same-rate clip copies samples straight through.
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            int at = (int)pos;
            for (int i = 0; i < n; i++)
            {
                if (at >= frames)
                {
                    if (!loop) { p.Active = false; p.Position = frames; return; }
                    at = 0;
                }
                // Reading src[at] is right only for one channel; RenderVoice sets monoOut only
                // when every clip of the voice is mono.
                if (monoOut) dst[i] += src[at] * scale;
                else if (ch == 1) { float s = src[at] * scale; dst[2 * i] += s; dst[2 * i + 1] += s; }
                else { dst[2 * i] += src[2 * at] * scale; dst[2 * i + 1] += src[2 * at + 1] * scale; }
                at++;
            }
            p.Position = at;
            return;
        }

        for (int i = 0; i < n; i++)
        {
            if (pos >= frames)
            {
                if (!loop) { p.Active = false; p.Position = frames; return; }
                // The remainder keeps the fraction, so the loop stays in phase: 1002.5 in a clip
                // of 1000 frames becomes 2.5.
                pos %= frames;
            }
            // Mono into mono, the common case: run straight through the stretch that needs no edge checks.
            if (monoOut && pos >= 1)
            {
                // Counts the steps for which the read at j + 2 stays inside the clip. With 1000
                // frames, pos 10 and step 2 it is 493, cut to what the block still needs.
                int run = Math.Min(n - i, (int)((frames - 3 - pos) / step));
                if (run > 0)
                {
                    var d = dst.Slice(i, run);
                    for (int k = 0; k < d.Length; k++)
                    {
                        int j = (int)pos;
                        float u = (float)(pos - j);
                        d[k] += Hermite(src[j - 1], src[j], src[j + 1], src[j + 2], u) * scale;
                        pos += step;
                    }
                    // The loop header adds the last one.
                    i += run - 1;
                    continue;
                }
            }
            int idx = (int)pos;
            float t = (float)(pos - idx);
            // Interpolation reads one frame before and two after; nearer the ends, Fetch supplies
            // the missing neighbours.
            if (idx >= 1 && idx + 2 < frames)
            {
                if (ch == 1)
                {
                    float s = Hermite(src[idx - 1], src[idx], src[idx + 1], src[idx + 2], t) * scale;
                    if (monoOut) dst[i] += s;
                    else { dst[2 * i] += s; dst[2 * i + 1] += s; }
                }
                else
                {
                    int b = 2 * idx;
                    dst[2 * i] += Hermite(src[b - 2], src[b], src[b + 2], src[b + 4], t) * scale;
                    dst[2 * i + 1] += Hermite(src[b - 1], src[b + 1], src[b + 3], src[b + 5], t) * scale;
                }
            }
            else
            {
                for (int c = 0; c < ch; c++)
                {
                    float s = Hermite(Fetch(src, frames, ch, idx - 1, c, loop), Fetch(src, frames, ch, idx, c, loop),
                        Fetch(src, frames, ch, idx + 1, c, loop), Fetch(src, frames, ch, idx + 2, c, loop), t) * scale;
                    if (monoOut) dst[i] += s;
                    else if (ch == 1) { dst[2 * i] += s; dst[2 * i + 1] += s; }
                    else dst[2 * i + c] += s;
                }
            }
            pos += step;
        }
        p.Position = pos;
    }

    private static float Fetch(short[] src, int frames, int ch, int frame, int c, bool loop)
    {
        // Outside the clip a one-shot reads silence, while a loop wraps so its seam is
        // interpolated: of 1000 frames, -1 reads 999 and 1001 reads 1. Adding frames is needed
        // because % keeps the minus sign in C#.
        if (frame < 0 || frame >= frames)
        {
            if (!loop) return 0f;
            frame = ((frame % frames) + frames) % frames;
        }
        return src[frame * ch + c];
    }

    private static void PlayProcedural(Playback p, AudioClip clip, double step, Span<float> dst, int n, bool monoOut)
    {
        int ch = clip.Channels;
        // Drop consumed frames, keeping one of history for the interpolation.
        int drop = (int)p.Position - 1;
        if (drop > 0)
        {
            Array.Copy(p.Stream, drop * ch, p.Stream, 0, (p.StreamFrames - drop) * ch);
            p.StreamFrames -= drop;
            p.Position -= drop;
            p.StreamBase += drop;
        }
        // The last output frame reads up to two frames past its own, hence + 3 for a count. From
        // position 1.25 at step 1, 512 frames need 515; only those not yet in the stream are
        // generated.
        int needed = (int)(p.Position + (n - 1) * step) + 3;
        if (needed > p.StreamFrames)
        {
            clip.Generator!(p.Stream.AsSpan(p.StreamFrames * ch, (needed - p.StreamFrames) * ch), ch, clip.SampleRate);
            p.StreamFrames = needed;
        }

        float[] s = p.Stream;
        float scale = p.Scale;
        double pos = p.Position;
        double endFrame = float.IsPositiveInfinity(clip.Length) ? double.MaxValue : clip.Length * (double)clip.SampleRate;
        for (int i = 0; i < n; i++)
        {
            // The window keeps a history frame in front, so the place in the clip is one less than
            // StreamBase + pos.
            if (p.StreamBase + pos - 1 >= endFrame) { p.Active = false; break; }
            int idx = (int)pos;
            float t = (float)(pos - idx);
            if (ch == 1)
            {
                float v = Hermite(s[idx - 1], s[idx], s[idx + 1], s[idx + 2], t) * scale;
                if (monoOut) dst[i] += v;
                else { dst[2 * i] += v; dst[2 * i + 1] += v; }
            }
            else
            {
                int b = 2 * idx;
                dst[2 * i] += Hermite(s[b - 2], s[b], s[b + 2], s[b + 4], t) * scale;
                dst[2 * i + 1] += Hermite(s[b - 1], s[b + 1], s[b + 3], s[b + 5], t) * scale;
            }
            pos += step;
        }
        p.Position = pos;
    }

    // Four-point cubic (Catmull-Rom) interpolation between x1 and x2.
    private static float Hermite(float x0, float x1, float x2, float x3, float t)
    {
        // Gives x1 at t = 0 and x2 at t = 1. In between it can overshoot: 0, 1, 1, 0 at t = 0.5
        // gives 1.125.
        float c1 = 0.5f * (x2 - x0);
        float c2 = x0 - 2.5f * x1 + 2f * x2 - 0.5f * x3;
        float c3 = 0.5f * (x3 - x0) + 1.5f * (x1 - x2);
        return ((c3 * t + c2) * t + c1) * t + x1;
    }

    private void Limit(Span<float> block)
    {
        float threshold = Math.Clamp(LimiterThreshold, 0.1f, 1f);
        float g = _limiterGain, release = _limiterRelease;
        for (int i = 0; i + 1 < block.Length; i += 2)
        {
            float l = block[i], r = block[i + 1];
            // A NaN peak would fail the threshold test and pass through the clamp to the output.
            if (float.IsNaN(l)) l = 0f;
            if (float.IsNaN(r)) r = 0f;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            // Recovery is gradual but the cut is immediate: with threshold 0.95, a peak of 1.9
            // sets the gain to 0.5 on that very frame. Both channels share the gain, which keeps
            // the stereo balance.
            g += (1f - g) * release;
            if (peak * g > threshold) g = threshold / peak;
            block[i] = Math.Clamp(l * g, -1f, 1f);
            block[i + 1] = Math.Clamp(r * g, -1f, 1f);
        }
        _limiterGain = g;
    }
}
