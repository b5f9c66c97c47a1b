namespace Dashblade.Content;

/// <summary>
/// Every sound of the game, synthesised from a few lines of waveform code each (44.1 kHz; music stereo). The bank is
/// made at once with every clip at its length and no samples; <see cref="StartSynthesis"/> makes the samples
/// on a few workers, the first things heard first, and a game with no sound device never asks for them. The
/// game plays and times clips the same either way. The clips are plain data: one bank can be shared by every
/// running game.
/// </summary>
public sealed partial class SoundBank
{
    private static readonly Lazy<SoundBank> shared = new(Create);

    /// <summary>Whooshes of the three sword strikes.</summary>
    public AudioClip SwordSwing1 { get; }
    public AudioClip SwordSwing2 { get; }
    public AudioClip SwordSwing3 { get; }
    /// <summary>The hero's strikes as they are heard from their start: the whoosh, then the bite of the blade.</summary>
    public AudioClip SwordHit1 { get; }
    public AudioClip SwordHit2 { get; }
    public AudioClip SwordHit3 { get; }
    public AudioClip EnemySwing { get; }
    public AudioClip EnemyHit { get; }
    public AudioClip EnemyDeath { get; }
    public AudioClip ChestHit { get; }
    public AudioClip ChestBreak { get; }
    public AudioClip Parry { get; }
    public AudioClip Jump { get; }
    public AudioClip Fall { get; }
    public AudioClip HeroDeath { get; }
    public AudioClip Start { get; }
    public AudioClip Win { get; }
    public AudioClip Lose { get; }
    /// <summary>The press of any screen control.</summary>
    public AudioClip UiClick { get; }
    /// <summary>The first world's music; <see cref="MusicTracks"/> holds one loop for each world.</summary>
    public AudioClip Music => MusicTracks[0];
    /// <summary>Stereo loops (each score twice, varied) whose end runs into their start without a seam, one per world.</summary>
    public IReadOnlyList<AudioClip> MusicTracks { get; }
    /// <summary>The archer's bow creaking as the string is drawn.</summary>
    public AudioClip BowDraw { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>One bank for the whole process (made once, on first use; its samples only when asked).</summary>
    public static SoundBank Shared => shared.Value;

    public static SoundBank Create() => new();

    /// <summary>
    /// Starts making the shared bank's clips (their lengths, not their samples) on a worker, so that the code
    /// that measures them is compiled and run while the program does its other start-up work.
    /// </summary>
    public static void Prepare() => Task.Run(() => shared.Value);

    /// <summary>What makes a clip's samples, and how soon they are wanted (lower first).</summary>
    private readonly List<(int rank, AudioClip clip, Func<AudioClip> make)> jobs = new();
    private readonly TaskCompletionSource synthesised = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started, nextJob, workersLeft;

    /// <summary>Done when every clip has its samples (faulted if one could not be made).</summary>
    public Task Synthesised => synthesised.Task;

    /// <summary>The most workers the synthesis takes: it must leave the game's own work its cores.</summary>
    public const int MaxWorkers = 2;

    // How soon each kind of clip is wanted: the menu's own sounds at the first tap, the first world's loop as
    // the menu shows, the first hero's and the enemies' in the first level, the rest later.
    private const int Menu = 0, FirstLoop = 1, FirstLevel = 2, OtherHeroes = 3, OtherLoops = 4;

    /// <summary>
    /// Starts making the samples on at most <see cref="MaxWorkers"/> background threads of low priority, the
    /// soonest wanted first; later calls do nothing. Until a clip's samples are there a device plays it silent.
    /// </summary>
    public void StartSynthesis()
    {
        if (System.Threading.Interlocked.Exchange(ref started, 1) != 0) return;
        int workers = Math.Min(MaxWorkers, Math.Max(1, Environment.ProcessorCount - 1));
        workersLeft = workers;
        for (int i = 0; i < workers; i++)
            new System.Threading.Thread(Work) { IsBackground = true, Name = "sound synthesis", Priority = System.Threading.ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Makes every sample now (tests, tools); returns when all are there.</summary>
    public SoundBank Synthesise()
    {
        StartSynthesis();
        Synthesised.GetAwaiter().GetResult();
        return this;
    }

    private void Work()
    {
        try
        {
            for (int i; (i = System.Threading.Interlocked.Increment(ref nextJob) - 1) < jobs.Count;)
            {
                var (_, clip, make) = jobs[i];
                clip.SetData(make().data);
            }
        }
        catch (Exception e)
        {
            synthesised.TrySetException(e);
        }
        if (System.Threading.Interlocked.Decrement(ref workersLeft) == 0) synthesised.TrySetResult();
    }

    /// <summary>A clip at its length now, its samples made by the same code when the synthesis comes to it.</summary>
    private AudioClip Soon(Func<AudioClip> make, int rank = FirstLevel)
    {
        var clip = Synth.Measure(make);
        jobs.Add((rank, clip, make));
        return clip;
    }

    private SoundBank()
    {
        // The music loops are most of the synthesis: the first world's is wanted as soon as the menu's sounds.
        var tracks = MusicScore.Tracks;
        var music = new AudioClip[tracks.Length];
        for (int i = 0; i < music.Length; i++)
        {
            var track = tracks[i];
            music[i] = track.Placeholder();
            jobs.Add((i == 0 ? FirstLoop : OtherLoops, music[i], () => track.Render()));
        }
        var heroSets = StartHeroSets();
        var swordSwing1Soon = Soon(() => Whoosh("sword_swing_1", 0.26f, 700f, 2600f, 1));
        var swordSwing2Soon = Soon(() => Whoosh("sword_swing_2", 0.3f, 600f, 2200f, 2));
        var swordSwing3Soon = Soon(() => Whoosh("sword_swing_3", 0.22f, 900f, 3000f, 3));
        var swordHit1Soon = Soon(() => Strike("sword_hit_1", HeroAnimations.StrikeImpact[0], 1f, 11));
        var swordHit2Soon = Soon(() => Strike("sword_hit_2", HeroAnimations.StrikeImpact[1], 0.92f, 12));
        var swordHit3Soon = Soon(() => Strike("sword_hit_3", HeroAnimations.StrikeImpact[2], 1.08f, 13));
        var enemySwingSoon = Soon(() => new Synth(0.5f)
            .Noise(0f, 0.45f, NoiseFilter.Band, 250f, 1100f, 1f, 21, attack: 0.18f, decay: 0.1f, q: 0.5f)
            .Tone(0.02f, 0.25f, 120f, 85f, Wave.Saw, 0.35f, attack: 0.03f, decay: 0.1f, lowpass: 700f)
            .ToClip("enemy_swing"));
        var enemyHitSoon = Soon(() => new Synth(0.3f)
            .Tone(0f, 0.25f, 160f, 55f, Wave.Sine, 1f, attack: 0.002f, decay: 0.08f)
            .Noise(0f, 0.12f, NoiseFilter.Low, 3000f, 500f, 0.8f, 22, decay: 0.03f)
            .Noise(0f, 0.05f, NoiseFilter.High, 2000f, 2000f, 0.3f, 23, decay: 0.01f)
            .ToClip("enemy_hit"));
        var enemyDeathSoon = Soon(() => new Synth(1.0f)
            .Tone(0f, 0.6f, 170f, 48f, Wave.Saw, 0.6f, attack: 0.02f, decay: 0.25f, lowpass: 600f, vibratoHz: 18f, vibratoDepth: 0.04f)
            .Noise(0.15f, 0.85f, NoiseFilter.Band, 700f, 5000f, 0.7f, 24, attack: 0.25f, decay: 0.3f, q: 0.4f)
            .ToClip("enemy_death"));
        var chestHitSoon = Soon(() => new Synth(0.35f)
            .Tone(0f, 0.2f, 230f, 210f, Wave.Sine, 0.9f, decay: 0.05f)
            .Tone(0f, 0.15f, 430f, 400f, Wave.Sine, 0.5f, decay: 0.035f)
            .Tone(0f, 0.3f, 1870f, 1870f, Wave.Sine, 0.15f, decay: 0.08f)
            .Noise(0f, 0.04f, NoiseFilter.Band, 1500f, 900f, 0.8f, 25, decay: 0.01f, q: 0.6f)
            .ToClip("chest_hit"));
        var chestBreakSoon = Soon(() => ChestBreakSound());
        var parrySoon = Soon(() => Bell("parry", 0.9f, 31, 620f, 1480f, 2330f, 3710f, 5200f));
        var jumpSoon = Soon(() => new Synth(0.22f)
            .Tone(0f, 0.2f, 280f, 780f, Wave.Square, 0.45f, attack: 0.005f, decay: 0.12f, lowpass: 3000f, duty: 0.3f)
            .Noise(0f, 0.12f, NoiseFilter.Band, 900f, 2500f, 0.4f, 41, attack: 0.02f, decay: 0.05f)
            .ToClip("jump"));
        var fallSoon = Soon(() => new Synth(1.0f)
            .Tone(0f, 0.95f, 1100f, 170f, Wave.Sine, 0.8f, attack: 0.02f, decay: 0.7f, vibratoHz: 7f, vibratoDepth: 0.02f)
            .Noise(0f, 0.9f, NoiseFilter.Band, 1200f, 300f, 0.25f, 42, attack: 0.3f, decay: 0.4f)
            .ToClip("fall"));
        var heroDeathSoon = Soon(() => Notes(1.2f, Wave.Triangle, 0.22f, 0.9f, (0f, -5), (0.2f, -9), (0.4f, -12))
            .Tone(0f, 0.3f, 110f, 50f, Wave.Sine, 0.9f, decay: 0.1f)
            .ToClip("hero_death"));
        var startSoon = Soon(() => Notes(0.7f, Wave.Square, 0.3f, 0.16f, (0f, 3), (0.08f, 7), (0.16f, 10), (0.24f, 15)).ToClip("start"), Menu);
        var winSoon = Soon(() => Notes(1.5f, Wave.Square, 0.28f, 0.12f, (0f, -2), (0.11f, 3), (0.22f, 7), (0.33f, 10))
            .Tone(0.46f, 1.0f, Synth.Note(3), Synth.Note(3), Wave.Triangle, 0.45f, decay: 0.4f)
            .Tone(0.46f, 1.0f, Synth.Note(7), Synth.Note(7), Wave.Triangle, 0.35f, decay: 0.4f)
            .Tone(0.46f, 1.0f, Synth.Note(10), Synth.Note(10), Wave.Triangle, 0.35f, decay: 0.4f)
            .Tone(0.46f, 1.0f, Synth.Note(15), Synth.Note(15), Wave.Square, 0.2f, decay: 0.35f, lowpass: 4000f, duty: 0.25f)
            .ToClip("win"));
        var loseSoon = Soon(() => new Synth(1.5f)
            .Tone(0f, 0.3f, Synth.Note(-2), Synth.Note(-2), Wave.Saw, 0.5f, attack: 0.01f, decay: 0.25f, lowpass: 1500f)
            .Tone(0.32f, 0.3f, Synth.Note(-3), Synth.Note(-3), Wave.Saw, 0.5f, attack: 0.01f, decay: 0.25f, lowpass: 1400f)
            .Tone(0.64f, 0.3f, Synth.Note(-4), Synth.Note(-4), Wave.Saw, 0.5f, attack: 0.01f, decay: 0.25f, lowpass: 1300f)
            .Tone(0.96f, 0.54f, Synth.Note(-5), Synth.Note(-7), Wave.Saw, 0.55f, attack: 0.01f, decay: 0.4f, lowpass: 1200f, vibratoHz: 6f, vibratoDepth: 0.015f)
            .ToClip("lose"));
        var uiClickSoon = Soon(() => new Synth(0.06f)
            .Tone(0f, 0.05f, 1500f, 1300f, Wave.Sine, 0.8f, attack: 0.001f, decay: 0.012f)
            .Noise(0f, 0.01f, NoiseFilter.High, 3000f, 3000f, 0.3f, 51, decay: 0.003f)
            .ToClip("ui_click"), Menu);
        var bowDrawSoon = Soon(() => new Synth(0.6f)
            .Noise(0f, 0.55f, NoiseFilter.Band, 300f, 700f, 0.6f, 61, attack: 0.3f, decay: 0.1f, q: 0.8f)
            .Tone(0.05f, 0.5f, 95f, 120f, Wave.Saw, 0.25f, attack: 0.25f, decay: 0.08f, lowpass: 500f, vibratoHz: 24f, vibratoDepth: 0.06f)
            .ToClip("bow_draw", 0.6f));
        var arrowLooseSoon = Soon(() => ArrowLooseSound());
        var arrowFlightSoon = Soon(() => ArrowFlightSound());
        var arrowDeflectSoon = Soon(() => ArrowDeflectSound());
        var enemyBlockedSoon = Soon(() => EnemyBlockedSound());
        var reviveSoon = Soon(() => ReviveSound());
        var buySoon = Soon(() => BuySound(), Menu);
        var unlockSoon = Soon(() => UnlockSound(), Menu);
        var refusedSoon = Soon(() => RefusedSound(), Menu);
        var toggleOnSoon = Soon(() => Blip("toggle_on", 660f, 990f), Menu);
        var toggleOffSoon = Soon(() => Blip("toggle_off", 990f, 560f), Menu);
        SwordSwing1 = swordSwing1Soon;
        SwordSwing2 = swordSwing2Soon;
        SwordSwing3 = swordSwing3Soon;
        SwordHit1 = swordHit1Soon;
        SwordHit2 = swordHit2Soon;
        SwordHit3 = swordHit3Soon;
        EnemySwing = enemySwingSoon;
        EnemyHit = enemyHitSoon;
        EnemyDeath = enemyDeathSoon;
        ChestHit = chestHitSoon;
        ChestBreak = chestBreakSoon;
        Parry = parrySoon;
        Jump = jumpSoon;
        Fall = fallSoon;
        HeroDeath = heroDeathSoon;
        Start = startSoon;
        Win = winSoon;
        Lose = loseSoon;
        UiClick = uiClickSoon;
        BowDraw = bowDrawSoon;
        ArrowLoose = arrowLooseSoon;
        ArrowFlight = arrowFlightSoon;
        ArrowDeflect = arrowDeflectSoon;
        EnemyBlocked = enemyBlockedSoon;
        Revive = reviveSoon;
        Buy = buySoon;
        Unlock = unlockSoon;
        Refused = refusedSoon;
        ToggleOn = toggleOnSoon;
        ToggleOff = toggleOffSoon;
        MusicTracks = music;
        heroes = BuildHeroSounds(heroSets);

        var all = new List<AudioClip>
        {
            SwordSwing1, SwordSwing2, SwordSwing3, SwordHit1, SwordHit2, SwordHit3, EnemySwing, EnemyHit, EnemyDeath,
            ChestHit, ChestBreak, Parry, Jump, Fall, HeroDeath, Start, Win, Lose, UiClick,
            ArrowLoose, ArrowFlight, ArrowDeflect, EnemyBlocked, Revive, Buy, Unlock, ToggleOn, ToggleOff,
            BowDraw, Refused,
        };
        all.AddRange(MusicTracks);
        foreach (var h in heroes.Values)
            foreach (var c in h.All)
                if (!all.Contains(c)) all.Add(c);
        All = all;
        // Stable: clips of one rank keep the order they are declared in.
        var ordered = jobs.OrderBy(j => j.rank).ToList();
        jobs.Clear();
        jobs.AddRange(ordered);
    }

    private static AudioClip Whoosh(string name, float dur, float f0, float f1, uint seed)
        => new Synth(dur + 0.02f).Noise(0f, dur, NoiseFilter.Band, f0, f1, 1f, seed, attack: dur * 0.45f, decay: dur * 0.25f, q: 0.35f).ToClip(name, 0.8f);

    /// <summary>
    /// How a hero's weapon sounds: the band its whoosh sweeps (its q and loudness), the knock where it bites (a
    /// high tick for a blade, a low crunch for a heavy head), the body's thud and the partials the metal rings
    /// with, relative to the strike's pitch.
    /// </summary>
    internal sealed record Blade(float WhooshLow, float WhooshHigh, float WhooshQ, float WhooshGain, NoiseFilter Bite, float BiteFrom,
        float BiteTo, float BiteGain, float BiteLength, float ThudHz, float ThudTo, float ThudGain, float ThudDecay,
        (float hz, float gain, float decay)[] Ring, float RingLength)
    {
        /// <summary>The knight's sword: a full whoosh, a bright tick and a clear ring.</summary>
        public static readonly Blade Sword = new(600f, 2800f, 0.35f, 0.8f, NoiseFilter.High, 2500f, 2500f, 0.7f, 0.06f, 180f, 70f, 0.7f, 0.05f,
            [(2150f, 0.3f, 0.18f), (3240f, 0.22f, 0.12f), (4470f, 0.16f, 0.08f)], 0.4f);
    }

    /// <summary>The whoosh of the swing, then the weapon's bite and ring where it lands, at the strike's moment of impact.</summary>
    private static AudioClip Strike(string name, float impact, float pitch, uint seed, Blade b = null)
    {
        b ??= Blade.Sword;
        var s = new Synth(impact + MathF.Max(0.45f, b.RingLength + 0.05f))
            .Noise(0f, impact + 0.06f, NoiseFilter.Band, b.WhooshLow * pitch, b.WhooshHigh * pitch, b.WhooshGain, seed, attack: impact * 0.8f, decay: 0.05f, q: b.WhooshQ)
            .Noise(impact, b.BiteLength, b.Bite, b.BiteFrom, b.BiteTo, b.BiteGain, seed + 100, decay: b.BiteLength * 0.25f)
            .Tone(impact, b.ThudDecay * 2.4f, b.ThudHz * pitch, b.ThudTo, Wave.Sine, b.ThudGain, decay: b.ThudDecay);
        foreach (var (f, g, d) in b.Ring)
            s.Tone(impact, b.RingLength, f * pitch, f * pitch, Wave.Sine, g, attack: 0.001f, decay: d);
        return s.ToClip(name);
    }

    /// <summary>A struck metal bar: inharmonic partials, the higher ones dying first, on a short hiss.</summary>
    private static AudioClip Bell(string name, float dur, uint seed, params float[] partials)
    {
        var s = new Synth(dur).Noise(0f, 0.05f, NoiseFilter.High, 3000f, 3000f, 0.6f, seed, decay: 0.012f);
        for (int i = 0; i < partials.Length; i++)
            s.Tone(0f, dur, partials[i], partials[i] * 0.998f, Wave.Sine, 0.5f / (1 + i * 0.4f), attack: 0.001f, decay: 0.55f / (1 + i * 0.9f));
        return s.ToClip(name);
    }

    /// <summary>A short phrase of notes (semitones from A4) of one wave, each ringing for its own decay.</summary>
    private static Synth Notes(float dur, Wave wave, float noteLength, float decay, params (float at, int semis)[] notes)
    {
        var s = new Synth(dur);
        foreach (var (at, semis) in notes)
            s.Tone(at, MathF.Min(noteLength + 0.2f, dur - at), Synth.Note(semis), Synth.Note(semis), wave, 0.5f, attack: 0.004f, decay: decay, lowpass: 5000f, duty: 0.3f);
        return s;
    }

    private static AudioClip ChestBreakSound()
    {
        var s = new Synth(1.3f)
            .Noise(0f, 0.5f, NoiseFilter.Low, 4000f, 400f, 1f, 61, decay: 0.12f)
            .Tone(0f, 0.3f, 150f, 60f, Wave.Sine, 0.8f, decay: 0.1f);
        var j = new Jitter(62);
        for (int i = 0; i < 6; i++)
            s.Tone(0.02f + j.Range(0f, 0.25f), 0.15f, j.Range(200f, 420f), j.Range(180f, 380f), Wave.Sine, 0.4f, decay: 0.04f);
        // Coins: bright pings scattered as they land.
        for (int i = 0; i < 16; i++)
        {
            float f = j.Range(2400f, 4600f);
            s.Tone(0.1f + j.Range(0f, 0.9f), 0.25f, f, f, Wave.Sine, j.Range(0.12f, 0.25f), attack: 0.001f, decay: j.Range(0.03f, 0.08f));
        }
        return s.ToClip("chest_break");
    }
}
