/*
 * Composes the menu and driving music as stereo clips. Each method creates its own Song and note
 * cache, walks the bars placing rendered notes and drum hits by beat, adds a melody, and ends with
 * Song.Finish, which mixes the buses. Positions are in beats from the start of the loop and note
 * lengths in seconds. Tails that run past the last bar wrap to the beginning, so the loop closes
 * without a gap. Because the working state is local to a call, both tracks can be rendered in
 * parallel.
 */
using Sideways.Engine.Audio;

namespace Sideways.Game.Content.Audio;

/// <summary>The two music loops, composed in code.</summary>
internal static class Soundtracks
{
    /// <summary>Chords and riffs repeat, so each distinct note is synthesised once per song.</summary>
    private sealed class Notes
    {
        /// <summary>
        /// The same array is handed out for each repeat of a note, so callers must treat it as
        /// read-only. The dictionary has no locking and relies on being used by one song on one
        /// thread.
        /// </summary>
        private readonly Dictionary<(string, double, double, double), float[]> _made = [];

        /// <summary>
        /// The key has room for one number besides pitch and length, so cutoff, attack and release
        /// are folded into a sum. The menu pad gives 1400 + 5000 + 900000 = 906400; the driving
        /// pads give 603600 normally and 604400 in the breakdown, so those two stay separate.
        /// </summary>
        public float[] Pad(double hz, double seconds, float cutoff, double attack, double release) =>
            Get("pad", hz, seconds, cutoff + attack * 1e4 + release * 1e6, () => Instruments.Pad(hz, seconds, cutoff, attack, release));
        public float[] Bass(double hz, double seconds, float brightness) => Get("bass", hz, seconds, brightness, () => Instruments.Bass(hz, seconds, brightness));
        public float[] Pluck(double hz, double seconds, float brightness) => Get("pluck", hz, seconds, brightness, () => Instruments.Pluck(hz, seconds, brightness));
        public float[] Keys(double hz, double seconds) => Get("keys", hz, seconds, 0, () => Instruments.Keys(hz, seconds));
        public float[] Lead(double hz, double seconds) => Get("lead", hz, seconds, 0, () => Instruments.Lead(hz, seconds));

        private float[] Get(string kind, double hz, double seconds, double shade, Func<float[]> make)
        {
            // Rounding lets values that differ only by floating-point error share an entry. Four
            // decimals for the shade still separate the driving arpeggio's brightness steps of
            // 0.0025.
            var key = (kind, Math.Round(hz, 3), Math.Round(seconds, 5), Math.Round(shade, 4));
            if (!_made.TryGetValue(key, out var note)) _made[key] = note = make();
            return note;
        }
    }

