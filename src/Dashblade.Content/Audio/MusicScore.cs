namespace Dashblade.Content;

/// <summary>
/// One world's music: eight bars of chords, bass, a soft pad, an arpeggio, a lead line and light drums,
/// rendered into a stereo loop whose end runs straight into its start. Everything is written relative to the
/// key's root, so a variation is a new key, tempo, progression and tune on the same band. The loop plays the
/// score twice, the second time varied (the bass walks in octaves, the arpeggio falls, a bell doubles the
/// tune, the drums fill), so no bar is heard the same twice running; the band is spread across the stereo
/// field, and every loop is brought to one loudness.
/// </summary>
public sealed class MusicScore
{
    public string name = "music";
    public float bpm = 112f;
    /// <summary>The key's root for the lead, in semitones from A4.</summary>
    public int key;
    /// <summary>One chord a bar: three tones in semitones from the key's root.</summary>
    public int[][] chords = [];
    /// <summary>
    /// The lead line, eight eighths a bar, bars split by '|': a number is a note (semitones from the root),
    /// '-' holds the note before it, '.' is a rest.
    /// </summary>
    public string lead = "";
    public Wave leadWave = Wave.Triangle;
    public Wave arpWave = Wave.Square;
    /// <summary>Drum hits on the sixteenths of a bar ('x' a hit, '.' none), the same every bar.</summary>
    public string kick = "x.......x.......";
    public string snare = "....x.......x...";
    public string hat = "..x...x...x...x.";
    /// <summary>Whether the hats are a shaker: softer, on every sixteenth, with the offbeats leaning.</summary>
    public bool shaker;

    private const int Rest = int.MinValue;

    /// <summary>Times the score is played in a loop: as written, then varied.</summary>
    public const int Passes = 2;
    /// <summary>Every loop's loudness (RMS over both channels) and its loudest sample: a fixed space for the drums.</summary>
    public const float Loudness = 0.2f, Peak = 0.8f;

    /// <summary>The loop's length: its passes of its bars of four beats.</summary>
    public float Seconds => Passes * chords.Length * (4 * (60f / bpm));

    /// <summary>The loop as a stereo clip of its length whose samples <see cref="Render"/> makes.</summary>
    public AudioClip Placeholder() => new(name, Synth.FramesFor(Seconds), Synth.Rate, channels: 2);

    // Where the band stands, from -1 (left) to 1 (right).
    private const float PadSpread = 0.6f, ArpSide = 0.45f, ArpSideVaried = 0.7f, LeadSide = -0.15f, EchoSide = 0.7f,
        BellSide = 0.35f, SnareSide = 0.1f, HatSide = 0.4f;
    /// <summary>The lead's echo: a dotted eighth later, on the far side, soft.</summary>
    private const float EchoGain = 0.28f, BellGain = 0.3f;

