namespace Dashblade.Content;

/// <summary>What one hero sounds like: its start, its three strikes, its parry, jump, fall and death.</summary>
public sealed class HeroSounds
{
    public AudioClip Start, Parry, Jump, Fall, Death;
    public AudioClip[] Attacks = [];
    /// <summary>The wind-ups before the three strikes: the weapon drawn back.</summary>
    public AudioClip[] Swings = [];

    public IEnumerable<AudioClip> All => Attacks.Concat(Swings).Concat(new[] { Start, Parry, Jump, Fall, Death });

    /// <summary>Gives a hero template its sounds.</summary>
    public void Apply(Player p)
    {
        p.sfxStart = Start;
        p.sfxAttacks = (AudioClip[])Attacks.Clone();
        p.sfxSwings = (AudioClip[])Swings.Clone();
        p.sfxBlock = Parry;
        p.sfxJump = Jump;
        p.sfxFall = Fall;
        p.sfxDeath = Death;
    }
}

/// <summary>The sounds of the arrows, the guard, the screens and the heroes other than the first.</summary>
public sealed partial class SoundBank
{
    /// <summary>The bow's string let go.</summary>
    public AudioClip ArrowLoose { get; }
    /// <summary>The arrow's whistle through the air.</summary>
    public AudioClip ArrowFlight { get; }
    /// <summary>The arrow knocked aside by a parry: a glancing ping and a whine off into the distance.</summary>
    public AudioClip ArrowDeflect { get; }
    /// <summary>An enemy's blow stopped dead on the hero's guard: a dull clang, unlike the bright parry.</summary>
    public AudioClip EnemyBlocked { get; }
    public AudioClip Revive { get; }
    /// <summary>A hero bought with gold.</summary>
    public AudioClip Buy { get; }
    /// <summary>A hero unlocked by reaching its stage.</summary>
    public AudioClip Unlock { get; }
    /// <summary>A press the game turns down (a buy the gold cannot pay): two low, falling buzzes.</summary>
    public AudioClip Refused { get; }
    /// <summary>The sound and music switches turned on and off.</summary>
    public AudioClip ToggleOn { get; }
    public AudioClip ToggleOff { get; }

    private readonly Dictionary<string, HeroSounds> heroes;

    /// <summary>The sounds of a hero by its look's name; an unknown name sounds like the first hero.</summary>
    public HeroSounds ForHero(string lookName)
        => lookName != null && heroes.TryGetValue(lookName, out var h) ? h : heroes["Knight"];

    private static readonly string[] OtherHeroNames = ["Ronin", "Ranger", "Berserker"];

    /// <summary>The sets of the heroes other than the first, wanted after the first hero's.</summary>
    private HeroSounds[] StartHeroSets() =>
    [
        // A curved blade: a thin, hissing cut, a clean ring that lasts, and a high, glassy guard; the wind-up
        // turns the edge with a faint scrape.
        HeroSet("ronin", () => Notes(0.7f, Wave.Triangle, 0.25f, 0.14f, (0f, 0), (0.1f, 5), (0.2f, 7), (0.3f, 12)), 1.25f, 70, Katana,
            i => new Synth(0.3f)
                .Noise(0f, 0.24f, NoiseFilter.Band, 1600f + i * 200f, 5200f, 0.7f, 75u + (uint)i, attack: 0.1f, decay: 0.08f, q: 0.2f)
                .Tone(0.02f, 0.22f, 5200f - i * 300f, 4300f - i * 300f, Wave.Sine, 0.12f, attack: 0.04f, decay: 0.08f),
            [880f, 2010f, 3170f, 4600f], (340f, 950f), (1300f, 220f), Wave.Sine, (-3, -7, -10)),
        // A light blade and a quick step: a short tick of a cut, and two quick flicks of the wrist to wind up.
        HeroSet("ranger", () => Notes(0.6f, Wave.Square, 0.2f, 0.1f, (0f, 7), (0.07f, 12), (0.14f, 16), (0.21f, 19)), 1.45f, 80, Dagger,
            i => new Synth(0.18f)
                .Noise(0f, 0.07f, NoiseFilter.Band, 1100f, 3800f + i * 300f, 0.6f, 85u + (uint)i, attack: 0.03f, decay: 0.02f, q: 0.3f)
                .Noise(0.075f, 0.08f, NoiseFilter.Band, 1300f, 4200f + i * 300f, 0.75f, 88u + (uint)i, attack: 0.03f, decay: 0.03f, q: 0.3f),
            [1040f, 2480f, 3900f], (420f, 1250f), (1500f, 260f), Wave.Triangle, (0, -4, -9)),
        // A heavy axe: a slow, low rush of air, a crunching thud, a deep guard; a grunt as it is heaved up.
        HeroSet("berserker", () => Notes(0.8f, Wave.Saw, 0.3f, 0.18f, (0f, -12), (0.12f, -9), (0.24f, -5), (0.36f, 0)), 0.7f, 90, Axe,
            i => new Synth(0.46f)
                .Noise(0f, 0.42f, NoiseFilter.Band, 180f, 900f - i * 80f, 1f, 95u + (uint)i, attack: 0.2f, decay: 0.12f, q: 0.5f)
                .Tone(0f, 0.28f, 104f - i * 6f, 82f - i * 6f, Wave.Saw, 0.45f, attack: 0.03f, decay: 0.1f, lowpass: 520f, vibratoHz: 22f, vibratoDepth: 0.03f),
            [410f, 980f, 1610f, 2450f], (200f, 560f), (800f, 110f), Wave.Saw, (-10, -13, -17)),
    ];

