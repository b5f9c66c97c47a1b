namespace Dashblade.UI;

/// <summary>
/// The timing bar, the game's one skill input. A request places good sections at random and sweeps a cursor
/// across the bar in real time, so the sweep keeps its pace in slow motion. The first tap, or the end of the
/// sweep, decides: inside a section is Good, anywhere else Fail. In tutorial mode the cursor stops by itself
/// on the first section, game time freezes and failed taps are ignored.
/// <para>
/// A press whose arrival the host knows is judged where the cursor was at that moment, between frames, and
/// the player's input offset moves that moment earlier (or later); one without is judged at its frame.
/// </para>
/// </summary>
public class TapInput : MonoBehaviour
{
    /// <summary>How close the cursor must come to the tutorial stop to be held there.</summary>
    private const float TutorStopWindow = 0.02f;

    public InputResult devForceInputResult = InputResult.None;
    public float startOffset = 0.15f;
    public float endOffset = 0.05f;
    public float minDistance = 0.05f;
    public AbstractTapInputView uiInputView;
    public float inputTime;
    public float timePassed;
    public Action<InputResult> onInputCallback;
    public List<(float start, float end)> sections = new();
    public InputPreset currentPreset;
    public bool dirRight;
    public bool freeze;
    public float tutorStopValue = -1f;
    public CanvasGroup cg;
    /// <summary>Told how each taken input went (and whether a tap took it), for the feedback and the first-launch hint.</summary>
    public Action<TapGrade, bool> onGraded;

    /// <summary>The frame of the last request: a press seen in that frame was made before the bar was there.</summary>
    private int requestFrame = -1;

    /// <summary>Sweep seconds past the end before an untouched bar fails: a late-arriving tap at the end still counts.</summary>
    private float lateWindow;

    public float value { get; private set; }
    public InputResult result { get; private set; }
    /// <summary>Where the last taken input was judged: the cursor at the press's moment, or at the frame.</summary>
    public float judgedValue { get; private set; }
    /// <summary>The sweep's time (seconds since it began) at which the last taken input was judged.</summary>
    public float judgedTime { get; private set; }

    private static bool TutorialMode
    {
        get
        {
            var gc = GameController.Instance;
            return gc != null && gc.tutorialMode;
        }
    }

    private static GameObject TutorFinger => UIController.Instance.screenInGame.uiTutorFinger;

    // Requests are logged in play; each distinct preset text is put together once.
    [NonSerialized] private readonly Dictionary<string, string> requestLines = new(StringComparer.Ordinal);

    // The stored input offset is read, and an odd one dropped and said, as the game starts, not at the first tap.
    protected override void Awake() => _ = InputOffset.Milliseconds;

    /// <summary>Puts together, ahead of play, what a request with this preset logs.</summary>
    public void Prepare(InputPreset preset) => RequestLine(preset);

    private string RequestLine(InputPreset preset)
    {
        string text = preset == null ? "" : preset.Describe();
        if (!requestLines.TryGetValue(text, out var line))
        {
            line = "[TapInput] RequestInput " + text;
            if (requestLines.Count < 256) requestLines[text] = line;
        }
        return line;
    }

    /// <summary>Shows the bar and starts one sweep; <paramref name="onInput"/> gets Good or Fail once. A new request replaces one under way.</summary>
    public void RequestInput(InputPreset inputSetting, Action<InputResult> onInput)
    {
        Debug.LogWarning(RequestLine(inputSetting));
        freeze = false;
        requestFrame = Time.frameCount;
        currentPreset = inputSetting;
        PlaceSections();
        uiInputView.Init(sections);
        onInputCallback = onInput;
        enabled = true;
        if (cg == null) cg = GetComponent<CanvasGroup>();
        cg.alpha = 1f;
        result = InputResult.None;
        timePassed = 0f;
        value = dirRight ? 0f : 1f;
        inputTime = SweepSeconds(inputSetting);
        if (GameSettings.AssistOn && GameController.Instance != null) GameController.Instance.MarkAssisted();
        lateWindow = Input.pressTimesKnown ? Math.Max(0f, InputOffset.Seconds) : 0f;
        uiInputView.UpdateVisual(value, GetCurrentResult());
        if (!TutorialMode) tutorStopValue = -1f;
        else if (sections.Count == 0)
        {
            Debug.LogError("[TapInput] a preset without good sections cannot be played in tutorial mode: " + inputSetting);
            tutorStopValue = -1f;
        }
        else tutorStopValue = sections[0].start + (sections[0].end - sections[0].start) * 0.5f;
    }

    /// <summary>How long a sweep of the preset lasts: its time, longer with the slower-sweep assist.</summary>
    public static float SweepSeconds(InputPreset preset)
        => GameSettings.SlowSweep.On ? preset.time / GameSettings.SlowSweepSpeed : preset.time;