    public AudioClip Render()
    {
        float beat = 60f / bpm, eighth = beat / 2, sixteenth = beat / 4, bar = 4 * beat;
        int bars = chords.Length;
        var left = new Synth(Seconds, loop: true);
        var right = new Synth(Seconds, loop: true);
        // A loop repeats a handful of notes many times: each is rendered once and mixed in wherever it plays.
        // The score is read twice: first to learn which notes it plays, which are then rendered, then to mix
        // them in, in the same order as ever. A loop is one job of the bank's few workers: no workers of its own.
        var cache = new Dictionary<(char, int, int), float[]>();
        var wanted = new List<((char, int, int) key, float len, int semis, Action<Synth, float, float> render)>();
        bool planning = true;
        float[] Note(char voice, int semis, int eighths, Action<Synth, float, float> render)
        {
            if (!cache.TryGetValue((voice, semis, eighths), out var n))
            {
                cache[(voice, semis, eighths)] = null;
                wanted.Add(((voice, semis, eighths), eighths * eighth, semis, render));
            }
            return n;
        }
        // Equal power across the field: a voice is as loud wherever it stands.
        void Mix(float at, float[] samples, float gain = 1f, float pan = 0f)
        {
            if (planning) return;
            float angle = (pan + 1f) * (MathF.PI / 4f);
            left.Mix(at, samples, gain * MathF.Cos(angle));
            right.Mix(at, samples, gain * MathF.Sin(angle));
        }

        var kickHit = Synth.Render(0.25f, x => x.Tone(0f, 0.25f, 120f, 42f, Wave.Sine, 0.9f, attack: 0.002f, decay: 0.08f));
        var snareHit = Synth.Render(0.2f, x => x.Noise(0f, 0.2f, NoiseFilter.Band, 1900f, 1300f, 0.45f, 101, attack: 0.001f, decay: 0.045f, q: 0.9f)
            .Tone(0f, 0.1f, 210f, 160f, Wave.Sine, 0.25f, decay: 0.035f));
        var hatHit = Synth.Render(0.05f, x => x.Noise(0f, 0.05f, NoiseFilter.High, 7000f, 7000f, 0.16f, 201, attack: 0.001f, decay: 0.011f));
        var shakeHit = Synth.Render(0.07f, x => x.Noise(0f, 0.07f, NoiseFilter.Band, 5500f, 6500f, 0.22f, 202, attack: 0.01f, decay: 0.018f, q: 1.2f));

        var tune = ParseLead(lead, bars);
        int[] bassLine = [0, 0, 12, 0, 7, 0, 12, 7], bassWalk = [0, 12, 7, 12, 0, 12, 7, 12];
        for (int reading = 0; reading < 2; reading++)
        {
            if (reading == 1)
            {
                foreach (var (key, len, semis, render) in wanted)
                    cache[key] = Synth.Render(len + 0.3f, x => render(x, Synth.Note(semis), len));
                planning = false;
            }
            // Each bar of the score once as written, then once varied.
            for (int played = 0; played < Passes * bars; played++)
            {
                int b = played % bars;
                bool varied = played >= bars;
                float t0 = played * bar;
                int[] chord = chords[b];
                int root = chord[0] > 6 ? chord[0] - 12 : chord[0];

                // Pad: the chord held softly over the bar, swelling in and ringing into the next; varied, its
                // middle tone opens up an octave.
                for (int i = 0; i < 3; i++)
                    Mix(t0, Note('p', key - 12 + chord[i] + (varied && i == 1 ? 12 : 0), 8, (x, f, len) => x
                        .Tone(0f, len + 0.25f, f, f, Wave.Triangle, 0.07f, attack: 0.25f, decay: 1.6f, vibratoHz: 4.5f, vibratoDepth: 0.003f)),
                        pan: (i - 1) * PadSpread);

                // Bass: roots on the eighths, the fifth and octave for lift; varied, it walks in octaves.
                var line = varied ? bassWalk : bassLine;
                for (int e = 0; e < 8; e++)
                    Mix(t0 + e * eighth, Note('b', key - 24 + root + line[e], 1, (x, f, len) => x
                        .Tone(0f, len * 0.95f, f, f, Wave.Triangle, 0.42f, attack: 0.006f, decay: 0.16f)
                        .Tone(0f, len * 0.95f, f * 2f, f * 2f, Wave.Sine, 0.08f, attack: 0.006f, decay: 0.08f)));

                // Arpeggio: chord tones on the sixteenths, up one octave and back, from side to side; varied,
                // it falls from the top and swings wider.
                for (int k = 0; k < 16; k++)
                {
                    int tone = varied ? chord[2 - k % 3] + (k / 3 % 2 == 0 ? 12 : 0) : chord[k % 3] + (k / 3 % 2 == 0 ? 0 : 12);
                    var wave = arpWave;
                    Mix(t0 + k * sixteenth, Note('a', key + tone, 1, (x, f, len) => x
                        .Tone(0f, len * 0.45f, f, f, wave, 0.05f, attack: 0.003f, decay: 0.06f, lowpass: 2000f, duty: 0.25f)),
                        k % 4 == 0 ? 1f : 0.7f, (k % 2 == 0 ? -1 : 1) * (varied ? ArpSideVaried : ArpSide));
                }

                // Lead, a little left of the middle, its echo answering from the right; varied, a bell an
                // octave up doubles it.
                for (int e = 0; e < 8; e++)
                {
                    var (semis, length) = tune[b * 8 + e];
                    if (semis == Rest || length == 0) continue;
                    var wave = leadWave;
                    float at = t0 + e * eighth;
                    var note = Note('l', key + semis, length, (x, f, len) => x
                        .Tone(0f, len * 0.92f, f, f, wave, 0.2f, attack: 0.012f, decay: 0.25f + len * 0.3f, lowpass: 2600f, vibratoHz: 5f, vibratoDepth: 0.004f, duty: 0.4f));
                    Mix(at, note, pan: LeadSide);
                    Mix(at + 3 * sixteenth, note, EchoGain, EchoSide);
                    if (varied)
                        Mix(at, Note('o', key + semis + 12, length, (x, f, len) => x
                            .Tone(0f, len * 0.9f, f, f, Wave.Sine, 0.2f, attack: 0.004f, decay: 0.12f + len * 0.1f)), BellGain, BellSide);
                }

                // Drums; varied, every fourth bar and the last end on a snare fill that sweeps across.
                bool fill = varied && (b % 4 == 3 || b == bars - 1);
                for (int s = 0; s < 16; s++)
                {
                    float at = t0 + s * sixteenth;
                    if (Hit(kick, s)) Mix(at, kickHit);
                    if (fill && s >= 12) Mix(at, snareHit, 0.45f + 0.15f * (s - 12), SnareSide + (s - 13.5f) * 0.2f);
                    else if (Hit(snare, s)) Mix(at, snareHit, pan: SnareSide);
                    if (shaker) Mix(at, shakeHit, s % 2 == 1 ? 0.9f : 0.45f, HatSide);
                    else if (Hit(hat, s)) Mix(at, hatHit, pan: HatSide);
                }
            }
        }
        return new AudioClip(name, Synth.Master(left.data, right.data, Loudness, Peak), Synth.Rate, channels: 2);
    }

