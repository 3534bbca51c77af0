using static MinaretRun.Content.Audio.Synth;

namespace MinaretRun.Content.Audio;

/// <summary>
/// The level music of each set of four levels: a piece of a minute or more in sections (an intro over
/// the drone, a theme A, a B in the upper register, an ornamented A', a C that breaks down to the drums
/// and climbs on the ney, and a turnaround that leads back to the intro), in the set's own maqam, key,
/// tempo and rhythm. The same set always gives the same samples; a piece's end wraps into its start.
/// </summary>
internal static class SetMusic
{
    /// <summary>One set's character: its scale (seven degrees in semitones, halves are quarter tones), tonic, tempo and rhythm.</summary>
    internal readonly record struct Style(string Maqam, float[] Scale, float Tonic, float Bpm, string Rhythm, uint Seed);

    private static readonly float[] Hijaz = [0, 1, 4, 5, 7, 8, 10];
    private static readonly float[] HijazKar = [0, 1, 4, 5, 7, 8, 11];
    private static readonly float[] Bayati = [0, 1.5f, 3, 5, 7, 8, 10];
    private static readonly float[] Rast = [0, 2, 3.5f, 5, 7, 9, 10.5f];
    private static readonly float[] Nahawand = [0, 2, 3, 5, 7, 8, 11];
    private static readonly float[] Kurd = [0, 1, 3, 5, 7, 8, 10];
    private static readonly float[] Nikriz = [0, 2, 3, 6, 7, 9, 10];
    private static readonly float[] Saba = [0, 1.5f, 3, 4, 7, 8, 10];

    // Goblet-drum rhythms on a grid of sixteenths, one bar of four beats: D doum, T tek, k a light tek.
    private const string Maqsum = "D.T...T.D...T...";
    private const string Baladi = "D.D...T.D...T...";
    private const string Saidi = "D.T...D.D...T...";
    private const string Malfuf = "D..T..T.D..T..T.";
    private const string Ayoub = "D..kD.T.D..kD.T.";
    private const string Wahda = "D.....T...T.D.T.";

    /// <summary>Semitones of the named note from A4.</summary>
    private const float C4 = -9f, D4 = -7f, E4 = -5f, F4 = -4f, G4 = -2f, A3 = -12f, Bb3 = -11f;

    /// <summary>The twelve sets, in order.</summary>
    public static readonly Style[] Styles =
    [
        new("hijaz", Hijaz, D4, 100, Maqsum, 0x1234567u),
        new("bayati", Bayati, D4, 108, Baladi, 0x2B7E151u),
        new("rast", Rast, C4, 96, Maqsum, 0x3C6EF37u),
        new("hijaz kar", HijazKar, E4, 112, Saidi, 0x4F1BBCDu),
        new("nahawand", Nahawand, C4, 104, Malfuf, 0x5BE0CD1u),
        new("kurd", Kurd, E4, 116, Ayoub, 0x6A09E66u),
        new("saba", Saba, D4, 92, Wahda, 0x7F83B1Du),
        new("nikriz", Nikriz, F4, 110, Maqsum, 0x8C4A2F3u),
        new("hijaz", Hijaz, G4 - 12f, 120, Saidi, 0x9D2C5E7u),
        new("bayati", Bayati, A3, 100, Malfuf, 0xA3B1C4Fu),
        new("hijaz kar", HijazKar, Bb3, 118, Baladi, 0xB8E1AFEu),
        new("rast", Rast, F4, 106, Ayoub, 0xC0AC29Bu),
    ];

    // The form, in bars.
    private const int IntroBars = 4, SectionBars = 8, OutroBars = 2;

    /// <summary>Bars of the whole piece: intro, A, B, A', C, turnaround.</summary>
    public const int Bars = IntroBars + 4 * SectionBars + OutroBars;

    private enum Section { Intro, A, B, APrime, C, Outro }

    private readonly record struct NoteEvent(int Step, int Length, int Degree, float Velocity);

    /// <summary>Seconds of one bar of set <paramref name="set"/>'s piece.</summary>
    public static float BarSeconds(int set) => 4f * 60f / Styles[set].Bpm;