    /// <summary>Hides and stops the bar; a sweep under way is dropped without calling back.</summary>
    public void Reset()
    {
        if (cg == null) cg = GetComponent<CanvasGroup>();
        freeze = false;
        enabled = false;
        cg.alpha = 0f;
    }

    private void PlaceSections()
    {
        sections.Clear();
        var widths = currentPreset.sections ?? Array.Empty<float>();
        int n = widths.Length;
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += widths[i];
        float widen = GameSettings.WideSections.On ? GameSettings.WideSectionsScale : 1f;
        if (widen != 1f)
        {
            // Wider, but never wider than the bar has room for: the widened sections still fit as authored ones do.
            float room = 1f - endOffset - startOffset - minDistance * (n - 1);
            if (sum > 0f) widen = Math.Max(1f, Math.Min(widen, room / sum));
            sum *= widen;
        }
        float free = 1f - endOffset - startOffset - sum - minDistance * (n - 1);
        if (n > 0 && free < 0f)
        {
            // The sections and their gaps do not fit: lay them with the smallest gaps rather than with
            // negative random ones, and say so.
            Debug.LogError("[TapInput] the good sections of " + currentPreset + " do not fit between the bar's offsets");
            free = 0f;
        }
        float c = startOffset;
        float leftWidth = 0f, rightWidth = 0f;
        float lo = startOffset, hi = 1f - endOffset;
        for (int i = 0; i < n; i++)
        {
            float r = Random.Range(0f, free);
            float start = c + r;
            float width = widths[i] * widen;
            float end = Math.Clamp(start + width, lo, hi);
            sections.Add((start, end));
            if (start + (end - start) * 0.5f <= 0.5f) leftWidth += width;
            else rightWidth += width;
            free -= r;
            c = end + minDistance;
        }
        // The cursor starts at the end with less good width in its half, and moves towards the richer half.
        dirRight = leftWidth <= rightWidth;
    }

    private InputResult GetCurrentResult() => ResultAt(value);

    private InputResult ResultAt(float at)
    {
        if (devForceInputResult != InputResult.None) return devForceInputResult;
        for (int i = 0; i < sections.Count; i++)
            if (sections[i].start <= at && at <= sections[i].end) return InputResult.Good;
        return InputResult.Fail;
    }

    /// <summary>The cursor's place <paramref name="t"/> seconds into the sweep.</summary>
    private float ValueAt(float t)
    {
        float p = MathEx.Clamp01(t / inputTime);
        return dirRight ? p : 1f - p;
    }

    protected override void Update()
    {
        if (!freeze)
        {
            timePassed += Time.unscaledDeltaTime;
            float p = MathEx.Clamp01(timePassed / inputTime);
            value = dirRight ? p : 1f - p;
            uiInputView.UpdateVisual(value, GetCurrentResult());
            if (tutorStopValue >= 0f)
            {
                // A long frame can carry the cursor over the whole stop window; holding it at the stop as soon as
                // it has passed keeps the tutorial from sweeping to a Fail that it would then ignore for ever.
                bool passed = dirRight ? value > tutorStopValue : value < tutorStopValue;
                if (passed || Math.Abs(value - tutorStopValue) < TutorStopWindow)
                {
                    if (passed)
                    {
                        value = tutorStopValue;
                        uiInputView.UpdateVisual(value, GetCurrentResult());
                    }
                    freeze = true;
                    TimeScaleController.Instance.Freeze();
                    TutorFinger.SetActive(true);
                }
            }
        }

        // The press that pressed PLAY can reach an encounter that asks on contact in the same frame; it was
        // never meant for this bar.
        bool pressed = Time.frameCount != requestFrame && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space));
        if (pressed || timePassed >= inputTime + lateWindow)
        {
            bool wasFrozen = freeze;
            TakeInput(pressed);
            if (wasFrozen || freeze) TutorFinger.SetActive(false);
        }
    }

    private void TakeInput(bool tapped)
    {
        judgedValue = value;
        judgedTime = timePassed;
        if (tapped && !freeze && Input.pressTimesKnown)
        {
            // The press came some time before this frame (never before the frame began), and the player's
            // presses reach the game their offset late. Before the sweep began there was no cursor.
            float age = Math.Min(Input.pressAge, Time.unscaledDeltaTime);
            judgedTime = Math.Max(0f, timePassed - age - InputOffset.Seconds);
            judgedValue = ValueAt(judgedTime);
        }
        result = ResultAt(judgedValue);
        // A tutorial bar ignores an untouched fail and is asked again next frame: only taps are worth a word then.
        if (tapped || result != InputResult.Fail || !TutorialMode) onGraded?.Invoke(TapGrading.Grade(judgedValue, sections, dirRight, tapped, result), tapped);
        if (result == InputResult.Fail && TutorialMode) return;
        enabled = false;
        cg.alpha = 0f;
        // The callback may ask for the next input at once.
        onInputCallback?.Invoke(result);
    }
}
