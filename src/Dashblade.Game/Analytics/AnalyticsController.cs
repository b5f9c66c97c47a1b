/*
 * Sets up the attribution, custom-event, social and progression services held in the running
 * game's state, then turns game events into calls on them. Start calls Init, which runs its set-up
 * once and raises the flag LogEvent checks before it forwards anything. The level helpers build a
 * parameter dictionary, let Assisted add to it, pass it to LogEvent and, except for the grade,
 * also report to the progression service directly. In the editor, events are at most written to
 * the debug log, but those direct progression reports still go out.
 */
using System.Globalization;
using System.Text;
using Dashblade;

/// <summary>
/// The one door to the five analytics and attribution services. It initialises them once and hands every
/// event to each of them in a fixed order; the level helpers add the progression events. The flags are per
/// running game; the services are wired by the host through <see cref="Services"/>.
/// </summary>
public class AnalyticsController : Singleton<AnalyticsController>
{
    /// <summary>
    /// Kept per runtime rather than in static fields, so two running games don't share flags or
    /// services.
    /// </summary>
    private sealed class State
    {
        public bool debugLog = true;
        public bool isInitialized;
        public AnalyticsServices services = new();
    }

    private static State Shared => Runtime.Current.ClassState<State>();

    public static bool debugLog
    {
        get => Shared.debugLog;
        set => Shared.debugLog = value;
    }

    public static bool isInitialized => Shared.isInitialized;

    /// <summary>What the host plugged in; set before the controller's start-up.</summary>
    public static AnalyticsServices Services
    {
        get => Shared.services;
        // Null becomes an empty set, so readers can use the set without a null check and only test
        // each service in it.
        set => Shared.services = value ?? new AnalyticsServices();
    }

    protected override void Start() => Init();

    public void Init()
    {
        var s = Shared;
        if (s.isInitialized) return;
        // Raised before the editor check, so in the editor LogEvent gets past its own guard and
        // can still print events, though no service was started.
        s.isInitialized = true;
        if (Application.isEditor) return;
        if (s.debugLog) Debug.Log("[AnalyticsManager] init");
        var sv = s.services;
        var cfg = sv.settings ?? new AnalyticsSettings();
        if (sv.attributionA != null)
        {
            sv.attributionA.Init(cfg.ATTRIBUTION_A_DEV_KEY, cfg.ATTRIBUTION_A_APP_ID);
            sv.attributionA.Start();
        }
        sv.customEvents?.Init(cfg.CUSTOM_EVENTS_APP_ID, cfg.CUSTOM_EVENTS_SECRET_KEY);
        if (sv.attributionB != null)
        {
            var config = new AttributionServiceBConfig { appToken = cfg.ATTRIBUTION_B_APP_TOKEN };
            // This service is attached to a game object of its own before it is started.
            sv.attributionB.AttachTo(new GameObject("AttributionServiceB"));
            sv.attributionB.Start(config);
        }
        var social = sv.social;
        if (social != null)
        {
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(() =>
            {
                // The callback tests the state again, since being called back doesn't by itself
                // mean that initialisation succeeded.
                if (social.IsInitialized) social.ActivateApp();
                else Debug.LogError("[AnalyticsManager] Failed to initialize the social app-events service");
            });
        }
        sv.progression?.Initialize();
    }