    private static bool Hit(string pattern, int sixteenth) => sixteenth < pattern.Length && pattern[sixteenth] == 'x';

    /// <summary>Every eighth's note and how many eighths it lasts (0 on a held or resting eighth).</summary>
    private static (int semis, int length)[] ParseLead(string lead, int bars)
    {
        var cells = new (int semis, int length)[bars * 8];
        for (int i = 0; i < cells.Length; i++) cells[i] = (Rest, 0);
        var barTexts = lead.Split('|');
        if (barTexts.Length != bars) throw new ArgumentException($"the lead has {barTexts.Length} bars, the chords {bars}");
        int last = -1;
        for (int b = 0; b < bars; b++)
        {
            var tokens = barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 8) throw new ArgumentException($"bar {b + 1} of the lead has {tokens.Length} eighths, not 8");
            for (int e = 0; e < 8; e++)
            {
                int at = b * 8 + e;
                switch (tokens[e])
                {
                    case "-":
                        if (last >= 0) cells[last].length++;
                        break;
                    case ".":
                        last = -1;
                        break;
                    default:
                        cells[at] = (int.Parse(tokens[e]), 1);
                        last = at;
                        break;
                }
            }
        }
        return cells;
    }

    /// <summary>The worlds' tracks, one for each world: a track is named "music_" and its world's key.</summary>
    public static MusicScore[] Tracks =>
    [
        // Bright and easy: a major key, I-V-vi-IV, a triangle lead.
        new()
        {
            name = "music_meadow", bpm = 112f, key = 3,
            chords = [I, V, Vi, IV, I, V, IV, V],
            lead = "7 - 4 - 0 2 4 - | 2 - 7 - 11 - 9 7 | 9 - 12 - 16 - 14 12 | 12 - 9 - 5 - . . |"
                 + " 7 - 12 - 16 - 14 12 | 14 - 11 - 7 - 9 11 | 12 - 9 - 12 14 16 - | 14 - - - 11 - 7 -",
            leadWave = Wave.Triangle, arpWave = Wave.Triangle,
        },
        // Warm and dry: a minor key leaning on its flat second, a slower step, a shaker for the hats.
        new()
        {
            name = "music_desert", bpm = 96f, key = 5,
            chords = [Im, BVI, BVII, Im, Im, BVI, IVm, VMajorLow],
            lead = "0 - 3 5 7 - 5 3 | 5 - 3 - 2 - 0 - | 7 - 5 4 2 - . . | 0 - - - . . 1 0 |"
                 + " 12 - 10 8 7 - 5 - | 3 - 5 - 7 - 8 7 | 5 - 7 - 10 - 8 7 | 4 - -1 - -5 - . .",
            leadWave = Wave.Square, arpWave = Wave.Sine,
            kick = "x.....x...x.....", snare = "........x.......", shaker = true,
        },
        // Snow, clear and open: a major key with a bright second, long sine notes over a soft triangle arpeggio, hardly any drums.
        new()
        {
            name = "music_snow", bpm = 100f, key = 7,
            chords = [I, IIIm, IV, I, Vi, IV, II, V],
            lead = "12 - - - 11 - 7 - | 11 - - - 7 - 4 - | 9 - - - 12 - 16 - | 14 - - - 12 - - - |"
                 + " 16 - 14 - 12 - 9 - | 12 - - - 9 - 5 - | 6 - 9 - 14 - 12 - | 11 - - - 7 - - -",
            leadWave = Wave.Sine, arpWave = Wave.Triangle,
            kick = "x.......x.......", snare = "", hat = "x.......x.......",
        },
        // Marsh at dusk, murky: a minor key with a raised sixth, a half-time beat, a lazy triangle lead over a sine arpeggio.
        new()
        {
            name = "music_marsh", bpm = 98f, key = -2,
            chords = [Im, IV, Im, BVII, Im, IV, BVI, VMajorLow],
            lead = "0 - - 3 - - 5 - | 9 - 7 - 5 - 3 - | 7 - - - . . 3 5 | 2 - - - -2 - 0 - |"
                 + " 0 - - 3 - - 7 - | 9 - 10 - 9 - 7 - | 3 - 5 - 7 - 5 3 | 2 - - - - - . .",
            leadWave = Wave.Triangle, arpWave = Wave.Sine,
            kick = "x.........x.....", snare = "........x.......", hat = "......x.......x.",
        },
        // Castle at night, a march: harmonic minor with its leading tone, a square lead, a saw arpeggio, snare rolls.
        new()
        {
            name = "music_castle", bpm = 108f, key = -4,
            chords = [Im, BVI, IVm, V, Im, BIII, IVm, V],
            lead = "0 - 3 - 7 - 8 7 | 3 - 0 - -1 - 0 - | 8 - 7 - 5 - 3 - | 2 - - - -1 - 2 - |"
                 + " 12 - 11 - 12 - 15 - | 14 - 10 - 7 - 10 - | 8 - 7 - 5 - 8 - | 7 - - - 11 - 7 -",
            leadWave = Wave.Square, arpWave = Wave.Saw,
            kick = "x.....x.x.......", snare = "....x..x....x.xx", hat = "x...x...x...x...",
        },
        // Volcano, driving: a minor key, i-VI-III-VII, kick on every beat, a saw lead.
        new()
        {
            name = "music_volcano", bpm = 120f, key = 0,
            chords = [Im, BVI, BIII, BVII, Im, BVI, BIII, BVII],
            lead = "12 - 10 7 10 - 12 15 | 12 - 10 - 8 7 5 7 | 8 - 7 - 3 - 0 - | 2 - - - 5 - 7 - |"
                 + " 7 - 10 - 12 - 15 - | 14 - 12 - 10 - 7 - | 5 - 7 - 10 - 7 5 | 2 - - - 5 - 7 -",
            leadWave = Wave.Saw, arpWave = Wave.Square,
            kick = "x...x...x...x...", snare = "....x.......x...", hat = "x.x.x.x.x.x.x.x.",
        },
    ];

    // Chords in semitones from the key's root.
    private static readonly int[] I = [0, 4, 7], II = [2, 6, 9], IIIm = [4, 7, 11], IV = [5, 9, 12], V = [7, 11, 14], Vi = [9, 12, 16];
    private static readonly int[] Im = [0, 3, 7], IVm = [5, 8, 12], BIII = [3, 7, 10], BVI = [-4, 0, 3], BVII = [-2, 2, 5];
    private static readonly int[] VMajorLow = [-5, -1, 2];
}
