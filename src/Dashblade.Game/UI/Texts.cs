using System.Globalization;

namespace Dashblade;

/// <summary>
/// Every word the screens show, by name, in one table: another language is one more table with the same
/// entries. Texts with placeholders take their values through <see cref="Format"/> ({0}, {1} …, invariant
/// digits). The developer panel keeps its English words in its own file: it is for testers.
/// </summary>
public sealed class Texts
{
    /// <summary>The table the screens read; chosen once, before the screens are built.</summary>
    public static Texts Current { get; set; } = new();

    public string Title = "DASHBLADE";
    public string Version = "v{0}";
    public string Play = "PLAY";
    public string Next = "NEXT";
    public string Revive = "REVIVE";
    public string Victory = "VICTORY!";
    public string Defeated = "DEFEATED", WaitToRetry = "or wait to try again";
    public string Assist = "ASSIST";
    public string NextHero = "NEXT HERO", HeroUnlocked = "{0} UNLOCKED";
    public string DoubleReward = "DOUBLE REWARD";
    public string TapPrompt = "TAP!";
    public string TapToBreak = "TAP TO BREAK!";
    // Words that name the good sections' colour come in pairs: the second for the high-contrast bar.
    public string MenuHint = "tap when the cursor crosses the green", MenuHintHighContrast = "tap when the cursor crosses the blue";
    public string FirstTapHint = "TAP IN THE GREEN", FirstTapHintHighContrast = "TAP IN THE BLUE";
    // Words that name the keys come in pairs too: the second names a gamepad's buttons (as a standard layout
    // places them: any face button taps, A the bottom one), shown while a pad made the latest press.
    public string FirstTapKeys = "Space, Enter or a click", FirstTapKeysPad = "A or any face button";
    public string Level = "LEVEL";
    public string AllStagesCleared = "ALL STAGES CLEARED";
    public string Buy = "BUY";
    public string New = "NEW!";
    // Under the padlock of a hero that a stage unlocks: short, so that it keeps to one line at 12 pixels on a small window.
    public string ReachStage = "STAGE {0}";
    public string NeedGold = "NEED {0} GOLD";
    public string Place = "{0} · LEVEL {1}";
    public string OneStrikeLeft = "1 STRIKE LEFT";
    public string StrikesLeft = "{0} STRIKES LEFT";
    public string Perfect = "PERFECT", Good = "GOOD", TooEarly = "TOO EARLY", TooLate = "TOO LATE", Missed = "MISSED";

    public string Sound = "SOUND", Music = "MUSIC", On = "ON", Off = "OFF";
    public string Switch = "{0} {1}";

    public string Paused = "PAUSED", Resume = "RESUME", RestartLevel = "RESTART LEVEL", Quit = "QUIT";

    public string Timing = "TIMING", Keep = "KEEP", Again = "AGAIN", Close = "CLOSE";
    public string CalibrateHow = "tap along with the click and the flash, {0} times";
    public string CalibrateTooFew = "too few taps kept the beat", CalibrateTryAgain = "try again";
    public string CalibrateOnBeat = "your taps land on the beat", CalibrateLate = "your taps land late", CalibrateEarly = "your taps land early";
    public string CalibrateResult = "offset {0} ms\nspread {1} ms, {2} of {3} taps";

    public string Settings = "SETTINGS";
    public string MusicVolume = "MUSIC VOLUME", EffectsVolume = "EFFECTS VOLUME";
    public string Percent = "{0} %";
    public string FullScreen = "FULLSCREEN", FrameCap = "FRAME CAP", FramesPerSecond = "{0} FPS", VSync = "VSYNC";
    public string InputOffset = "INPUT OFFSET", Milliseconds = "{0} ms", Calibrate = "CALIBRATE";
    public string CalibrateFromMenu = "CALIBRATE FROM THE MENU";
    public string SlowSweep = "SLOWER SWEEP", WideSections = "WIDER SECTIONS";
    public string HighContrast = "HIGH CONTRAST BAR", ReducedMotion = "REDUCED MOTION";
    public string ResetProgress = "RESET PROGRESS", ResetAsk = "ERASE ALL PROGRESS?", ResetYes = "YES, ERASE", ResetNo = "NO";

    public static string Format(string text, object a) => string.Format(CultureInfo.InvariantCulture, text, a);
    public static string Format(string text, object a, object b) => string.Format(CultureInfo.InvariantCulture, text, a, b);
    public static string Format(string text, params object[] args) => string.Format(CultureInfo.InvariantCulture, text, args);
}
