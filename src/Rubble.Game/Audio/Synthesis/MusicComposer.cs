/*
 * Composes three looping background tracks and renders each to an interleaved stereo buffer. A
 * track method creates a Song, walks its bars adding pads, bass, comping and drums from a chord
 * list, lays a melody on top and finally calls Render. The Song's part methods turn chords and
 * patterns into notes, have Instruments synthesize them and mix them through Add into shared left,
 * right and reverb-send buffers. Render changes the left and right buffers, so it belongs once,
 * after the last part. Timing, loudness and melody draw on the Synth's one random source, so
 * reordering calls changes the music even for the same seed.
 */
using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>
/// Writes and renders the background music: chord progressions voiced as pads and comping, bass lines, drum
/// grids and motif-based melodies, mixed in stereo with a reverb send. Each track is an exact loop: the notes
/// and reverb that ring past the last bar are folded back onto the first bars, so the seam is inaudible.
/// </summary>
internal static class MusicComposer
{
    /// <summary>
    /// Semitones above the tonic, as InScale compares them; values must lie in 0 to 11.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    // ---- the three tracks -------------------------------------------------------------------------------

    /// <summary>Menu: bright and welcoming, 100 bpm in C major, 16 bars.</summary>
    public static float[] Menu(Synth s)
    {
        // Tonic 60 is C. Sixteen bars of four beats at 0.6 s make a loop of 38.4 s.
        var song = new Song(s, 100f, 16, 60, Major);
        // One chord per bar, indexed directly, so the list needs at least as many entries as the
        // song has bars. The closing G pulls back to the opening C when the loop restarts.
        string[] chords = ["C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "G"];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            var c = Chord(chords[bar]);
            song.Pad(bar, 0, 4, c, 0.32f);
            song.Bass(bar, c, [(0f, 1.5f, 0), (1.5f, 0.5f, 0), (2f, 1f, 7), (3f, 0.5f, 12), (3.5f, 0.5f, 7)], 0.3f);
            foreach (var (beat, len) in new[] { (0f, 0.9f), (1.5f, 0.4f), (2.5f, 0.9f), (3.5f, 0.4f) })
                song.Comp(bar, beat, len, c, 0.13f, -0.3f);
            // The first four bars are a sparse intro; the arpeggio and the fuller drums enter
            // together at bar 4. Eight steps of half a beat fill the bar.
            if (bar >= 4) song.Arp(bar, c, 0.5f, [0, 1, 2, 3, 2, 1, 2, 3], 72, 0.11f, 0.35f);
            song.Drums(bar, bar < 4
                ? new DrumBar { Kick = "x...............", Hat = "..x...x...x...x." }
                : new DrumBar { Kick = "x.....x.x.......", Clap = "....x.......x...", Hat = "x.x.x.x.x.x.x.xo" });
        }
        // Starts halfway through, so the melody returns as a fresh element on each pass of the
        // loop.
        song.Melody(8, 8, chords, 72, 0.15f, 0.1f, Lead.Soft);
        return song.Render(0.13f);
    }

