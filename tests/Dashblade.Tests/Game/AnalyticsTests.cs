/*
 * Checks what AnalyticsController sends to its five services, in which order, and what it logs.
 * One Journal object plays all five, writing each call as a line of text with a prefix for the
 * service (A, C, B, S or P), so a single list shows content and order together. Wire installs the
 * journal, adds the controller to a GameWorld and, unless told not to, steps the world once so
 * that start-up runs. Tests then usually clear the start-up calls, log an event and compare the
 * journal and the world's log with exact text.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class AnalyticsTests
{
    /// <summary>Every service writes what it receives into one shared journal, in arrival order.</summary>
    private sealed class Journal : IAttributionServiceA, ICustomEventAnalytics, IAttributionServiceB, ISocialAppEvents, IProgressionAnalytics
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Calls whose text starts with this prefix throw; null lets every call succeed.
        /// </summary>
        public string failOn;
        /// <summary>
        /// While this is true, start-up goes straight to activating the social service, so "S.init"
        /// is missing from the expected start-up calls.
        /// </summary>
        public bool socialReady = true;

        private sealed class Params : ICustomEventParameters
        {
            public readonly List<string> pairs = new();
            public void Add(string key, string value) => pairs.Add(key + "=" + value);
        }

        private void Note(string call)
        {
            // The call is noted before it can throw, so a failing call still appears in the
            // journal.
            calls.Add(call);
            if (failOn != null && call.StartsWith(failOn, StringComparison.Ordinal)) throw new InvalidOperationException("service down");
        }

        /// <summary>
        /// Two of the interfaces declare an Init with the same two string parameters; explicit
        /// implementations keep them apart, so each can write its own prefix.
        /// </summary>
        void IAttributionServiceA.Init(string devKey, string appId) => Note($"A.init {devKey} {appId}");
        void IAttributionServiceA.Start() => Note("A.start");
        public void SendEvent(string eventName, Dictionary<string, string> eventValues)
            => Note($"A {eventName} [{string.Join(",", eventValues.Select(kv => kv.Key + "=" + kv.Value))}]");
        void ICustomEventAnalytics.Init(string appId, string secretKey) => Note($"C.init {appId} {secretKey}");
        public ICustomEventParameters CreateParameters() => new Params();
        public void CustomEvent(string eventName) => Note($"C {eventName}");
        /// <summary>
        /// The cast holds as long as the controller passes back an object it got from
        /// CreateParameters.
        /// </summary>
        public void CustomEvent(string eventName, ICustomEventParameters parameters) => Note($"C {eventName} [{string.Join(",", ((Params)parameters).pairs)}]");
        public void AttachTo(GameObject host) => Note("B.attach " + host.name);
        void IAttributionServiceB.Start(AttributionServiceBConfig config) => Note($"B.start {config.appToken} {config.environment}");
        public void TrackEvent(string eventToken) => Note("B " + eventToken);
        public bool IsInitialized => socialReady;
        /// <summary>
        /// The callback runs at once, inside Init, so no test has to wait for it.
        /// </summary>
        public void Init(Action onInitComplete) { Note("S.init"); onInitComplete(); }
        public void ActivateApp() => Note("S.activate");
        public void LogAppEvent(string eventName, float? valueToSum, Dictionary<string, object> parameters)
            => Note($"S {eventName} [{(parameters == null ? "none" : string.Join(",", parameters.Select(kv => kv.Key + "=" + kv.Value)))}]");
        public void Initialize() => Note("P.init");
        public void NewDesignEvent(string eventId) => Note("P " + eventId);
        public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) => Note($"P.{status} {progression01} {progression02}");
    }

    /// <summary>
    /// Services is static, so each call replaces the journal of the test before. It is set before
    /// the component is added, so the controller finds it at start-up.
    /// </summary>
    private static Journal Wire(GameWorld w, bool start = true)
    {
        var j = new Journal();
        AnalyticsController.Services = new AnalyticsServices
        {
            attributionA = j, customEvents = j, attributionB = j, social = j, progression = j,
            settings = new AnalyticsSettings { ATTRIBUTION_A_DEV_KEY = "dev", ATTRIBUTION_A_APP_ID = "app", CUSTOM_EVENTS_APP_ID = "cid", CUSTOM_EVENTS_SECRET_KEY = "secret", ATTRIBUTION_B_APP_TOKEN = "token" },
        };
        new GameObject("Analytics").AddComponent<AnalyticsController>();
        // The controller's start-up runs in this step, not when the component is added; with start
        // false a test can log events before it.
        if (start) w.Step();
        return j;
    }

    [Fact]
    public void Start_up_initialises_every_service_once_in_order()
    {
        using var w = new GameWorld();
        var j = Wire(w);
        // Start-up has already run in Wire, so this second Init must add neither a call nor a log
        // line.
        AnalyticsController.Instance.Init();
        Assert.Equal(new[] { "A.init dev app", "A.start", "C.init cid secret", "B.attach AttributionServiceB", "B.start token production", "S.activate", "P.init" }, j.calls);
        Assert.Equal(1, w.LogCount("[AnalyticsManager] init"));
        // The secret key is handed to its service, as the journal shows, but must not appear in
        // the world's log.
        Assert.DoesNotContain(w.Runtime.Log.Entries, e => e.Message.Contains("secret"));
    }

    [Fact]
    public void An_event_reaches_every_service_with_spaces_turned_to_underscores()
    {
        using var w = new GameWorld();
        var j = Wire(w);
        j.calls.Clear();
        // The pair with the empty key tells the paths apart: A receives the map as it is, while C,
        // S and the log leave that pair out.
        AnalyticsController.LogEvent("my event", new Dictionary<string, string> { ["a"] = "1", [""] = "lost", ["b"] = "2" });
        Assert.Equal(new[]
        {
            "A my_event [a=1,=lost,b=2]",
            "C my_event [a=1,b=2]",
            "B my_event",
            "S my_event [a=1,b=2]",
            "P my_event",
        }, j.calls);
        Assert.Equal(new[] { "[AnalyticsManager] Log event: my event \n with params: a => 1; b => 2; " }, w.LogLines("[AnalyticsManager] Log event"));
    }

    [Fact]
    public void An_empty_map_takes_the_path_without_parameters()
    {
        using var w = new GameWorld();
        var j = Wire(w);
        j.calls.Clear();
        // An empty map makes C use its overload without parameters, gives S null (written "none")
        // and drops the "with params" part from the log; A still gets an empty map.
        AnalyticsController.LogEvent("tutorial_level", new Dictionary<string, string>());
        Assert.Equal(new[] { "A tutorial_level []", "C tutorial_level", "B tutorial_level", "S tutorial_level [none]", "P tutorial_level" }, j.calls);
        Assert.Equal(new[] { "[AnalyticsManager] Log event: tutorial_level" }, w.LogLines("[AnalyticsManager] Log event"));
    }

    [Fact]
    public void Events_before_start_up_are_lost_but_progression_events_still_go()
    {
        using var w = new GameWorld();
        var j = Wire(w, start: false);
        // The hero parameter of start_level comes from the MetaController, here the alias of its
        // only hero.
        var meta = new GameObject("Meta").AddComponent<MetaController>();
        meta.heroes.Add(new Hero { alias = "axe" });
        meta.Init();
        AnalyticsController.LogLevelStart(2, 3);
        // Before start-up the start_level event is dropped without a log line, and only the
        // progression call gets through.
        Assert.Equal(new[] { "P.Start Stage2 Level3" }, j.calls);
        Assert.Equal(0, w.LogCount("Log event"));

        // This step runs the start-up that was held back; its calls are cleared so that the next
        // event stands first in the journal.
        w.Step();
        j.calls.Clear();
        AnalyticsController.LogLevelStart(2, 3);
        Assert.Equal("A start_level [stage=2,level=3,hero=axe]", j.calls[0]);
        Assert.Equal("P.Start Stage2 Level3", j.calls[^1]);
        Assert.Equal(new[] { "[AnalyticsManager] Log event: start_level \n with params: stage => 2; level => 3; hero => axe; " }, w.LogLines("[AnalyticsManager] Log event"));
        AnalyticsController.LogEvent("", null);
        Assert.Equal(1, w.LogCount("Trying to log empty event"));
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_later_ones_miss_that_event()
    {
        using var w = new GameWorld();
        var j = Wire(w);
        j.calls.Clear();
        // The trailing space limits the failure to B's events, since its start-up calls begin with
        // "B." instead.
        j.failOn = "B ";
        AnalyticsController.LogEvent("win", null);
        // The order is A, C, B, S, P, so the exception from B costs S and P this event. It is
        // logged as an error and does not reach the caller.
        Assert.Equal(new[] { "A win []", "C win", "B win" }, j.calls);
        Assert.Contains(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("service down"));
        j.failOn = null;
        AnalyticsController.LogEvent("gameover", null);
        // P comes last in the order, so its line shows that the earlier failure did not switch the
        // later services off.
        Assert.Equal("P gameover", j.calls[^1]);
    }

    [Fact]
    public void Inside_the_editor_events_are_only_logged()
    {
        using var w = new GameWorld(editor: true);
        var j = Wire(w);
        AnalyticsController.LogEvent("revive", new Dictionary<string, string> { ["stage"] = "1" });
        // Wire has already stepped the world, so the empty journal covers start-up as well as the
        // event.
        Assert.Empty(j.calls);
        Assert.Equal(1, w.LogCount("[AnalyticsManager] Log event: revive"));
        Assert.Equal(0, w.LogCount("[AnalyticsManager] init"));
    }
}
