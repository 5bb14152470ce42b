/*
 * Runs the game in a virtual display and judges the sound it wrote to a named pipe. Run sets up a
 * temporary home directory with the pipe and an ALSA configuration, starts a thread that drains
 * the pipe through ReadNonSilent, and then starts the game. Once the game has ended and the reader
 * is joined, the kept samples are cut into quarter seconds and Dominant finds the strongest
 * frequency in each. The exit code is 0 when enough sound was heard and that frequency moved far
 * enough, and also when the needed tools are missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Sideways.Bench;

/// <summary>
/// What a real window run sounds like: starts the game under Xvfb on level 1 with the demo driver and an ALSA file
/// device whose file is a pipe we read, keeps the frames that are not silence (the null device drains far faster than
/// real time, so the file is mostly zeros), and reports how much sound there was and how the engine's dominant
/// frequency moves.
/// </summary>
public sealed class AudioWindowBenchmark : IBenchmark
{
    private const int Rate = 48000;
    private const double RunSeconds = 20;

    public string Name => "audio-window";
    public string Description => "20 s window run of level 1 with the demo driver recorded through ALSA: sound present, engine pitch track";

    public int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !OnPath("xvfb-run") || !OnPath("mkfifo"))
        {
            Console.WriteLine("skipped: needs Linux with xvfb-run and mkfifo");
            return 0;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "Sideways.Game");
        string work = Path.Combine(Path.GetTempPath(), "sideways-audio-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        try
        {
            string fifo = Path.Combine(work, "out.raw");
            if (Exec("mkfifo", fifo) != 0) { Console.WriteLine("skipped: mkfifo failed"); return 0; }
            // ALSA reads .asoundrc from the home directory, so this takes effect through the HOME
            // override below. The raw format writes samples with no header, which lets the reader
            // treat the stream as bare frames.
            File.WriteAllText(Path.Combine(work, ".asoundrc"),
                $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{fifo}\"; format \"raw\" }}\n");

            var left = new List<float>();
            long framesInFile = 0;
            // Opening a pipe for reading blocks until a writer opens it, hence a thread of its
            // own. It fills framesInFile and left without a lock, and Run reads them only after
            // the joins below. As a background thread it can't keep the process alive.
            var reader = new Thread(() => framesInFile = ReadNonSilent(fifo, left)) { IsBackground = true };
            reader.Start();

            var psi = new ProcessStartInfo("xvfb-run")
            {
                ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", game, "--level", "1", "--demo-driver",
                    "--seconds", RunSeconds.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(work, "data") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.Environment["HOME"] = work;
            using var process = Process.Start(psi)!;
            // Both output streams are redirected and must be drained, or the child would stall
            // once a pipe buffer filled up.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Allows 110 s in all, then kills the whole tree, because the game runs as a child of
            // xvfb-run.
            if (!process.WaitForExit(TimeSpan.FromSeconds(RunSeconds + 90))) process.Kill(true);
            // If the game never opened the device, open the pipe ourselves so the reader sees its end.
            if (!reader.Join(TimeSpan.FromSeconds(2)))
            {
                // Opening the write end releases a reader still blocked in its open, and closing
                // it at once makes the reader's next read return 0.
                using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
                reader.Join(TimeSpan.FromSeconds(5));
            }

            double heard = left.Count / (double)Rate;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game exit {process.ExitCode}; device frames {framesInFile}; sound frames {left.Count} = {heard:F2} s of a {RunSeconds:F0} s run ({heard / RunSeconds * 100:F1} %)"));
            // Requires one second of sound, which also guarantees four windows of 12,000 samples,
            // so the Min and Max below have values to work on.
            if (left.Count < Rate) { Console.WriteLine("no sound recorded"); return 1; }

            // Dominant frequency of each quarter second, where the engine's firing frequency lives.
            var track = new List<double>();
            double rmsSum = 0;
            int window = Rate / 4;
            for (int at = 0; at + window <= left.Count; at += window)
            {
                var span = CollectionsMarshal.AsSpan(left).Slice(at, window);
                track.Add(Dominant(span, 20, 700));
                double sum = 0;
                foreach (float s in span) sum += s * (double)s;
                rmsSum += Math.Sqrt(sum / window);
            }
            int rising = 0;
            for (int i = 1; i < track.Count; i++) if (track[i] > track[i - 1]) rising++;
            // The first window is left out of the minimum but may still supply the maximum.
            double lo = track.Skip(1).Min(), hi = track.Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mean rms {rmsSum / track.Count:F3}; dominant {lo:F0}..{hi:F0} Hz; rising in {rising} of {track.Count - 1} steps (revving through the gears)"));
            Console.WriteLine("track Hz: " + string.Join(" ", track.Select(f => f.ToString("F0", CultureInfo.InvariantCulture))));
            // Passes with at least 18 s of sound and a top frequency 1.5 times the lowest, for
            // example 60 Hz rising to 90 Hz.
            return heard >= RunSeconds * 0.9 && hi >= lo * 1.5 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns the count of all frames and appends the left sample of those that aren't silent. A
    /// frame is 8 bytes, two 32-bit floats.
    /// </summary>
    private static long ReadNonSilent(string path, List<float> left)
    {
        long frames = 0;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        var buffer = new byte[1 << 20];
        int filled = 0, n;
        while ((n = stream.Read(buffer, filled, buffer.Length - filled)) > 0)
        {
            filled += n;
            // A read can end inside a frame, so only whole frames are used and the rest moves to
            // the front. With 20 bytes filled, 16 are decoded and 4 wait for the next read.
            int whole = filled - filled % 8;
            var samples = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
            for (int i = 0; i < samples.Length; i += 2)
                if (samples[i] != 0 || samples[i + 1] != 0) left.Add(samples[i]);
            frames += whole / 8;
            Array.Copy(buffer, whole, buffer, 0, filled - whole);
            filled -= whole;
        }
        return frames;
    }

    /// <summary>
    /// Runs the Goertzel recurrence at each whole frequency from lo to hi and returns the one with
    /// the most power. Ties go to the lower frequency, and an all-zero window returns lo, as its
    /// power of 0 beats the initial -1.
    /// </summary>
    private static double Dominant(ReadOnlySpan<float> x, double lo, double hi)
    {
        double best = lo, bestPower = -1;
        for (double f = lo; f <= hi; f += 1)
        {
            double w = 2 * Math.PI * f / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (float v in x) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
            double p = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static int Exec(string file, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(file) { ArgumentList = { arg } })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