    /// <summary>Map choice: light and curious, 112 bpm in F major with seventh chords, 16 bars.</summary>
    public static float[] MapChoice(Synth s)
    {
        var song = new Song(s, 112f, 16, 65, Major);
        string[] chords = ["Gm7", "C7", "Fmaj7", "Dm7", "Gm7", "C7", "Am7", "Dm7", "Bbmaj7", "C7", "Am7", "Dm7", "Gm7", "C7", "Fmaj7", "C7"];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            var c = Chord(chords[bar]);
            // Wraps around, so the last bar's bass walks from C7 into the Gm7 of bar 0 and the
            // seam sounds like any other bar line.
            var next = Chord(chords[(bar + 1) % chords.Length]);
            song.Pad(bar, 0, 4, c, 0.2f, 900f);
            song.WalkingBass(bar, c, next, 0.3f);
            song.Comp(bar, 1f, 0.45f, c, 0.12f, 0.3f);
            song.Comp(bar, 2.5f, 0.45f, c, 0.1f, 0.3f);
            song.Mallets(bar, c, [0, 2, 1, 3, 2, 1, 3, 2], 72, 0.16f, -0.3f);
            song.Drums(bar, new DrumBar { Kick = "x.......x.......", Rim = "....x.......x...", Shaker = "x.xxx.xxx.xxx.xx" });
        }
        // Twelve bars hold one full phrase from bar 4 and half of one from bar 12, which plays the
        // opening motif twice before the loop point.
        song.Melody(4, 12, chords, 77, 0.14f, 0.15f, Lead.Pluck);
        return song.Render(0.13f);
    }

    /// <summary>In game: driving but easy on the ear, 124 bpm in A minor, 24 bars in three sections.</summary>
    public static float[] InGame(Synth s)
    {
        var song = new Song(s, 124f, 24, 69, Minor);
        string[] chords =
        [
            "Am", "F", "C", "G", "Am", "F", "C", "G",
            "F", "G", "Am", "Em", "F", "G", "E", "E",
            "Am", "F", "C", "G", "Am", "F", "G", "E",
        ];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            var c = Chord(chords[bar]);
            // Sections 0, 1 and 2 cover eight bars each: arpeggio first, then melody with busier
            // hats, then melody with open hats.
            int section = bar / 8;
            song.Pad(bar, 0, 4, c, 0.2f, 1000f);
            song.Bass(bar, c, [(0f, 0.4f, 0), (0.5f, 0.4f, 0), (1f, 0.4f, 12), (1.5f, 0.4f, 0), (2f, 0.4f, 0), (2.5f, 0.4f, 0), (3f, 0.4f, 12), (3.5f, 0.4f, 7)], 0.27f);
            // Stabs fall on the off-beats 0.5, 1.5, 2.5 and 3.5, alternating left and right.
            for (int k = 0; k < 4; k++) song.Stab(bar, k + 0.5f, 0.3f, c, 0.08f, k % 2 == 0 ? -0.4f : 0.4f, 1300f);
            if (section == 0) song.Arp(bar, c, 0.25f, [0, 1, 2, 1, 3, 2, 1, 2, 0, 1, 2, 1, 3, 2, 1, 2], 69, 0.07f, 0.3f);
            // The variations mark the form: an extra kick ends every fourth bar, a snare fill ends
            // every eighth, and a crash opens each section.
            var drums = new DrumBar
            {
                Kick = bar % 4 == 3 ? "x...x...x...x.x." : "x...x...x...x...",
                Snare = bar % 8 == 7 ? "....x.......x.xx" : "....x.......x...",
                Hat = section == 1 ? "x.xxx.xxx.xxx.xx" : "x.x.x.x.x.x.x.x.",
                OpenHat = section == 2 ? "..o...o...o...o." : "",
                Crash = bar % 8 == 0 ? "x..............." : "",
            };
            song.Drums(bar, drums);
        }
        song.Melody(8, 16, chords, 76, 0.13f, 0.1f, Lead.Soft);
        return song.Render(0.13f);
    }

    // ---- chords -----------------------------------------------------------------------------------------

    /// <summary>A chord symbol (C, Am, G7, Fmaj7, Dm7, Bbmaj7, E) as a root pitch class and intervals.</summary>
    public static (int Root, int[] Intervals) Chord(string symbol)
    {
        // Only capital letters A to G are accepted; other first characters throw a
        // FormatException.
        int root = symbol[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException(symbol) };
        int i = 1;
        // Adding 11 lowers by a semitone without going negative. Bbmaj7 gives (11 + 11) % 12 = 10
        // and leaves "maj7" as the quality.
        if (i < symbol.Length && symbol[i] == 'b') { root = (root + 11) % 12; i++; }
        else if (i < symbol.Length && symbol[i] == '#') { root = (root + 1) % 12; i++; }
        string q = symbol[i..];
        int[] iv = q switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            _ => throw new FormatException(symbol),
        };
        return (root, iv);
    }

    internal enum Lead { Soft, Pluck }

    internal sealed class DrumBar
    {
        /// <summary>
        /// Rows left empty play nothing, so a bar names only the drums it uses.
        /// </summary>
        public string Kick = "", Snare = "", Clap = "", Rim = "", Hat = "", OpenHat = "", Shaker = "", Crash = "";
    }

    /// <summary>One track being written and mixed.</summary>
    internal sealed class Song
    {
        /// <summary>
        /// Seconds of room after the last bar for releases and reverb; Render folds this part back
        /// onto the start, and Add cuts off what would run beyond it.
        /// </summary>
        private const float Tail = 3.5f;
        private readonly Synth _s;
        private readonly float[] _l, _r, _send;
        private readonly int _tonic;
        private readonly int[] _scale;
        /// <summary>
        /// Rendered hits by drum kind, filled on first use by DrumHit.
        /// </summary>
        private readonly Dictionary<string, float[][]> _drumKit = new();

        public Song(Synth s, float bpm, int bars, int tonic, int[] scale)
        {
            // Bpm and Bars must be set before the buffers are sized, because Length is computed
            // from them.
            _s = s; Bpm = bpm; Bars = bars; _tonic = tonic; _scale = scale;
            int n = s.Samples(Length + Tail);
            _l = new float[n]; _r = new float[n]; _send = new float[n];
        }

        public float Bpm { get; }
        public int Bars { get; }
        public float Beat => 60f / Bpm;
        public float Length => Bars * 4 * Beat;

        /// <summary>
        /// Bars and beats count from 0, with four beats to a bar: bar 2, beat 1.5 is 9.5 beats in,
        /// or 5.7 s at 100 bpm.
        /// </summary>
        private float Time(int bar, float beat) => (bar * 4 + beat) * Beat;
        /// <summary>
        /// Delays by up to 6 ms and never moves a note earlier, so a note on the very first beat
        /// cannot land before the buffer starts.
        /// </summary>
        private float Humanize() => _s.Rand.Range(0f, 0.006f);
        /// <summary>
        /// Only softens, by up to 12 percent, so the given gain is the upper limit.
        /// </summary>
        private float Vel(float v) => v * _s.Rand.Range(0.88f, 1f);

        /// <summary>Adds a mono note at time t (seconds) with constant-power pan in [-1, 1] and a reverb send.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(float[] note, float t, float gain, float pan, float send)
        {
            // Maps pan to an angle from 0 to a quarter turn, where the squares of cosine and sine
            // sum to 1. Pan 0 gives about 0.707 on both sides, and -1 puts everything on the left.
            float a = (pan + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(a) * gain, gr = MathF.Sin(a) * gain;
            int o = _s.Samples(t);
            // Cuts notes at the end of the buffer; for one that starts beyond it n is negative and
            // nothing is added.
            int n = Math.Min(note.Length, _l.Length - o);
            for (int i = 0; i < n; i++)
            {
                float v = note[i];
                _l[o + i] += v * gl;
                _r[o + i] += v * gr;
                // The send is mono and ignores pan; stereo width comes from the two reverbs in
                // Render.
                _send[o + i] += v * gain * send;
            }
        }

        private int[] Voicing((int Root, int[] Intervals) c, int low)
        {
            var v = new int[c.Intervals.Length];
            for (int i = 0; i < v.Length; i++)
            {
                int pc = (c.Root + c.Intervals[i]) % 12;
                // Finds the lowest note at or above low with this pitch class, so all voices stay
                // within one octave and chord changes move little. C major above 55 becomes C 60,
                // E 64 and G 55.
                int m = low + ((pc - low % 12) + 12) % 12;
                v[i] = m;
            }
            // Sorting makes indexes rise in pitch, which Arp and Mallets rely on: the example
            // becomes 55, 60, 64, and index 0 is not necessarily the root.
            Array.Sort(v);
            return v;
        }

        /// <summary>
        /// The pad's 0.9 s release overlaps the slow attack of the next bar's pad, so the chords
        /// crossfade. It gets the heaviest reverb send of the parts.
        /// </summary>
        public void Pad(int bar, float beat, float beats, (int, int[]) c, float gain, float cutoff = 1100f)
            => Add(Instruments.Pad(_s, Voicing(c, 55), beats * Beat, cutoff), Time(bar, beat), gain, 0f, 0.6f);

        /// <summary>
        /// Each chord note is rendered and delayed separately, so the chord is slightly spread like
        /// a hand on keys.
        /// </summary>
        public void Comp(int bar, float beat, float beats, (int, int[]) c, float gain, float pan)
        {
            foreach (var m in Voicing(c, 60))
                Add(Instruments.EPiano(_s, m, beats * Beat, Vel(0.8f)), Time(bar, beat) + Humanize(), gain, pan, 0.35f);
        }

        public void Stab(int bar, float beat, float beats, (int, int[]) c, float gain, float pan, float cutoff = 1800f)
            => Add(Instruments.Stab(_s, Voicing(c, 57), beats * Beat, cutoff), Time(bar, beat), Vel(gain), pan, 0.25f);

        /// <summary>The bass register: roots from E1 to D#2 (played an octave up, E2 to D#3).</summary>
        private static int BassRoot(int pitchClass) => 28 + ((pitchClass - 4) % 12 + 12) % 12;

        /// <summary>Bass notes as (beat, length in beats, semitones above the root).</summary>
        public void Bass(int bar, (int Root, int[] Intervals) c, (float Beat, float Len, int Offset)[] line, float gain)
        {
            // For C the root is 36, so offset 0 sounds as 48 and offset 7 as 55.
            int root = BassRoot(c.Root);
            foreach (var (b, len, off) in line)
                Add(Instruments.Bass(_s, root + 12 + off, len * Beat), Time(bar, b), Vel(gain), 0f, 0.05f);
        }

        /// <summary>Quarter-note walking bass: root, a chord tone, the fifth, then a chromatic step into the next root.</summary>
        public void WalkingBass(int bar, (int Root, int[] Intervals) c, (int Root, int[] Intervals) next, float gain)
        {
            int root = BassRoot(c.Root), nextRoot = BassRoot(next.Root);
            // Approaches from below when the next root is higher, otherwise from above. G (31) to
            // C (36) gives 31, 34, 38, 35 for Gm7 before the octave is added; C (36) to F (29)
            // ends on 30.
            int approach = nextRoot + (nextRoot > root ? -1 : 1);
            int[] line = [root, root + c.Intervals[1], root + 7, approach];
            for (int k = 0; k < 4; k++)
                Add(Instruments.Bass(_s, line[k] + 12, 0.9f * Beat, 0.6f), Time(bar, k), Vel(gain), 0f, 0.05f);
        }

        /// <summary>Plucked arpeggio over the chord tones (indexes into the voicing, wrapping up an octave).</summary>
        public void Arp(int bar, (int, int[]) c, float step, int[] pattern, int low, float gain, float pan)
        {
            var v = Voicing(c, low);
            for (int k = 0; k < pattern.Length; k++)
            {
                int idx = pattern[k];
                // A triad has indexes 0 to 2, so index 3 is its lowest note an octave up: C above
                // 72 is 72, 76, 79 and then 84. With a seventh chord index 3 is still the fourth
                // chord tone. Indexes must not be negative.
                int m = v[idx % v.Length] + 12 * (idx / v.Length);
                // Notes last one and a half steps, so neighbours overlap and ring together.
                Add(Instruments.Pluck(_s, m, step * Beat * 1.5f, 0.55f, 0.8f), Time(bar, k * step) + Humanize(), Vel(gain), pan, 0.4f);
            }
        }

        public void Mallets(int bar, (int, int[]) c, int[] pattern, int low, float gain, float pan)
        {
            var v = Voicing(c, low);
            for (int k = 0; k < pattern.Length; k++)
            {
                int idx = pattern[k];
                int m = v[idx % v.Length] + 12 * (idx / v.Length);
                // Steps are fixed at half a beat, so eight entries fill a bar. The random velocity
                // goes to the instrument, while the mix gain stays constant.
                Add(Instruments.Mallet(_s, m, Vel(1f)), Time(bar, k * 0.5f) + Humanize(), gain, pan, 0.35f);
            }
        }

        private float[] DrumHit(string kind)
        {
            // Three versions of each drum are rendered once and then reused, which saves synthesis
            // and lets repeated hits vary. Add only reads them, so sharing the arrays does no
            // harm. Kinds not named in the switch become a crash.
            if (!_drumKit.TryGetValue(kind, out var variants))
            {
                variants = new float[3][];
                for (int i = 0; i < variants.Length; i++)
                    variants[i] = kind switch
                    {
                        "kick" => Instruments.Kick(_s),
                        "snare" => Instruments.Snare(_s),
                        "clap" => Instruments.Clap(_s),
                        "rim" => Instruments.Rim(_s),
                        "hat" => Instruments.HatClosed(_s),
                        "open" => Instruments.HatOpen(_s),
                        "shaker" => Instruments.Shaker(_s),
                        _ => Instruments.Crash(_s),
                    };
                _drumKit[kind] = variants;
            }
            return variants[_s.Rand.Range(0, variants.Length)];
        }

        /// <summary>One bar of drums from 16-step grids ('x' hit, 'o' accent; anything else is a rest).</summary>
        public void Drums(int bar, DrumBar d)
        {
            // The numbers are gain, pan and reverb send. The kick stays central and nearly dry to
            // keep the low end firm, while hats and shaker sit on opposite sides.
            Grid(bar, d.Kick, "kick", 0.42f, 0f, 0.03f);
            Grid(bar, d.Snare, "snare", 0.3f, 0.05f, 0.2f);
            Grid(bar, d.Clap, "clap", 0.26f, -0.05f, 0.25f);
            Grid(bar, d.Rim, "rim", 0.16f, 0.15f, 0.2f);
            Grid(bar, d.Hat, "hat", 0.075f, 0.3f, 0.08f);
            Grid(bar, d.OpenHat, "open", 0.08f, 0.3f, 0.1f);
            Grid(bar, d.Shaker, "shaker", 0.08f, -0.35f, 0.1f);
            Grid(bar, d.Crash, "crash", 0.07f, -0.2f, 0.2f);
        }

        private void Grid(int bar, string steps, string kind, float gain, float pan, float send)
        {
            // Steps past the sixteenth are ignored, and a shorter or empty grid leaves the rest of
            // the bar silent.
            for (int k = 0; k < steps.Length && k < 16; k++)
            {
                char ch = steps[k];
                if (ch != 'x' && ch != 'o') continue;
                // An accent on an off-beat sixteenth gets both factors: 1.25 * 0.75 = 0.94 of the
                // gain.
                float g = ch == 'o' ? gain * 1.25f : gain;
                // Off-beat sixteenths a touch softer, as a player would.
                if (k % 2 == 1) g *= 0.75f;
                // In the hat row an 'o' switches to the open hat sample but keeps the hat row's
                // gain, pan and send.
                var hit = DrumHit(ch == 'o' && kind == "hat" ? "open" : kind);
                // Drums get half the timing spread of the other parts, at most 3 ms, so the pulse
                // stays tight.
                Add(hit, Time(bar, k * 0.25f) + Humanize() * 0.5f, Vel(g), pan, send);
            }
        }

        // ---- melody -------------------------------------------------------------------------------------

        private static readonly (int Start, int Len)[][] Rhythms =
        [
            [(0, 2), (2, 1), (3, 1), (4, 3)],
            [(0, 1), (1, 1), (2, 2), (4, 2), (6, 2)],
            [(0, 3), (3, 1), (4, 4)],
            [(1, 1), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1)],
            [(0, 2), (2, 2), (4, 4)],
            [(0, 2), (3, 1), (4, 2), (6, 2)],
        ];

        /// <summary>
        /// Adding 12 before the second remainder handles notes below the tonic, where C# would give
        /// a negative value: 59 against tonic 60 gives 11, not -1.
        /// </summary>
        private bool InScale(int m) => Array.IndexOf(_scale, ((m - _tonic) % 12 + 12) % 12) >= 0;

        /// <summary>
        /// Walks to the given number of scale tones up or down; from 72 in C major, 2 gives 76 and
        /// -1 gives 71. With zero steps m comes back unchanged, even if it is outside the scale.
        /// The scale needs at least one tone, or the search would not end.
        /// </summary>
        private int ScaleStep(int m, int steps)
        {
            int dir = Math.Sign(steps);
            for (int k = 0; k < Math.Abs(steps); k++)
            {
                m += dir;
                while (!InScale(m)) m += dir;
            }
            return m;
        }

        /// <summary>
        /// Searches outwards one semitone at a time, trying the lower note first, so ties go down:
        /// 74 over C major becomes 72, although 76 is as near. A note already in the chord returns
        /// at distance 0.
        /// </summary>
        private static int NearestChordTone(int m, (int Root, int[] Intervals) c)
        {
            for (int d = 0; d < 12; d++)
            {
                foreach (var cand in new[] { m - d, m + d })
                    foreach (var iv in c.Intervals)
                        if (((cand - c.Root - iv) % 12 + 12) % 12 == 0) return cand;
            }
            return m;
        }

        /// <summary>
        /// True when the note is a semitone above or below some chord tone in any octave: F rubs
        /// against the E of C major, while D does not. The tones of a major seventh chord can rub
        /// against each other too, but NearestChordTone then returns them unchanged.
        /// </summary>
        private static bool RubsAgainst(int m, (int Root, int[] Intervals) c)
        {
            foreach (var iv in c.Intervals)
            {
                int d = ((m - c.Root - iv) % 12 + 12) % 12;
                if (d == 1 || d == 11) return true;
            }
            return false;
        }

        /// <summary>
        /// Builds a tune shape without pitches: starts and lengths in eighth notes, eight to a bar,
        /// plus a scale step relative to the melody's centre. Melody fits the shape to the chords,
        /// so one motif can return over different harmony.
        /// </summary>
        private List<(int Start, int Len, int Step)> Motif(int bars)
        {
            var notes = new List<(int, int, int)>();
            int step = 0;
            for (int b = 0; b < bars; b++)
            {
                var rhythm = Rhythms[_s.Rand.Range(0, Rhythms.Length)];
                foreach (var (start, len) in rhythm)
                {
                    notes.Add((b * 8 + start, len, step));
                    // Repeated entries are weights: six of the eleven moves go a single scale
                    // step, so the line mostly glides, with occasional leaps of three. The clamp
                    // keeps it from drifting out of range.
                    int[] moves = [-2, -1, -1, 1, 1, 2, 0, 3, -3, 1, -1];
                    step = Math.Clamp(step + moves[_s.Rand.Range(0, moves.Length)], -4, 6);
                }
            }
            return notes;
        }

        /// <summary>
        /// An eight-bar-phrased melody from <paramref name="firstBar"/>: a two-bar motif, its repeat over the new
        /// chords, a contrasting answer and the motif again closing on a chord tone.
        /// </summary>
        public void Melody(int firstBar, int bars, string[] chords, int centre, float gain, float pan, Lead lead)
        {
            // Both motifs are drawn once and shared by all phrases, which makes later phrases
            // recognizable as the same tune.
            var a = Motif(2);
            var b = Motif(2);
            for (int phrase = 0; phrase * 8 < bars; phrase++)
            {
                int start = firstBar + phrase * 8;
                var plan = new[] { a, a, b, a };
                int prev = centre;
                for (int part = 0; part < 4; part++)
                {
                    var motif = plan[part];
                    int bar0 = start + part * 2;
                    for (int k = 0; k < motif.Count; k++)
                    {
                        var (st, len, step) = motif[k];
                        int bar = bar0 + st / 8;
                        // Ends the motif at the end of the requested bars or of the song; later
                        // parts start further on and stop here at once.
                        if (bar >= firstBar + bars || bar >= Bars) break;
                        var c = Chord(chords[bar % chords.Length]);
                        int m = ScaleStep(centre, step);
                        // Even eighths fall on the beat. These and the phrase's closing note are
                        // moved to chord tones.
                        bool strong = st % 2 == 0;
                        bool last = part == 3 && k == motif.Count - 1;
                        // Chord tones on the beats; between them scale tones, but never a semitone against the chord.
                        if (strong || last || RubsAgainst(m, c)) m = NearestChordTone(m, c);
                        // Folds leaps of more than nine semitones by an octave towards the
                        // previous note, which keeps the pitch class and so the fit to the chord:
                        // 83 after 72 becomes 71.
                        if (Math.Abs(m - prev) > 9) m += m > prev ? -12 : 12;
                        prev = m;
                        // Lengths are in eighths, hence the half; the closing note is held for at
                        // least one and a half beats.
                        float beats = last ? MathF.Max(len, 3) * 0.5f : len * 0.5f;
                        float t = Time(bar, (st % 8) * 0.5f) + Humanize();
                        var note = lead == Lead.Soft
                            ? Instruments.Lead(_s, m, beats * Beat * 0.92f, 0.45f)
                            : Instruments.Pluck(_s, m, beats * Beat, 0.7f, 1.4f);
                        Add(note, t, Vel(gain), pan, 0.45f);
                    }
                }
            }
        }

        /// <summary>
        /// Reverb, fold the overhang onto the start (the loop), interleave to stereo, set the loudness (RMS) and
        /// limit the peaks.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Render(float loudness)
        {
            var revL = new Reverberator(_s.Rate, 0.72f, 0.55f);
            // The right reverb differs only by its extra argument, which gives the two sides
            // different tails from one mono send.
            var revR = new Reverberator(_s.Rate, 0.72f, 0.55f, 23);
            var wet = new float[4096];
            for (int i = 0; i < _l.Length; i += wet.Length)
            {
                // The reverbs carry their state from block to block, so they are created once
                // outside the loop. The last block may be short, and only its first n wet samples
                // are used.
                int n = Math.Min(wet.Length, _l.Length - i);
                var send = _send.AsSpan(i, n);
                revL.Process(send, wet);
                for (int j = 0; j < n; j++) _l[i + j] += wet[j] * 0.9f;
                revR.Process(send, wet);
                for (int j = 0; j < n; j++) _r[i + j] += wet[j] * 0.9f;
            }
            // The reverb has to be mixed in before this fold, otherwise its tail past the last bar
            // would be lost at the seam.
            int loop = _s.Samples(Length);
            var outp = new float[loop * 2];
            for (int i = 0; i < loop; i++)
            {
                float l = _l[i], r = _r[i];
                // Adds every sample lying a whole number of loops later, so this also works when
                // the tail is longer than the loop itself.
                for (int k = i + loop; k < _l.Length; k += loop) { l += _l[k]; r += _r[k]; }
                outp[2 * i] = l;
                outp[2 * i + 1] = r;
            }
            // High-pass each channel gently (no DC, no sub rumble) around the loop: run it twice so the
            // filter state at the seam is the state it would have while looping.
            HighpassLoop(outp, 0, _s.Rate);
            HighpassLoop(outp, 1, _s.Rate);
            // Level to the track's loudness, then a soft knee above 0.5 keeps the peaks below 0.9.
            float rms = SoundAnalysis.Rms(outp);
            // A silent track is returned as it is, because dividing by its level would blow up the
            // gain.
            if (rms < 1e-9f) return outp;
            float g = loudness / rms;
            const float Knee = 0.5f, Ceiling = 0.9f;
            for (int i = 0; i < outp.Length; i++)
            {
                float v = outp[i] * g, a = MathF.Abs(v);
                // Only the part above the knee is compressed, scaled to the 0.4 between knee and
                // ceiling: a level of 0.7 becomes 0.5 + 0.4 * SoftClip(0.5). CopySign restores the
                // sign that the absolute value removed.
                if (a > Knee) v = MathF.CopySign(Knee + (Ceiling - Knee) * Synth.SoftClip((a - Knee) / (Ceiling - Knee)), v);
                outp[i] = v;
            }
            return outp;
        }

        private static void HighpassLoop(float[] x, int channel, int rate)
        {
            // Feedback for a one-pole high-pass with its corner near 25 Hz; at 44100 Hz this is
            // about 0.9964.
            float r = 1f - 2f * MathF.PI * 25f / rate;
            float px = 0, py = 0;
            int frames = x.Length / 2;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < frames; i++)
                {
                    float v = x[2 * i + channel];
                    float y = v - px + r * py;
                    px = v; py = y;
                    // The first pass only warms up the filter state and must not write, since the
                    // second pass has to read the unfiltered samples.
                    if (pass == 1) x[2 * i + channel] = y;
                }
        }
    }
}
