namespace Dashblade;

/// <summary>
/// The player's input offset: how many milliseconds late their presses reach the game (a slow display or
/// keyboard makes it positive). Every press that carries its own time is judged that much earlier; presses
/// without one (bots, tests, headless runs) are judged at their frame as they come. Stored in the settings;
/// a stored value that is not a whole number within range is dropped, said at error level, and 0 is used.
/// </summary>
public static class InputOffset
{
    public const string Key = "input_offset_ms";
    public const int MinMs = -150;
    public const int MaxMs = 150;

    private sealed class State
    {
        public bool loaded;
        public int ms;
    }

    private static State Shared => Runtime.Current.ClassState<State>();

    public static int Milliseconds
    {
        get
        {
            var s = Shared;
            if (!s.loaded) Load(s);
            return s.ms;
        }
        set
        {
            var s = Shared;
            s.loaded = true;
            s.ms = Math.Clamp(value, MinMs, MaxMs);
            PlayerPrefs.SetInt(Key, s.ms);
            PlayerPrefs.Save();
        }
    }

    public static float Seconds => Milliseconds * 0.001f;

    private static void Load(State s)
    {
        s.loaded = true;
        s.ms = 0;
        if (!PlayerPrefs.HasKey(Key)) return;
        // A text holding a whole number reads as that number, as the other stored numbers do; any other text
        // reads as the sentinel, which is out of range.
        int ms = PlayerPrefs.GetInt(Key, int.MinValue);
        if (ms < MinMs || ms > MaxMs)
        {
            Debug.LogError("Stored settings: dropped \"" + Key + "\", which is not a whole number of milliseconds from " + MinMs + " to " + MaxMs + "; the input offset is 0.");
            PlayerPrefs.DeleteKey(Key);
            PlayerPrefs.Save();
            return;
        }
        s.ms = ms;
    }
}
