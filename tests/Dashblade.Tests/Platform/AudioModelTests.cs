/*
 * Checks the engine's own account of audio playback against the commands it sends to the device.
 * AudioFixture builds a runtime around a RecordingBackend, Source makes a speaker with a silent
 * clip, and Seconds steps the runtime so that positions advance without real sound or waiting.
 * Tests then compare the source's time and isPlaying with the expected position, and the device's
 * log with an exact list, so a repeated or needless command fails them as surely as a missing one.
 */
namespace Dashblade.Tests.Platform;

public class AudioModelTests
{
    /// <summary>Writes down what the engine told the device.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> log = new();
        /// <summary>
        /// The position, volume and loop flag are part of the text that tests compare, so changing
        /// this format breaks their expected lists.
        /// </summary>
        public void Play(AudioSource s, AudioClip clip, float from, float volume, bool loop) => log.Add($"play {clip.name} {from:0.00} {volume:0.0}{(loop ? " loop" : "")}");
        public void Pause(AudioSource s) => log.Add("pause");
        public void Resume(AudioSource s) => log.Add("resume");
        public void Stop(AudioSource s) => log.Add("stop");
        public void Release(AudioSource s) => log.Add("release");
        public void SetVolume(AudioSource s, float v) => log.Add($"volume {v:0.0}");
        public void SetLoop(AudioSource s, bool loop) => log.Add($"loop {loop}");
        public void SetPaused(bool p) => log.Add($"all {(p ? "paused" : "playing")}");
        /// <summary>
        /// Left out of the log, which therefore holds commands only and does not depend on the
        /// number of steps.
        /// </summary>
        public void Update() { }
    }

    private sealed class AudioFixture : IDisposable
    {
        private readonly RuntimeScope scope;
        public readonly RecordingBackend device = new();
        public readonly Runtime runtime;

        public AudioFixture()
        {
            runtime = new Runtime(new RuntimeOptions { Seed = 1, AudioBackend = device });
            scope = runtime.MakeCurrent();
        }

        /// <summary>
        /// At 1000 samples a second one sample is one millisecond, so 0.45 s gives 450 samples.
        /// </summary>
        public AudioSource Source(float seconds = 1f, bool loop = false)
        {
            var s = new GameObject("speaker").AddComponent<AudioSource>();
            s.clip = new AudioClip("beep", new float[(int)(seconds * 1000)], 1000);
            s.loop = loop;
            return s;
        }

        public void Seconds(float s, float step = 0.05f)
        {
            // The small margin keeps rounding in the summed steps from adding one more: 0.5 s at
            // 0.05 is ten steps, not eleven.
            for (float t = 0; t < s - 1e-4f; t += step) runtime.Step(step);
        }

        public void Dispose() => scope.Dispose();
    }

    [Fact]
    public void Playback_runs_in_real_time_whatever_the_game_speed_and_stops_at_the_end()
    {
        using var f = new AudioFixture();
        var s = f.Source(seconds: 1f);
        // Game time stands still here, so any progress must come from the unscaled step.
        f.runtime.Time.timeScale = 0f;
        s.Play();
        f.Seconds(0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);
        Assert.InRange(s.timeSamples, 495, 505);

        // Brings the total to 1.1 s, past the clip's end, where the engine itself sends the single
        // "stop".
        f.Seconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { "play beep 0.00 1.0", "stop" }, f.device.log);
    }

    [Fact]
    public void A_loop_wraps_round_on_the_device_by_itself_and_the_engine_follows()
    {
        using var f = new AudioFixture();
        var s = f.Source(seconds: 0.45f, loop: true);
        s.Play();
        // Six steps of 0.1 s pass the end at 0.45 once, leaving 0.6 - 0.45 = 0.15.
        f.Seconds(0.6f, step: 0.1f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.15f, s.time, 3);
        // Restarting the voice at each wrap would cut the loop's seam into the sound.
        Assert.Equal(new[] { "play beep 0.00 1.0 loop" }, f.device.log);
        s.loop = false;
        // From 0.15 another 0.4 s would reach 0.55, so with looping off the clip ends at 0.45.
        f.Seconds(0.4f, step: 0.1f);
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { "play beep 0.00 1.0 loop", "loop False", "stop" }, f.device.log);
    }

    [Fact]
    public void The_global_pause_holds_every_position_and_the_device_hears_of_it_once()
    {
        using var f = new AudioFixture();
        var s = f.Source(seconds: 2f);
        s.Play();
        f.Seconds(0.2f);
        AudioListener.pause = true;
        AudioListener.pause = true;
        f.Seconds(1f);
        Assert.Equal(0.2f, s.time, 3);
        // Under the global pause a source still counts as playing, unlike one paused by its own
        // Pause.
        Assert.True(s.isPlaying);
        AudioListener.pause = false;
        f.Seconds(0.3f);
        Assert.Equal(0.5f, s.time, 3);
        Assert.Equal(new[] { "play beep 0.00 1.0", "all paused", "all playing" }, f.device.log);
    }

    [Fact]
    public void Pausing_seeking_and_volume_changes_reach_the_device()
    {
        using var f = new AudioFixture();
        var s = f.Source(seconds: 2f);
        s.Play();
        f.Seconds(0.3f);
        s.Pause();
        f.Seconds(0.5f);
        Assert.Equal(0.3f, s.time, 3);
        Assert.False(s.isPlaying);
        s.UnPause();
        s.volume = 0.5f;
        f.Seconds(0.1f);
        // Seeking during playback reaches the device as a fresh "play" from 1.50 that carries the
        // current volume, not as a command of its own.
        s.time = 1.5f;
        f.Seconds(0.1f);
        Assert.Equal(1.6f, s.time, 3);
        Destroy(s.gameObject);
        // The step after Destroy is needed before the log is read: it covers the "stop" and
        // "release" of the destroyed speaker.
        f.Seconds(0.05f);
        Assert.Equal(new[] { "play beep 0.00 1.0", "pause", "resume", "volume 0.5", "play beep 1.50 0.5", "stop", "release" }, f.device.log);
    }

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);

    [Fact]
    public void A_clip_made_with_its_length_alone_plays_times_and_ends_as_one_with_its_samples()
    {
        using var f = new AudioFixture();
        var s = f.Source(seconds: 1f);
        var later = new AudioClip("beep", 1000, 1000);
        Assert.False(later.IsReady);
        Assert.Equal(1f, later.length);
        s.clip = later;
        s.Play();
        f.Seconds(0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);

        // Samples arriving half way through must not restart the voice; the log below still has
        // one "play".
        later.SetData(new float[1000]);
        Assert.True(later.IsReady);
        f.Seconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { "play beep 0.00 1.0", "stop" }, f.device.log);
    }

    [Fact]
    public void Samples_that_break_a_clips_promised_length_or_come_twice_are_refused()
    {
        var clip = new AudioClip("beep", 100, 1000);
        Assert.Throws<ArgumentException>(() => clip.SetData(new float[99]));
        Assert.False(clip.IsReady);
        // The refused attempt leaves the clip waiting, so samples of the right length are still
        // accepted.
        clip.SetData(new float[100]);
        Assert.Throws<InvalidOperationException>(() => clip.SetData(new float[100]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", -1));
    }

    /// <summary>
    /// Length and sample count are in frames: 100 frames at 1000 a second last 0.1 s, but need 200
    /// floats for two channels.
    /// </summary>
    [Fact]
    public void A_stereo_clip_counts_frames_of_two_samples_and_its_samples_must_fill_them()
    {
        var later = new AudioClip("wide", 100, 1000, channels: 2);
        Assert.Equal((100, 0.1f), (later.samples, later.length));
        Assert.Throws<ArgumentException>(() => later.SetData(new float[100]));
        later.SetData(new float[200]);
        Assert.Equal(100, later.samples);
        Assert.Equal(50, new AudioClip("now", new float[100], 1000, channels: 2).samples);
        Assert.Throws<ArgumentException>(() => new AudioClip("half a frame", new float[101], 1000, channels: 2));
        foreach (int bad in new[] { 0, 3 })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", 10, 1000, bad));
            // Twelve floats divide evenly by 3, so it is the channel count that is refused here
            // and not a partial frame.
            Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[12], 1000, bad));
        }
    }
}