    /// <summary>A heavy head: a low rush, a crunch rather than a tick, a big thud and hardly any ring.</summary>
    private static readonly Blade Axe = new(200f, 1100f, 0.5f, 1f, NoiseFilter.Low, 1800f, 300f, 0.9f, 0.16f, 120f, 42f, 1f, 0.09f,
        [(520f, 0.14f, 0.07f), (1130f, 0.09f, 0.045f)], 0.3f);
    /// <summary>A long thin edge: a narrow, high hiss and a ring that sings on.</summary>
    private static readonly Blade Katana = new(1200f, 4200f, 0.18f, 0.65f, NoiseFilter.High, 4200f, 4200f, 0.5f, 0.04f, 260f, 130f, 0.3f, 0.03f,
        [(2480f, 0.26f, 0.32f), (3720f, 0.2f, 0.22f), (5010f, 0.14f, 0.14f), (6350f, 0.09f, 0.09f)], 0.75f);
    /// <summary>A short blade: a quick swish, a sharp tick and a ring cut short.</summary>
    private static readonly Blade Dagger = new(900f, 3000f, 0.3f, 0.55f, NoiseFilter.High, 3200f, 3200f, 0.85f, 0.025f, 240f, 120f, 0.35f, 0.025f,
        [(2300f, 0.16f, 0.05f), (4100f, 0.1f, 0.03f)], 0.18f);

    private Dictionary<string, HeroSounds> BuildHeroSounds(HeroSounds[] others)
    {
        var sets = new Dictionary<string, HeroSounds>(StringComparer.OrdinalIgnoreCase)
        {
            // The first hero keeps the bank's own sword sounds.
            ["Knight"] = new HeroSounds
            {
                Start = Start, Attacks = [SwordHit1, SwordHit2, SwordHit3], Swings = [SwordSwing1, SwordSwing2, SwordSwing3], Parry = Parry, Jump = Jump, Fall = Fall, Death = HeroDeath,
            },
        };
        for (int i = 0; i < OtherHeroNames.Length; i++) sets[OtherHeroNames[i]] = others[i];
        return sets;
    }

    /// <summary>
    /// A hero's set from a few traits: its start phrase, the pitch of its blade (the three strikes vary round it),
    /// the sound of its weapon, its three wind-ups, its guard's partials, the sweep of its jump and its fall, and
    /// the three falling notes of its death.
    /// </summary>
    private HeroSounds HeroSet(string id, Func<Synth> start, float pitch, uint seed, Blade blade, Func<int, Synth> swing, float[] parry, (float from, float to) jump,
        (float from, float to) fall, Wave deathWave, (int, int, int) death) => new()
    {
        Start = Soon(() => start().ToClip(id + "_start"), OtherHeroes),
        Attacks = [Soon(() => Strike(id + "_hit_1", HeroAnimations.StrikeImpact[0], pitch, seed + 1, blade), OtherHeroes),
            Soon(() => Strike(id + "_hit_2", HeroAnimations.StrikeImpact[1], pitch * 0.94f, seed + 2, blade), OtherHeroes),
            Soon(() => Strike(id + "_hit_3", HeroAnimations.StrikeImpact[2], pitch * 1.06f, seed + 3, blade), OtherHeroes)],
        Swings = [Soon(() => swing(0).ToClip(id + "_swing_1", 0.8f), OtherHeroes),
            Soon(() => swing(1).ToClip(id + "_swing_2", 0.8f), OtherHeroes),
            Soon(() => swing(2).ToClip(id + "_swing_3", 0.8f), OtherHeroes)],
        Parry = Soon(() => Bell(id + "_parry", 0.6f + parry.Length * 0.08f, seed + 4, parry), OtherHeroes),
        Jump = Soon(() => HeroJump(id + "_jump", jump.from, jump.to, seed + 5), OtherHeroes),
        Fall = Soon(() => HeroFall(id + "_fall", fall.from, fall.to, seed + 6), OtherHeroes),
        Death = Soon(() => HeroDeathPhrase(id + "_death", deathWave, death.Item1, death.Item2, death.Item3), OtherHeroes),
    };