    /// <summary>Sends an event to every service. Lost, without a word, before the controller has started.</summary>
    public static void LogEvent(string eventID, Dictionary<string, string> eventParams)
    {
        var s = Shared;
        if (!s.isInitialized) return;
        if (string.IsNullOrEmpty(eventID))
        {
            Debug.LogWarning("Trying to log empty event");
            return;
        }
        // Services get the name with underscores, so "boss down" is sent as "boss_down"; the debug
        // log keeps the ID as given.
        string name = eventID.Replace(' ', '_');
        bool editor = Application.isEditor;
        var sv = s.services;
        if (eventParams != null && eventParams.Count > 0)
        {
            var socialParams = new Dictionary<string, object>();
            var debugText = new StringBuilder();
            // Stays null in the editor or without a custom-event service, and the loop's Add is
            // then skipped.
            var customParams = editor ? null : sv.customEvents?.CreateParameters();
            foreach (var (key, value) in eventParams)
            {
                if (string.IsNullOrEmpty(key)) continue;
                socialParams[key] = value;
                if (s.debugLog) debugText.Append(key).Append(" => ").Append(value).Append("; ");
                customParams?.Add(key, value);
            }
            if (s.debugLog) Debug.Log("[AnalyticsManager] Log event: " + eventID + " \n with params: " + debugText);
            if (editor) return;
            // An exception from a service is logged here and doesn't reach the game code that
            // raised the event.
            try
            {
                sv.attributionA?.SendEvent(name, eventParams);
                sv.customEvents?.CustomEvent(name, customParams);
                sv.attributionB?.TrackEvent(name);
                sv.social?.LogAppEvent(name, null, socialParams);
                sv.progression?.NewDesignEvent(name);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            return;
        }

        if (s.debugLog) Debug.Log("[AnalyticsManager] Log event: " + eventID);
        if (editor) return;
        try
        {
            // This service gets an empty dictionary rather than null when the event has no
            // parameters.
            sv.attributionA?.SendEvent(name, new Dictionary<string, string>());
            sv.customEvents?.CustomEvent(name);
            sv.attributionB?.TrackEvent(name);
            sv.social?.LogAppEvent(name, null, null);
            sv.progression?.NewDesignEvent(name);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void LogLevelStart(int stage, int level)
    {
        var p = LevelParams(stage, level);
        // Read before LogEvent checks for start-up, so a current hero must exist whenever a level
        // start is logged.
        p["hero"] = MetaController.Instance.currentHero.alias;
        LogEvent("start_level", Assisted(p));
        Progression(ProgressionStatus.Start, stage, level);
    }

    public static void LogLevelComplete(int stage, int level)
    {
        LogEvent("win", Assisted(LevelParams(stage, level)));
        Progression(ProgressionStatus.Complete, stage, level);
    }

    /// <summary>The stars a won level earned, as an event of its own after the win's.</summary>
    public static void LogLevelGrade(int stage, int level, int stars)
    {
        // Sends no progression event, as LogLevelComplete reports the completion itself.
        var p = LevelParams(stage, level);
        p["stars"] = stars.ToString(CultureInfo.InvariantCulture);
        LogEvent("level_grade", Assisted(p));
    }

    public static void LogLevelFail(int stage, int level)
    {
        LogEvent("gameover", Assisted(LevelParams(stage, level)));
        Progression(ProgressionStatus.Fail, stage, level);
    }

    /// <summary>
    /// Each call makes a new dictionary, so callers can add their own keys; invariant formatting
    /// keeps the numbers the same in every locale.
    /// </summary>
    private static Dictionary<string, string> LevelParams(int stage, int level) => new()
    {
        ["stage"] = stage.ToString(CultureInfo.InvariantCulture),
        ["level"] = level.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Only a run an assist helped says so, last: runs without one report exactly what they always did.</summary>
    private static Dictionary<string, string> Assisted(Dictionary<string, string> p)
    {
        // With no game controller the parameters go back unchanged; otherwise the same dictionary
        // is extended, not copied.
        var gc = GameController.Instance;
        if (gc == null || !gc.runAssisted) return p;
        bool slow = GameSettings.SlowSweep.On, wide = GameSettings.WideSections.On;
        // Both settings on gives "slow_sweep,wide_sections" and one gives its own name. An
        // assisted run with both off at this moment gives "on", because the settings are read now
        // while the run keeps its flag.
        p["assist"] = slow && wide ? "slow_sweep,wide_sections" : slow ? "slow_sweep" : wide ? "wide_sections" : "on";
        return p;
    }

    /// <summary>Straight to the progression service: before start-up and in the editor too.</summary>
    private static void Progression(ProgressionStatus status, int stage, int level)
        => Shared.services.progression?.NewProgressionEvent(status,
            "Stage" + stage.ToString(CultureInfo.InvariantCulture),
            "Level" + level.ToString(CultureInfo.InvariantCulture));
}