    /// <summary>The piece of set <paramref name="set"/> (0 to 11), ready to be finished as a loop.</summary>
    public static float[] Compose(int set)
    {
        Style style = Styles[set];
        float bar = BarSeconds(set);
        float step = bar / 16f;
        float[] buf = new float[(int)MathF.Round(bar * Bars * Rate)];
        uint seed = style.Seed;
        var kit = new Kit();

        // The drone: quiet in the intro, fuller as the piece builds, thinner in the break.
        var levels = new float[Bars];
        for (int b = 0; b < Bars; b++)
        {
            levels[b] = SectionOf(b) switch
            {
                Section.Intro => 0.55f,
                Section.A => 0.75f,
                Section.B or Section.APrime => 0.85f,
                Section.C => b - SectionStart(Section.C) < 2 ? 0.5f : 1f,
                _ => 0.7f,
            };
        }
        LoopDrone(buf, Note(style.Tonic - 24f), 0.09f, levels);

        Drums(buf, kit, style, step, ref seed);

        // Themes: A in the lower tetrachord, B climbing into the upper one.
        List<NoteEvent> themeA = Phrase(ref seed, low: -1, high: 6, from: 0, cadence: 0);
        List<NoteEvent> themeB = Phrase(ref seed, low: 3, high: 10, from: 4, cadence: 4);
        List<NoteEvent> themeA2 = Ornament(themeA, ref seed);

        Oud(buf, kit, style, step, themeA, SectionStart(Section.A), 0.32f);
        Oud(buf, kit, style, step, themeB, SectionStart(Section.B), 0.3f);
        Oud(buf, kit, style, step, themeA2, SectionStart(Section.APrime), 0.32f);
        // The ney answers B's long notes and doubles A' an octave up.
        Ney(buf, style, step, themeB, SectionStart(Section.B), 0.07f, minLength: 6, octave: 0, ref seed);
        Ney(buf, style, step, themeA2, SectionStart(Section.APrime), 0.06f, minLength: 4, octave: 1, ref seed);

        Bass(buf, kit, style, step);
        Intro(buf, kit, style, step, ref seed);
        SectionC(buf, kit, style, step, ref seed);
        Outro(buf, kit, style, step, ref seed);
        return buf;
    }

    /// <summary>
    /// The piece's instruments, each note rendered once: a piece strikes the same few drum sounds and
    /// plucks the same few notes hundreds of times, so it is mixed from these instead of synthesised note
    /// by note (the difference between a tenth of a second and a second).
    /// </summary>
    private sealed class Kit
    {
        private readonly Dictionary<(float Freq, float Brightness), float[]> _plucks = new();
        private readonly float[][] _teks = new float[4][];

        public Kit()
        {
            Doum = Buffer(0.45f);
            Synth.Doum(Doum, 0f, 1f);
            uint seed = 0x7E4u;
            for (int i = 0; i < _teks.Length; i++)
            {
                _teks[i] = Buffer(0.1f);
                Synth.Tek(_teks[i], 0f, 1f, ref seed);
            }
        }

        public float[] Doum { get; }

        /// <summary>One of a few rim strokes, so a run of teks is not one sound repeated.</summary>
        public float[] Tek(ref uint seed) => _teks[Pick(ref seed, _teks.Length)];

        /// <summary>A string left to ring its longest; <see cref="Strike"/> stops it sooner.</summary>
        public float[] Pluck(float freq, float brightness = 1f)
        {
            if (!_plucks.TryGetValue((freq, brightness), out float[]? shape))
            {
                shape = Buffer(LongestNote);
                Synth.Pluck(shape, 0f, freq, LongestNote, 1f, brightness: brightness);
                _plucks.Add((freq, brightness), shape);
            }
            return shape;
        }
    }

    /// <summary>The longest an oud note rings, in seconds.</summary>
    private const float LongestNote = 1.5f;

    /// <summary>Adds the first <paramref name="length"/> seconds of a plucked note, damped in a release as the voice itself would be.</summary>
    private static void Strike(float[] buf, float start, float[] note, float length, float gain)
    {
        int s0 = Samples(start), n = Math.Min(note.Length, Samples(length));
        float release = MathF.Max(MinRelease, MathF.Min(0.12f, length * 0.3f));
        int releaseFrom = n - Samples(release);
        for (int i = 0; i < n; i++)
        {
            float g = i < releaseFrom ? gain : gain * ReleaseGain(i / (float)Rate, length, release);
            buf[(s0 + i) % buf.Length] += g * note[i];
        }
    }

    private static Section SectionOf(int bar)
    {
        if (bar < IntroBars) return Section.Intro;
        if (bar >= Bars - OutroBars) return Section.Outro;
        return (Section)(1 + (bar - IntroBars) / SectionBars);
    }

    private static int SectionStart(Section section) => section switch
    {
        Section.Intro => 0,
        Section.Outro => Bars - OutroBars,
        _ => IntroBars + ((int)section - 1) * SectionBars,
    };

