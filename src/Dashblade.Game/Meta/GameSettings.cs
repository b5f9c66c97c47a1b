namespace Dashblade;

/// <summary>
/// The player's settings beyond the sound switches and the input offset: volumes, the window, assists and
/// comfort. Each is a whole number in the stored settings, read once per running game; a stored value that is
/// not one of the setting's own is dropped, said at error level, and the default is used, as the input offset does.
/// </summary>
public static class GameSettings
{
    /// <summary>One stored whole number with the values it may take.</summary>
    public sealed class Setting
    {
        public readonly string Key;
        public readonly int Default;
        public readonly int[] Choices;
        public readonly int Min, Max;
        public readonly string Meaning;
        internal readonly int Index;

        internal Setting(int index, string key, int def, int min, int max, int[] choices, string meaning)
        {
            Index = index; Key = key; Default = def; Min = min; Max = max; Choices = choices; Meaning = meaning;
        }

        public bool Allows(int v) => Choices != null ? Array.IndexOf(Choices, v) >= 0 : v >= Min && v <= Max;

        public int Value
        {
            get => Read(this);
            set => Write(this, value);
        }

        public bool On { get => Value != 0; set => Value = value ? 1 : 0; }
    }

    private static readonly List<Setting> all = new();

    private static Setting Range(string key, int def, int min, int max, string meaning) => Add(new Setting(all.Count, key, def, min, max, null, meaning));
    private static Setting Choice(string key, int def, int[] choices, string meaning) => Add(new Setting(all.Count, key, def, 0, 0, choices, meaning));
    private static Setting Switch(string key) => Choice(key, 0, new[] { 0, 1 }, "0 or 1");
    private static Setting Add(Setting s) { all.Add(s); return s; }

    public static readonly Setting MusicVolume = Range("settings_music_volume", 100, 0, 100, "a whole percentage from 0 to 100");
    public static readonly Setting EffectsVolume = Range("settings_effects_volume", 100, 0, 100, "a whole percentage from 0 to 100");
    public static readonly Setting FullScreen = Switch("settings_fullscreen");
    /// <summary>Frames a second the window aims for; the game's own pace is 60.</summary>
    public static readonly Setting FrameCap = Choice("settings_frame_cap", 60, new[] { 30, 60, 120, 144, 240 }, "one of 30, 60, 120, 144 or 240");
    public static readonly Setting VSync = Switch("settings_vsync");
    public static readonly Setting SlowSweep = Switch("assist_slow_sweep");
    public static readonly Setting WideSections = Switch("assist_wide_sections");
    public static readonly Setting HighContrast = Switch("settings_high_contrast");
    public static readonly Setting ReducedMotion = Switch("settings_reduced_motion");

    public static IReadOnlyList<Setting> All => all;

    /// <summary>How much slower the cursor sweeps, and how much wider the good sections are, with the assists on.</summary>
    public const float SlowSweepSpeed = 0.75f;
    public const float WideSectionsScale = 1.25f;

    /// <summary>Either assist is on: a run played so is marked on the victory screen and in the analytics.</summary>
    public static bool AssistOn => SlowSweep.On || WideSections.On;

    private sealed class State
    {
        public readonly int[] values = new int[16];
        public readonly bool[] loaded = new bool[16];
    }

    private static State Shared => Runtime.Current.ClassState<State>();

    /// <summary>
    /// Reads every setting (an odd stored value is said as the game starts) and hands the engine what it
    /// follows: the volumes, the window's wishes and the frame rate.
    /// </summary>
    public static void Apply()
    {
        for (int i = 0; i < all.Count; i++) _ = all[i].Value;
        var rt = Runtime.Current;
        rt.Audio.MusicVolume = MusicVolume.Value / 100f;
        rt.Audio.EffectsVolume = EffectsVolume.Value / 100f;
        rt.Screen.fullScreen = FullScreen.On;
        rt.Screen.vSync = VSync.On;
        rt.Time.targetFrameRate = FrameCap.Value;
    }

    private static int Read(Setting s)
    {
        var st = Shared;
        if (st.loaded[s.Index]) return st.values[s.Index];
        st.loaded[s.Index] = true;
        st.values[s.Index] = s.Default;
        if (!PlayerPrefs.HasKey(s.Key)) return s.Default;
        // A text holding a whole number reads as it; any other text reads as the sentinel, which no setting allows.
        int v = PlayerPrefs.GetInt(s.Key, int.MinValue);
        if (!s.Allows(v))
        {
            Debug.LogError("Stored settings: dropped \"" + s.Key + "\", which is not " + s.Meaning + "; it is " + s.Default + ".");
            PlayerPrefs.DeleteKey(s.Key);
            PlayerPrefs.Save();
            return s.Default;
        }
        st.values[s.Index] = v;
        return v;
    }

    private static void Write(Setting s, int v)
    {
        if (!s.Allows(v)) throw new ArgumentOutOfRangeException(nameof(v), v, s.Key + " must be " + s.Meaning);
        var st = Shared;
        st.loaded[s.Index] = true;
        if (st.values[s.Index] == v && PlayerPrefs.HasKey(s.Key)) return;
        st.values[s.Index] = v;
        PlayerPrefs.SetInt(s.Key, v);
        PlayerPrefs.Save();
        Apply();
    }

    /// <summary>The next allowed value after (or before) the current one, stopping at the ends.</summary>
    public static int Step(Setting s, int direction, int rangeStep = 10)
    {
        int v = s.Value;
        if (s.Choices == null) return Math.Clamp(v + direction * rangeStep, s.Min, s.Max);
        int i = Array.IndexOf(s.Choices, v);
        return s.Choices[Math.Clamp(i + direction, 0, s.Choices.Length - 1)];
    }
}
