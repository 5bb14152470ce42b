/*
 * Times how long the mixer needs to render a fixed scene of looping voices and sets that against a
 * bare loop that adds the same samples. Run first times the synthesis of the game's sounds, then
 * builds the voices, then defines three timed local functions, Mix, Engine and Sum, which share
 * one output buffer and so must run one after another. Exit code 0 needs both the mixer's share of
 * real time and the total synthesis time to stay under their limits; the other figures are only
 * printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Game.Content.Audio;

namespace Sideways.Bench;

/// <summary>
/// Mixer cost: 32 voices (mixed pitch, positional, filtered) rendered in 1024-frame blocks,
/// against summing the same 32 clips into the block with no processing; a live engine voice on its own; and the synthesis of every clip.
/// </summary>
public sealed class AudioBenchmark : IBenchmark
{
    /// <summary>
    /// One timed pass is 2000 blocks of 1024 frames, or 2,048,000 frames: about 42.7 s of sound at
    /// 48 kHz.
    /// </summary>
    private const int Voices = 32, Block = 1024, Blocks = 2000;

    public string Name => "audio";
    public string Description => "mixer render of 32 voices vs plain summing; synthesis time of the game's sounds";

    public int Run(string[] args)
    {
        var synth = Stopwatch.StartNew();
        var perClip = new List<string>();
        foreach (var name in GameSounds.Names)
        {
            long t0 = synth.ElapsedTicks;
            _ = GameSounds.Get(name)!.Frames;
            // Ticks become milliseconds through Stopwatch.Frequency, since the length of a tick
            // depends on the machine.
            perClip.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {(synth.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency:F0} ms"));
        }
        synth.Stop();

        var clips = new float[Voices][];
        var mixer = new AudioMixer();
        var sfx = mixer.CreateGroup("Sfx");
        for (int v = 0; v < Voices; v++)
        {
            // Two seconds at 48 kHz. The pitches are whole hertz, so a clip ends on a full cycle
            // (110 Hz gives 220) and loops without a click.
            var samples = new float[48000 * 2];
            double hz = 110 + 23 * v;
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.02f * (float)Math.Sin(2 * Math.PI * hz * i / 48000);
            clips[v] = samples;
            var voice = mixer.CreateVoice();
            voice.Clip = AudioClip.FromSamples("v" + v.ToString(CultureInfo.InvariantCulture), samples);
            voice.Loop = true;
            voice.Group = sfx;
            // Every fourth voice plays at its own rate; the others run from 0.82 at voice 1 to
            // 1.42 at voice 31.
            voice.Pitch = v % 4 == 0 ? 1f : 0.8f + 0.02f * v;
            if (v % 2 == 1)
            {
                voice.SpatialBlend = 1;
                voice.Position = new Vector3(v - 16, 0, 10);
                voice.Velocity = new Vector3(0, 0, -v);
            }
            // Picks voices 3, 11, 19 and 27, with cutoffs of 2300 to 4700. They are odd, so the
            // filtered voices are positional and pitched too.
            if (v % 8 == 3) voice.AddFilter(new BiquadFilter(FilterKind.LowPass, 2000 + 100 * v));
            voice.Play();
        }
        var output = new float[Block * 2];
        double Mix()
        {
            var sw = Stopwatch.StartNew();
            for (int b = 0; b < Blocks; b++) mixer.Render(output);
            return sw.Elapsed.TotalSeconds;
        }

        // A live engine voice alone: generation plus resampling.
        var engineMixer = new AudioMixer();
        var engine = new EngineSound(EngineSoundProfile.V8);
        var engineVoice = engineMixer.CreateVoice();
        engineVoice.Clip = engine.Clip;
        engineVoice.Play();
        double Engine()
        {
            var sw = Stopwatch.StartNew();
            for (int b = 0; b < Blocks; b++)
            {
                // Sweeps from 1000 to 6990 rpm in steps of 10, then drops back to 1000 at block
                // 600, so the engine is not measured at one steady speed.
                engine.Rpm = 1000 + b % 600 * 10;
                engineMixer.Render(output);
            }
            return sw.Elapsed.TotalSeconds;
        }

        // Each clip's read position carries over from block to block and from pass to pass, as a
        // playing voice's would.
        int[] positions = new int[Voices];
        double Sum()
        {
            var sw = Stopwatch.StartNew();
            for (int b = 0; b < Blocks; b++)
            {
                Array.Clear(output);
                for (int v = 0; v < Voices; v++)
                {
                    var src = clips[v];
                    int at = positions[v];
                    for (int i = 0; i < Block; i++)
                    {
                        float s = src[at];
                        output[2 * i] += s;
                        output[2 * i + 1] += s;
                        if (++at == src.Length) at = 0;
                    }
                    positions[v] = at;
                }
            }
            return sw.Elapsed.TotalSeconds;
        }

        // An unmeasured pass of each, so that JIT compilation and cold caches stay out of the
        // figures.
        Mix(); Sum(); Engine();
        double mix = double.MaxValue, sum = double.MaxValue, eng = double.MaxValue;
        // The fastest of five passes counts, as other work on the machine can only add time.
        // Interleaving the three spreads a busy spell over them all.
        for (int r = 0; r < 5; r++) { mix = Math.Min(mix, Mix()); sum = Math.Min(sum, Sum()); eng = Math.Min(eng, Engine()); }
        double audioSeconds = Blocks * (double)Block / 48000;
        double ratio = mix / sum;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mixer: {mix / Blocks * 1e6:F1} us per {Block}-frame block of {Voices} voices, {mix / audioSeconds * 100:F2} % of real time"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"plain sum: {sum / Blocks * 1e6:F1} us per block; mixer / sum = {ratio:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one live engine voice: {eng / Blocks * 1e6:F1} us per block = {eng / (sum / Voices):F1} plain-summed voices"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"synthesis of all {GameSounds.Names.Count} clips, one after another: {synth.Elapsed.TotalMilliseconds:F0} ms ({string.Join(", ", perClip)})"));
        // Targets: the mix stays a small share of one core, and making every sound stays under two seconds.
        return mix / audioSeconds < 0.05 && synth.Elapsed.TotalSeconds < 2 ? 0 : 1;
    }
}