    private static AudioClip HeroJump(string name, float f0, float f1, uint seed) => new Synth(0.24f)
        .Tone(0f, 0.2f, f0, f1, Wave.Square, 0.4f, attack: 0.005f, decay: 0.11f, lowpass: 2800f, duty: 0.3f)
        .Noise(0f, 0.12f, NoiseFilter.Band, f1, f1 * 3f, 0.35f, seed, attack: 0.02f, decay: 0.05f)
        .ToClip(name);

    private static AudioClip HeroFall(string name, float f0, float f1, uint seed) => new Synth(1.0f)
        .Tone(0f, 0.95f, f0, f1, Wave.Sine, 0.8f, attack: 0.02f, decay: 0.7f, vibratoHz: 7f, vibratoDepth: 0.02f)
        .Noise(0f, 0.9f, NoiseFilter.Band, f0, f1 * 2f, 0.25f, seed, attack: 0.3f, decay: 0.4f)
        .ToClip(name);

    private static AudioClip HeroDeathPhrase(string name, Wave wave, int a, int b, int c)
        => Notes(1.2f, wave, 0.22f, 0.9f, (0f, a), (0.2f, b), (0.4f, c))
            .Tone(0f, 0.3f, 110f, 50f, Wave.Sine, 0.9f, decay: 0.1f)
            .ToClip(name);

    private static AudioClip ArrowLooseSound() => new Synth(0.4f)
        // The string: a low pluck that bends as it settles.
        .Tone(0f, 0.3f, 196f, 174f, Wave.Triangle, 0.8f, attack: 0.001f, decay: 0.07f)
        .Tone(0f, 0.2f, 392f, 350f, Wave.Sine, 0.3f, attack: 0.001f, decay: 0.04f)
        // The snap against the bow, then the arrow leaving.
        .Noise(0f, 0.02f, NoiseFilter.High, 2500f, 2500f, 0.6f, 111, attack: 0.0005f, decay: 0.005f)
        .Noise(0.02f, 0.3f, NoiseFilter.Band, 900f, 2600f, 0.45f, 112, attack: 0.08f, decay: 0.06f, q: 0.4f)
        .ToClip("arrow_loose");

    private static AudioClip ArrowFlightSound() => new Synth(0.7f)
        .Noise(0f, 0.65f, NoiseFilter.Band, 2600f, 1700f, 0.8f, 121, attack: 0.15f, decay: 0.25f, q: 0.15f)
        .Tone(0.05f, 0.6f, 1900f, 1450f, Wave.Sine, 0.12f, attack: 0.15f, decay: 0.25f)
        .ToClip("arrow_flight", 0.6f);

    private static AudioClip ArrowDeflectSound()
    {
        var s = new Synth(0.6f)
            .Noise(0f, 0.03f, NoiseFilter.High, 3500f, 3500f, 0.7f, 131, attack: 0.0005f, decay: 0.008f)
            .Tone(0.01f, 0.45f, 3200f, 900f, Wave.Sine, 0.3f, attack: 0.01f, decay: 0.15f);
        foreach (var (f, g, d) in new[] { (2630f, 0.45f, 0.12f), (4120f, 0.3f, 0.07f), (5870f, 0.18f, 0.04f) })
            s.Tone(0f, 0.4f, f, f * 0.99f, Wave.Sine, g, attack: 0.001f, decay: d);
        return s.ToClip("arrow_deflect");
    }