    /// <summary>Relaxed menu loop: 96 BPM, 16 bars (40 s) of Cmaj7–Am7–Fmaj7–G with pads, keys and a soft groove.</summary>
    public static AudioClip Menu(string name)
    {
        var song = new Song(96, 16);
        var notes = new Notes();
        // At 96 BPM a beat is 0.625 s and a bar 2.5 s.
        double bar = 4 * song.SecondsPerBeat;
        // Chords are MIDI note numbers. Roots follow the same order, since one index picks from
        // both, and pans needs one entry per chord note.
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        int[] roots = [36, 33, 41, 43];
        float[] pans = [-0.45f, -0.15f, 0.15f, 0.45f];
        var kick = Instruments.Kick(0.7);
        var snare = Instruments.Snare();
        var hat = Instruments.Hat(0.035);
        var shaker = Instruments.Hat(0.02, 17);
        // A gentle melody over bars 8–15: two bars of phrase per chord pair, in C major pentatonic.
        (double Beat, int Note, double Beats)[] phrase =
        [
            (0, 76, 1), (1, 79, 0.5), (1.5, 76, 0.5), (2, 74, 1.5), (4, 72, 1), (5, 74, 0.5), (5.5, 76, 1.5), (7, 72, 1),
            (8, 69, 1.5), (9.5, 72, 0.5), (10, 74, 1), (11, 76, 1), (12, 74, 2), (14, 71, 1), (15, 67, 1),
        ];

        for (int b = 0; b < 16; b++)
        {
            int c = b % 4;
            double at = b * 4;
            for (int n = 0; n < 4; n++)
                song.Add(notes.Pad(Synth.MidiToHz(chords[c][n]), bar, 1400, 0.5, 0.9), at, 0.11f, pans[n], 0.4f);
            var root = Synth.MidiToHz(roots[c]);
            song.Add(notes.Bass(root, song.SecondsPerBeat * 1.4, 0.35f), at, 0.34f);
            song.Add(notes.Bass(root, song.SecondsPerBeat * 0.9, 0.3f), at + 1.5, 0.26f);
            // The bar's last bass note leaps up an octave, except on the fourth chord, where 1.5
            // times the root gives the fifth.
            song.Add(notes.Bass(root * (c == 3 ? 1.5 : 2), song.SecondsPerBeat * 0.9, 0.3f), at + 3, 0.22f);

            for (int e = 0; e < 8; e++)
            {
                // Off-beat eighths come 0.08 beat late, which is 50 ms at this tempo.
                double swing = e % 2 == 1 ? 0.08 : 0;
                song.AddDrum(hat, at + e * 0.5 + swing, e % 2 == 0 ? 0.08f : 0.12f, 0.25f);
            }
            // The first four bars have only pads, bass and hats; kick, snare and shaker join from
            // bar 4.
            if (b >= 4)
            {
                song.AddDrum(kick, at, 0.55f);
                song.AddDrum(kick, at + 1.5, 0.4f);
                song.AddDrum(kick, at + 2.5, 0.35f);
                song.AddDrum(snare, at + 1, 0.26f, -0.05f, 0.15f);
                song.AddDrum(snare, at + 3, 0.26f, -0.05f, 0.15f);
                for (int s = 0; s < 16; s++) song.AddDrum(shaker, at + s * 0.25, s % 4 == 2 ? 0.06f : 0.035f, -0.35f);
            }
            // The "and" binds tighter than the "or", so this covers bars 4–7 and 12–15. In the
            // latter the broken chord runs beneath the melody.
            if (b is >= 4 and < 8 or >= 12)
            {
                // Broken chord on the keys, an octave up.
                for (int e = 0; e < 8; e++)
                {
                    // The steps go 0, 1, 2, 1, so the top chord note is left out: the first chord
                    // plays 72, 76, 79, 76.
                    int note = chords[c][e % 4 < 3 ? e % 4 : 1] + 12;
                    song.Add(notes.Keys(Synth.MidiToHz(note), song.SecondsPerBeat * 0.45), at + e * 0.5, 0.07f, e % 2 == 0 ? -0.3f : 0.3f, 0.5f);
                }
            }
        }
        // The phrase is 16 beats long and is played from beat 32 (bar 8) and beat 48 (bar 12). The
        // second pass ends on beat 64, where the loop closes.
        for (int rep = 0; rep < 2; rep++)
            foreach (var (beat, note, beats) in phrase)
                song.Add(notes.Keys(Synth.MidiToHz(note), beats * song.SecondsPerBeat), 32 + rep * 16 + beat, 0.16f, 0.1f, 0.6f);

        return AudioClip.FromSamples(name, song.Finish(0.75, 0.38f, 0.35f, 0.7f), channels: 2);
    }

    /// <summary>Driving loop: 128 BPM, 20 bars (37.5 s) of Am–F–C–G with four-on-the-floor drums, pumping bass,
    /// arpeggios, a breakdown and a lead.</summary>
    public static AudioClip Driving(string name)
    {
        var song = new Song(128, 20);
        var notes = new Notes();
        double beatS = song.SecondsPerBeat, bar = 4 * beatS;
        int[][] chords = [[57, 60, 64, 69], [53, 57, 60, 65], [55, 60, 64, 67], [55, 59, 62, 67]];
        int[] roots = [45, 41, 48, 43];
        float[] pans = [-0.4f, -0.12f, 0.12f, 0.4f];
        var kick = Instruments.Kick();
        var clap = Instruments.Clap();
        var snare = Instruments.Snare(8);
        var closed = Instruments.Hat(0.03);
        var open = Instruments.Hat(0.12, 21);
        var cymbal = Instruments.Cymbal();
        // Bars 12–15. Drums, bass, pads, arpeggio and the ducking all ask this one test, so the
        // section moves as a whole when its range changes.
        static bool Breakdown(int b) => b is >= 12 and < 16;
        // The chord note for each sixteenth of a bar. It needs 16 entries, each a valid index into
        // a four-note chord.
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 1, 2];
        (double Beat, int Note, double Beats)[] lead =
        [
            (0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 74, 1), (4, 72, 1.5), (5.5, 69, 0.5), (6, 72, 2),
            (8, 67, 1.5), (9.5, 69, 0.5), (10, 72, 1), (11, 74, 1), (12, 71, 3), (15, 74, 1),
        ];

