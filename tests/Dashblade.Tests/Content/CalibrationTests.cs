/*
 * Checks how the player's tap offset is measured, stored and validated. The calibration tests run
 * a whole GameHost, open the settings and then the calibration screen by clicking buttons, and
 * feed in taps frame by frame until the panel stops running. They then read the panel's proposal
 * and compare the stored preference after Keep or Close. The remaining tests plant a stored value
 * first and check whether it survives being read.
 */
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.Tests.Game;

namespace Dashblade.Tests.Content;

public class CalibrationTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(-45)]
    [InlineData(0)]
    public void Taps_a_known_time_off_the_beat_propose_that_offset_and_keep_stores_it(int lateMs)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        host.Runtime.Input.PressTimesKnown = true;
        host.Step(3);
        Assert.True(host.ClickButton(SettingsScreen.OpenButton));
        host.Step();
        Assert.True(host.ClickButton(CalibrationScreen.OpenButton));
        host.Step();
        var panel = host.With(() => EngineObject.FindObjectOfType<CalibrationPanel>());
        Assert.True(panel.running);

        // Each beat plays in the first frame at or after it is due; the taps land lateMs off that frame,
        // with up to 10 ms of jitter. The fourth beat is missed, the eighth tapped 180 ms late.
        double step = GameHost.FixedStep, moment = host.Runtime.Time.realtimeSinceStartupAsDouble, due = panel.nextBeatAt;
        // The seed differs between the cases but is fixed for each, so a failing run can be
        // repeated with the same jitter.
        var random = new System.Random(lateMs + 1000);
        var planned = new List<double>();
        for (int k = 0; k < 20; k++, due += panel.period)
        {
            while (moment < due) moment += step;
            // The continue still runs the loop's increment, so due moves on by a period and the
            // later taps stay on their beats. The 20 beats give 19 planned taps.
            if (k == 3) continue;
            double off = k == 7 ? 0.180 : lateMs / 1000.0 + (random.NextDouble() - 0.5) * 0.020;
            planned.Add(moment + off);
        }
        int next = 0;
        for (int frame = 0; panel.running && frame < 60 * 30; frame++)
        {
            // The clock value the coming step will reach. A tap planned at 1.995 s goes in with
            // the frame at 2.000 s as 0.005 s old, so taps can fall between frames.
            double frameMoment = host.Runtime.Time.realtimeSinceStartupAsDouble + step;
            if (next < planned.Count && planned[next] <= frameMoment)
                host.Runtime.Input.SetPointer(new Vector2(540, 960), true, true, (float)(frameMoment - planned[next++]));
            host.Step();
        }
        Assert.False(panel.running);
        var p = Assert.IsType<InputCalibration.Proposal>(panel.proposal);
        Assert.InRange(p.OffsetMs, lateMs - 5, lateMs + 5);
        // One counted tap is left out, as many as were planned at 180 ms. In a plain mean of 16
        // that tap would move the 30 ms case by about 9 ms, past the 5 ms allowed above.
        Assert.Equal((16, 15), (p.Taps, p.Kept));
        Assert.InRange(p.SpreadMs, 2, 10);

        Assert.True(host.ClickButton(CalibrationScreen.KeepButton));
        host.Step();
        Assert.False(panel.gameObject.activeSelf);
        // The default of 999 tells a missing key from a stored offset of 0, which the third case
        // may well give.
        Assert.Equal(p.OffsetMs, host.Prefs.GetInt(InputOffset.Key, 999));
        Assert.Equal(p.OffsetMs, host.With(() => InputOffset.Milliseconds));
    }

    [Fact]
    public void Taps_that_keep_no_beat_propose_nothing_and_close_keeps_the_offset()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        // Set to a value other than 0, so that the last check can tell an untouched offset from a
        // cleared one.
        host.With(() => InputOffset.Milliseconds = 20);
        host.Step(3);
        Assert.True(host.ClickButton(SettingsScreen.OpenButton));
        host.Step();
        Assert.True(host.ClickButton(CalibrationScreen.OpenButton));
        host.Step();
        var panel = host.With(() => EngineObject.FindObjectOfType<CalibrationPanel>());
        // A tap every 23 frames: its lateness against a 0.6 s beat wanders over the whole period.
        for (int frame = 0; panel.running && frame < 60 * 30; frame++)
        {
            if (frame % 23 == 0) host.Tap();
            host.Step();
        }
        Assert.Null(panel.proposal);
        Assert.False(host.ClickButton(CalibrationScreen.KeepButton));
        Assert.True(host.ClickButton(CalibrationScreen.CloseButton));
        host.Step();
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(20, host.Prefs.GetInt(InputOffset.Key));
    }

    [Fact]
    public void An_odd_stored_offset_is_dropped_as_the_game_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-offset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"input_offset_ms\": 400, \"INV_GOLD\": 7}");
            using (var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build, DataDir = dir }))
            {
                // Asserted before the first step, so the error has to be logged while the host is
                // being made.
                Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains(InputOffset.Key));
                host.Step();
            }
            // Read once the host is disposed. Only the bad key may go; the other preference has to
            // stay in the file.
            var stored = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.DoesNotContain(InputOffset.Key, stored);
            Assert.Contains("INV_GOLD", stored);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The numbers sit at the edges of the range: 151 is dropped and reads as 0, while -150 is
    /// kept. Text counts if it parses, so " 12" gives 12 and keeps its key.
    /// </summary>
    [Theory]
    [InlineData("text", "abc", 0, true)]
    [InlineData("number", "151", 0, true)]
    [InlineData("number", "-150", -150, false)]
    [InlineData("text", " 12", 12, false)]
    public void A_stored_offset_out_of_range_or_no_number_is_dropped_and_said(string kind, string stored, int expected, bool dropped)
    {
        using var w = new GameWorld();
        if (kind == "text") w.Runtime.Prefs.SetString(InputOffset.Key, stored);
        else w.Runtime.Prefs.SetInt(InputOffset.Key, int.Parse(stored));
        // This read must come before the two checks below: nothing else runs after the value is
        // stored, so it is the read that drops the key and logs the error.
        Assert.Equal(expected, InputOffset.Milliseconds);
        Assert.Equal(!dropped, w.Runtime.Prefs.HasKey(InputOffset.Key));
        Assert.Equal(dropped, w.Runtime.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(InputOffset.Key)));
    }
}