    /// <summary>The frequency of scale degree <paramref name="degree"/> of set <paramref name="set"/> (7 is the octave above the tonic).</summary>
    public static float Pitch(int set, int degree, float octave = 0f) => Frequency(Styles[set], degree, octave);

    private static float Frequency(Style style, int degree, float octave = 0f)
    {
        int o = (int)MathF.Floor(degree / 7f);
        int d = degree - 7 * o;
        return Note(style.Tonic + style.Scale[d] + 12f * (o + octave));
    }

    private static float Random01(ref uint seed) => 0.5f * (Noise(ref seed) + 1f);

    private static int Pick(ref uint seed, int count) => Math.Min(count - 1, (int)(Random01(ref seed) * count));

    // Drums

    private static void Drums(float[] buf, Kit kit, Style style, float step, ref uint seed)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            Section section = SectionOf(bar);
            int inSection = bar - SectionStart(section);
            if (section == Section.Intro)
            {
                // Only a doum to mark the last two bars of the intro.
                if (inSection >= 2) Add(buf, bar * 16 * step, kit.Doum, 0.35f, wrap: true);
                continue;
            }
            if (section == Section.C && inSection < 2) continue; // the break, written in SectionC
            if (section == Section.Outro && inSection == OutroBars - 1) continue; // the roll, written in Outro
            bool ghosts = section == Section.B || section == Section.C || (section == Section.APrime && bar % 2 == 1);
            bool fill = inSection == SectionBars - 1;
            string pattern = style.Rhythm;
            for (int s = 0; s < 16; s++)
            {
                float at = (bar * 16 + s) * step;
                float accent = s == 0 ? 1f : 0.85f;
                float human = 0.9f + 0.2f * Random01(ref seed);
                char hit = pattern[s];
                // A section's last bar ends in a run of teks into the next.
                if (fill && s >= 12) hit = 'T';
                else if (ghosts && hit == '.' && s % 2 == 1 && Random01(ref seed) < 0.45f) hit = 'k';
                switch (hit)
                {
                    case 'D': Add(buf, at, kit.Doum, 0.5f * accent * human, wrap: true); break;
                    case 'T': Add(buf, at, kit.Tek(ref seed), 0.26f * accent * human, wrap: true); break;
                    case 'k': Add(buf, at, kit.Tek(ref seed), 0.11f * human, wrap: true); break;
                }
                // The riq's jingles on the off-beats of the busier sections.
                if ((section == Section.B || section == Section.C) && s % 4 == 2)
                    NoiseBurst(buf, at, 0.05f, 0.05f * human, 70f, 0.85f, 0.85f, ref seed, highPass: true, wrap: true);
            }
        }
    }

    // Melody

    // Rhythm cells of one beat (four sixteenths) and of two beats.
    private static readonly int[][] BeatCells = [[4], [2, 2], [3, 1], [1, 1, 2], [2, 1, 1], [2, 2], [4]];
    private static readonly int[][] LongCells = [[6, 2], [8], [4, 4], [6, 1, 1]];

    /// <summary>A two-bar motif: a walk through the scale that rises and falls, mostly in steps.</summary>
    private static List<NoteEvent> Motif(ref uint seed, int low, int high, int from)
    {
        var notes = new List<NoteEvent>();
        int degree = from;
        int stepAt = 0;
        while (stepAt < 32)
        {
            int[] cell = stepAt >= 24 || Random01(ref seed) < 0.15f ? LongCells[Pick(ref seed, LongCells.Length)] : BeatCells[Pick(ref seed, BeatCells.Length)];
            foreach (int length in cell)
            {
                if (stepAt >= 32) break;
                int len = Math.Min(length, 32 - stepAt);
                notes.Add(new NoteEvent(stepAt, len, degree, stepAt % 8 == 0 ? 1f : 0.8f));
                stepAt += len;
                // The first half climbs, the second falls back.
                float r = Random01(ref seed);
                int dir = stepAt < 16 ? (r < 0.7f ? 1 : -1) : (r < 0.7f ? -1 : 1);
                int size = Random01(ref seed) < 0.2f ? 2 : 1;
                if (Random01(ref seed) < 0.1f) size = 0;
                degree = Math.Clamp(degree + dir * size, low, high);
            }
        }
        return notes;
    }

    /// <summary>
    /// An eight-bar phrase: motif, motif a degree higher with a new ending, motif, cadence; the cadence falls
    /// by step to <paramref name="cadence"/> and holds it.
    /// </summary>
    private static List<NoteEvent> Phrase(ref uint seed, int low, int high, int from, int cadence)
    {
        List<NoteEvent> motif = Motif(ref seed, low, high, from);
        List<NoteEvent> answer = Motif(ref seed, low + 1, high, from + 1);
        var phrase = new List<NoteEvent>();
        Place(phrase, motif, 0, shift: 0);
        // The answer keeps the motif's first bar, a degree up, and goes its own way in the second.
        for (int i = 0; i < motif.Count; i++)
        {
            if (motif[i].Step < 16) phrase.Add(motif[i] with { Step = motif[i].Step + 32, Degree = Math.Min(high, motif[i].Degree + 1) });
        }
        for (int i = 0; i < answer.Count; i++)
        {
            if (answer[i].Step >= 16) phrase.Add(answer[i] with { Step = answer[i].Step + 32 });
        }
        Place(phrase, motif, 64, shift: 0);
        // Cadence: a bar walking down to the final, which is held for the last bar.
        int top = cadence + 3;
        for (int i = 0; i < 4; i++) phrase.Add(new NoteEvent(96 + i * 4, 4, top - i, i == 0 ? 1f : 0.85f));
        phrase.Add(new NoteEvent(112, 12, cadence, 1f));
        return phrase;
    }

    private static void Place(List<NoteEvent> into, List<NoteEvent> notes, int offset, int shift)
    {
        for (int i = 0; i < notes.Count; i++) into.Add(notes[i] with { Step = notes[i].Step + offset, Degree = notes[i].Degree + shift });
    }

    /// <summary>The phrase again with turns: some long notes become an upper neighbour and the note, some steps get a passing tone.</summary>
    private static List<NoteEvent> Ornament(List<NoteEvent> phrase, ref uint seed)
    {
        var result = new List<NoteEvent>(phrase.Count * 2);
        for (int i = 0; i < phrase.Count; i++)
        {
            NoteEvent n = phrase[i];
            float r = Random01(ref seed);
            if (n.Length >= 4 && r < 0.45f)
            {
                result.Add(n with { Length = 1, Degree = n.Degree + 1, Velocity = n.Velocity * 0.8f });
                result.Add(n with { Step = n.Step + 1, Length = n.Length - 1 });
            }
            else if (n.Length == 2 && i + 1 < phrase.Count && Math.Abs(phrase[i + 1].Degree - n.Degree) == 2 && r < 0.6f)
            {
                int passing = (n.Degree + phrase[i + 1].Degree) / 2;
                result.Add(n with { Length = 1 });
                result.Add(n with { Step = n.Step + 1, Length = 1, Degree = passing, Velocity = n.Velocity * 0.75f });
            }
            else
            {
                result.Add(n);
            }
        }
        return result;
    }

    private static void Oud(float[] buf, Kit kit, Style style, float step, List<NoteEvent> notes, int startBar, float gain)
    {
        for (int i = 0; i < notes.Count; i++)
        {
            NoteEvent n = notes[i];
            float at = (startBar * 16 + n.Step) * step;
            float length = MathF.Min(1.3f, n.Length * step + 0.35f);
            Strike(buf, at, kit.Pluck(Frequency(style, n.Degree)), length, gain * n.Velocity);
            // Long notes are struck again, as an oud player tremolos through a held note.
            if (n.Length >= 8) Strike(buf, at + 4 * step, kit.Pluck(Frequency(style, n.Degree)), length, gain * 0.6f * n.Velocity);
        }
    }

    private static void Ney(float[] buf, Style style, float step, List<NoteEvent> notes, int startBar, float gain, int minLength, int octave, ref uint seed)
    {
        for (int i = 0; i < notes.Count; i++)
        {
            NoteEvent n = notes[i];
            if (n.Length < minLength) continue;
            float at = (startBar * 16 + n.Step) * step;
            Reed(buf, at, Frequency(style, n.Degree, octave), n.Length * step * 1.05f, gain, ref seed, wrap: true);
        }
    }

    /// <summary>The low strings: the tonic on each bar of the sections, the fifth through B.</summary>
    private static void Bass(float[] buf, Kit kit, Style style, float step)
    {
        for (int bar = IntroBars; bar < Bars - OutroBars; bar++)
        {
            Section section = SectionOf(bar);
            if (section == Section.C && bar - SectionStart(section) < 2) continue;
            int degree = section == Section.B && bar % 2 == 1 ? 4 : 0;
            Strike(buf, bar * 16 * step, kit.Pluck(Frequency(style, degree, -1f), 0.5f), 1.4f, 0.2f);
            Strike(buf, (bar * 16 + 8) * step, kit.Pluck(Frequency(style, degree, -1f), 0.5f), 0.9f, 0.12f);
        }
    }

    /// <summary>The intro: a free ney phrase over the drone, rising to the third degree and settling home.</summary>
    private static void Intro(float[] buf, Kit kit, Style style, float step, ref uint seed)
    {
        int[] degrees = [0, 1, 2, 1, 2, 3, 2, 1, 0];
        int[] lengths = [8, 4, 8, 4, 6, 6, 8, 4, 12];
        int at = 0;
        for (int i = 0; i < degrees.Length && at < IntroBars * 16; i++)
        {
            Reed(buf, at * step, Frequency(style, degrees[i], 1f), lengths[i] * step * 1.1f, 0.08f, ref seed, wrap: true);
            at += lengths[i];
        }
        // An oud strum on the tonic and fifth to open.
        Strike(buf, 0f, kit.Pluck(Frequency(style, 0)), 1.3f, 0.25f);
        Strike(buf, 0.03f, kit.Pluck(Frequency(style, 4)), 1.3f, 0.18f);
    }

    /// <summary>C: two bars of drums alone, then the ney climbs over an oud ostinato and runs down with it to the tonic.</summary>
    private static void SectionC(float[] buf, Kit kit, Style style, float step, ref uint seed)
    {
        int start = SectionStart(Section.C);
        // The break: the rhythm's doums with teks filling every other sixteenth.
        for (int bar = start; bar < start + 2; bar++)
        {
            for (int s = 0; s < 16; s++)
            {
                float at = (bar * 16 + s) * step;
                float human = 0.9f + 0.2f * Random01(ref seed);
                if (style.Rhythm[s] == 'D') Add(buf, at, kit.Doum, 0.55f * human, wrap: true);
                else if (s % 2 == 0 || (bar == start + 1 && s >= 12)) Add(buf, at, kit.Tek(ref seed), (s % 4 == 0 ? 0.28f : 0.17f) * human, wrap: true);
                else Add(buf, at, kit.Tek(ref seed), 0.08f * human, wrap: true);
            }
        }
        // The ostinato: tonic, fifth, octave, fifth in eighths.
        int[] ostinato = [0, 4, 7, 4];
        for (int bar = start + 2; bar < start + SectionBars - 1; bar++)
        {
            for (int e = 0; e < 8; e++)
                Strike(buf, (bar * 16 + e * 2) * step, kit.Pluck(Frequency(style, ostinato[e % 4])), 0.5f, e % 4 == 0 ? 0.22f : 0.15f);
        }
        // The ney's climb: long notes high in the scale, one every two beats.
        int[] climb = [7, 8, 9, 8, 9, 10, 11, 10];
        for (int i = 0; i < climb.Length; i++)
            Reed(buf, ((start + 2) * 16 + i * 8) * step, Frequency(style, climb[i]), 8 * step * 1.05f, 0.09f, ref seed, wrap: true);
        // The run down: the last bar in eighths from the octave to the tonic, oud and ney together.
        int runStart = (start + SectionBars - 1) * 16;
        for (int i = 0; i < 8; i++)
        {
            int degree = 7 - i;
            float at = (runStart + i * 2) * step;
            Strike(buf, at, kit.Pluck(Frequency(style, degree)), 0.6f, 0.28f);
            Reed(buf, at, Frequency(style, degree, 1f), 2 * step, 0.05f, ref seed, wrap: true);
        }
    }

    /// <summary>The turnaround: a held chord on the tonic, then a roll of teks that swells into the intro.</summary>
    private static void Outro(float[] buf, Kit kit, Style style, float step, ref uint seed)
    {
        int start = SectionStart(Section.Outro);
        float at = start * 16 * step;
        Strike(buf, at, kit.Pluck(Frequency(style, 0)), 1.5f, 0.3f);
        Strike(buf, at + 0.02f, kit.Pluck(Frequency(style, 4)), 1.5f, 0.22f);
        Strike(buf, at + 0.04f, kit.Pluck(Frequency(style, 7)), 1.5f, 0.2f);
        Reed(buf, at, Frequency(style, 0, 1f), 16 * step, 0.06f, ref seed, wrap: true);
        int roll = (start + 1) * 16;
        for (int s = 0; s < 16; s++) Add(buf, (roll + s) * step, kit.Tek(ref seed), 0.06f + 0.2f * s / 15f, wrap: true);
        Add(buf, roll * step, kit.Doum, 0.4f, wrap: true);
    }
}