        for (int b = 0; b < 20; b++)
        {
            int c = b % 4;
            double at = b * 4;
            // Crashes mark the start of the loop, the entry of claps and pads, and the return from
            // the breakdown.
            if (b is 0 or 4 or 16) song.AddDrum(cymbal, at, 0.22f, 0.2f, 0.2f);

            if (!Breakdown(b))
                for (int q = 0; q < 4; q++) song.AddDrum(kick, at + q, 0.7f);
            // Reads as (b >= 4 and not breakdown) or b == 15, so the claps come back one bar
            // before the breakdown ends.
            if (b >= 4 && !Breakdown(b) || b == 15)
            {
                song.AddDrum(clap, at + 1, 0.32f, 0.05f, 0.2f);
                song.AddDrum(clap, at + 3, 0.32f, 0.05f, 0.2f);
            }
            // A snare roll over the last two beats of the breakdown, rising from 0.12 to 0.26 to
            // lead into bar 16.
            if (b == 15)
                for (int s = 8; s < 16; s++) song.AddDrum(snare, at + s * 0.25, 0.12f + 0.02f * (s - 8), 0f, 0.1f);

            bool sixteenths = b is >= 8 and < 12 or >= 16;
            for (int s = 0; s < 16; s++)
            {
                // Steps 2, 6, 10 and 14 fall halfway between beats and sound in every bar,
                // breakdown included. The other steps are filled in only when sixteenths is set.
                bool offbeat = s % 4 == 2;
                if (offbeat) song.AddDrum(closed, at + s * 0.25, 0.15f, 0.3f);
                else if (sixteenths) song.AddDrum(closed, at + s * 0.25, s % 2 == 0 ? 0.06f : 0.09f, 0.3f);
            }
            if (b >= 4 && !Breakdown(b)) song.AddDrum(open, at + 3.5, 0.1f, -0.3f);

            double root = Synth.MidiToHz(roots[c]);
            // The breakdown holds one long bass note. Elsewhere eighths play, with the fourth and
            // eighth an octave up; the off-beat ones are louder and brighter, and fall where the
            // ducking from Pump has mostly recovered.
            if (Breakdown(b))
                song.Add(notes.Bass(root, bar * 0.95, 0.15f), at, 0.3f);
            else
                for (int e = 0; e < 8; e++)
                {
                    double f = e is 3 or 7 ? root * 2 : root;
                    song.Add(notes.Bass(f, beatS * 0.42, e % 2 == 1 ? 0.8f : 0.5f), at + e * 0.5, e % 2 == 1 ? 0.36f : 0.28f);
                }

            if (b >= 4)
                for (int n = 0; n < 4; n++)
                    song.Add(notes.Pad(Synth.MidiToHz(chords[c][n]), bar, Breakdown(b) ? 2400 : 1600, 0.2, 0.6), at,
                        Breakdown(b) ? 0.11f : 0.08f, pans[n], 0.35f);

            if (b >= 8)
                for (int s = 0; s < 16; s++)
                {
                    int note = chords[c][arp[s]] + 12;
                    // The filter opens through the breakdown, from 0.3 at bar 12 to about 0.79 on
                    // the last step of bar 15, close to the 0.8 used elsewhere, so the change into
                    // bar 16 is smooth.
                    float bright = Breakdown(b) ? 0.3f + 0.15f * (b - 12) + 0.04f * s / 16f : 0.8f;
                    song.Add(notes.Pluck(Synth.MidiToHz(note), beatS * 0.2, bright), at + s * 0.25, 0.07f,
                        s % 2 == 0 ? -0.35f : 0.35f, 0.45f);
                }
        }
        // Beat 64 is bar 16, so the lead fills the last four bars. The 0.95 leaves a small gap
        // before the next note's attack.
        foreach (var (beat, note, beats) in lead)
            song.Add(notes.Lead(Synth.MidiToHz(note), beats * beatS * 0.95), 64 + beat, 0.12f, 0f, 0.5f);

        // This must follow the last Add and precede Finish: it scales what is already in the
        // buses, and notes added later would not be ducked. The predicate matches the bars that
        // have a kick. Gain dips to 0.65 on the beat and is back to about 0.97 half a beat later.
        song.Pump(b => !Breakdown(b), 0.35f);
        return AudioClip.FromSamples(name, song.Finish(0.75, 0.3f, 0.3f, 0.75f), channels: 2);
    }
}