    private static AudioClip EnemyBlockedSound()
    {
        var s = new Synth(0.5f)
            .Noise(0f, 0.08f, NoiseFilter.Low, 2500f, 600f, 0.9f, 141, attack: 0.0005f, decay: 0.02f)
            .Tone(0f, 0.15f, 140f, 90f, Wave.Sine, 0.7f, attack: 0.001f, decay: 0.05f);
        foreach (var (f, g, d) in new[] { (430f, 0.4f, 0.09f), (1010f, 0.3f, 0.06f), (1690f, 0.2f, 0.04f) })
            s.Tone(0f, 0.4f, f, f, Wave.Sine, g, attack: 0.001f, decay: d);
        return s.ToClip("enemy_blocked");
    }

    private static AudioClip ReviveSound()
    {
        var s = new Synth(1.3f)
            .Tone(0f, 1.0f, 220f, 440f, Wave.Sine, 0.3f, attack: 0.3f, decay: 0.4f, vibratoHz: 6f, vibratoDepth: 0.01f)
            .Noise(0f, 0.9f, NoiseFilter.Band, 1500f, 6000f, 0.15f, 151, attack: 0.4f, decay: 0.25f, q: 0.5f);
        int[] rise = { 3, 7, 10, 15, 19 };
        for (int i = 0; i < rise.Length; i++)
            s.Tone(0.08f + i * 0.1f, 0.6f, Synth.Note(rise[i]), Synth.Note(rise[i]), Wave.Sine, 0.35f, attack: 0.004f, decay: 0.2f);
        return s.ToClip("revive");
    }

    private static AudioClip BuySound()
    {
        var s = new Synth(0.6f)
            .Tone(0f, 0.1f, Synth.Note(14), Synth.Note(14), Wave.Square, 0.3f, attack: 0.002f, decay: 0.05f, lowpass: 5000f, duty: 0.25f)
            .Tone(0.08f, 0.4f, Synth.Note(19), Synth.Note(19), Wave.Square, 0.3f, attack: 0.002f, decay: 0.12f, lowpass: 5000f, duty: 0.25f)
            .Noise(0.08f, 0.25f, NoiseFilter.High, 5000f, 5000f, 0.15f, 161, decay: 0.04f);
        var j = new Jitter(162);
        for (int i = 0; i < 5; i++)
        {
            float f = j.Range(3000f, 4800f);
            s.Tone(0.1f + i * 0.05f, 0.2f, f, f, Wave.Sine, 0.15f, attack: 0.001f, decay: 0.04f);
        }
        return s.ToClip("buy");
    }

    private static AudioClip RefusedSound()
        => new Synth(0.32f)
            .Tone(0f, 0.12f, Synth.Note(-14), Synth.Note(-15), Wave.Square, 0.35f, attack: 0.004f, decay: 0.04f, lowpass: 1800f, duty: 0.4f)
            .Tone(0.15f, 0.16f, Synth.Note(-17), Synth.Note(-19), Wave.Square, 0.35f, attack: 0.004f, decay: 0.07f, lowpass: 1600f, duty: 0.4f)
            .ToClip("refused");

    private static AudioClip UnlockSound()
    {
        var s = Notes(1.4f, Wave.Triangle, 0.3f, 0.2f, (0f, 3), (0.1f, 7), (0.2f, 10), (0.3f, 15));
        foreach (int n in new[] { 3, 7, 10, 15 })
            s.Tone(0.42f, 0.9f, Synth.Note(n), Synth.Note(n), Wave.Sine, 0.3f, attack: 0.01f, decay: 0.4f, vibratoHz: 5f, vibratoDepth: 0.005f);
        var j = new Jitter(171);
        for (int i = 0; i < 8; i++)
        {
            float f = j.Range(3500f, 6000f);
            s.Tone(0.42f + j.Range(0f, 0.6f), 0.2f, f, f, Wave.Sine, 0.12f, attack: 0.001f, decay: 0.05f);
        }
        return s.ToClip("unlock");
    }

    private static AudioClip Blip(string name, float f0, float f1) => new Synth(0.12f)
        .Tone(0f, 0.05f, f0, f0, Wave.Sine, 0.6f, attack: 0.002f, decay: 0.02f)
        .Tone(0.05f, 0.06f, f1, f1, Wave.Sine, 0.6f, attack: 0.002f, decay: 0.025f)
        .ToClip(name, 0.7f);
}
