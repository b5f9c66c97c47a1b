using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Dashblade.Content;
using Dashblade.Desktop;
using Dashblade.Hosting;

namespace Dashblade.Tests.Hosting;

/// <summary>Whatever is found in the data folder, the real game starts, plays and saves, and says what it met.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashblade-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, "prefs.json");
    private string LogFile => Path.Combine(dir, "player.log");

    private GameHost NewGame() => new(new GameHostOptions { DataDir = dir, Seed = 3, BuildScene = GameScene.Build });

    /// <summary>Plays one level with the good bot and closes the game.</summary>
    private List<LogEntry> PlayOneLevel()
    {
        using var host = NewGame();
        var bot = new QaBot(AutoplayMode.Good, levelTarget: 1);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => host.Finished, 60 * 120), "the level was not played to its end");
        Assert.Equal(1, bot.Won);
        return host.Log.ToList();
    }

    private static void Run(string file, params string[] args) => Process.Start(file, args)!.WaitForExit();

    public static TheoryData<string> HostileSettings => new()
    {
        "invalid UTF-8", "cut short", "a list", "empty", "binary", "too large", "a folder", "a FIFO", "a link to /dev/zero", "a link to /dev/null",
    };

    private void Plant(string kind)
    {
        switch (kind)
        {
            case "invalid UTF-8": File.WriteAllBytes(PrefsFile, [.. "{\"GAME_STAGE\": 1, \"INV_HERO_CURRENT\": \"kn"u8, 0xC3, 0x28, .. "\"}"u8]); break;
            case "cut short": File.WriteAllText(PrefsFile, "{\"GAME_STAGE\": 1, \"INV_GO"); break;
            case "a list": File.WriteAllText(PrefsFile, "[{\"GAME_STAGE\": 1}]"); break;
            case "empty": File.WriteAllText(PrefsFile, ""); break;
            case "binary": File.WriteAllBytes(PrefsFile, [0x00, 0x01, 0xFE, 0xFF, 0x7B]); break;
            case "too large": File.WriteAllText(PrefsFile, "{\"GAME_STAGE\": 1" + new string(' ', PrefsStore.MaxFileBytes) + "}"); break;
            case "a folder": Directory.CreateDirectory(Path.Combine(PrefsFile, "inside")); break;
            case "a FIFO": Run("mkfifo", PrefsFile); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
            case "a link to /dev/null": File.CreateSymbolicLink(PrefsFile, "/dev/null"); break;
        }
    }

    [Theory]
    [MemberData(nameof(HostileSettings))]
    public void A_hostile_settings_file_is_set_aside_as_it_was_and_a_fresh_game_plays(string kind)
    {
        Plant(kind);
        byte[] before = File.Exists(PrefsFile) && new FileInfo(PrefsFile).LinkTarget == null && SafeFiles.Kind(PrefsFile, out _) == FileKind.Regular
            ? File.ReadAllBytes(PrefsFile) : null;

        var log = PlayOneLevel();

        var error = Assert.Single(log, e => e.Level == LogLevel.Error);
        Assert.Contains("kept aside as", error.Message);
        // Said in player.log as well as in the log in memory (and so on standard error).
        Assert.Contains(LogFormat.Line(error), File.ReadAllLines(LogFile));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));
        Assert.Contains(aside, error.Message);
        if (before != null) Assert.Equal(before, File.ReadAllBytes(aside));
        else if (kind == "a folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else if (kind == "a FIFO") Assert.Equal(FileKind.Other, SafeFiles.Kind(aside, out _));
        else Assert.StartsWith("/dev/", new FileInfo(aside).LinkTarget);

        using var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal(1, saved.RootElement.GetProperty("GAME_LEVEL").GetInt32());
        Assert.Equal(100, saved.RootElement.GetProperty("INV_GOLD").GetInt32());
    }

    [Fact]
    public void A_settings_file_with_one_odd_value_keeps_the_players_progress()
    {
        File.WriteAllText(PrefsFile, "\uFEFF{\"GAME_STAGE\": 0, \"GAME_LEVEL\": \"1\", \"INV_GOLD\": 4000, \"settings_sound\": null, \"INV_HERO_CURRENT\": \"knight\"}");
        var log = PlayOneLevel();

        var error = Assert.Single(log, e => e.Level == LogLevel.Error);
        Assert.Contains("\"settings_sound\"", error.Message);
        using var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal(2, saved.RootElement.GetProperty("GAME_LEVEL").GetInt32());
        Assert.Equal(4100, saved.RootElement.GetProperty("INV_GOLD").GetInt32());
    }

    public static TheoryData<string> PlantedThings => new() { "log is a folder", "log is a FIFO", "log links to a file", "temporary file links to a file" };

    [Theory]
    [MemberData(nameof(PlantedThings))]
    public void Things_planted_in_the_data_folder_neither_hang_the_game_nor_get_written_through(string kind)
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        switch (kind)
        {
            case "log is a folder": Directory.CreateDirectory(LogFile); break;
            case "log is a FIFO": Run("mkfifo", LogFile); break;
            case "log links to a file": File.CreateSymbolicLink(LogFile, victim); break;
            case "temporary file links to a file": File.CreateSymbolicLink(Path.Combine(dir, ".prefs.json.tmp"), victim); break;
        }

        var log = PlayOneLevel();

        Assert.Equal("precious", File.ReadAllText(victim));
        using var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal(1, saved.RootElement.GetProperty("GAME_LEVEL").GetInt32());
        if (kind == "log is a folder")
        {
            var error = Assert.Single(log, e => e.Level == LogLevel.Error);
            Assert.Contains("cannot be written", error.Message);
        }
        else
        {
            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
            Assert.Contains(File.ReadAllLines(LogFile), l => l.Contains("[QA] level 1 won"));
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_with_the_folder_named()
    {
        using (var first = NewGame())
        {
            first.Step();
            var e = Assert.Throws<DataDirInUseException>(NewGame);
            Assert.Contains(dir, e.Message);
            Assert.Equal(1, Program.Main(["--headless", "--frames", "1", "--data-dir", dir]));
            // The refused game touched nothing: the first one's log is still whole and its own.
            Assert.Contains(File.ReadAllLines(LogFile), l => l.Contains("RestartGame 0 0"));
        }
        Assert.Equal(0, Program.Main(["--headless", "--frames", "1", "--data-dir", dir]));
    }

    [Fact]
    public async Task A_lock_let_go_of_a_moment_later_is_taken_not_refused()
    {
        Directory.CreateDirectory(dir);
        // As when a process being started elsewhere still holds a copy of the lock of a game just closed.
        var held = DataDirLock.Acquire(dir);
        var second = Task.Run(() => DataDirLock.Acquire(dir), TestContext.Current.CancellationToken);
        await Task.Delay(60, TestContext.Current.CancellationToken);
        Assert.False(second.IsCompleted);
        held.Dispose();
        using var taken = await second;
    }

    [Fact]
    public void Every_key_a_win_changes_lands_in_one_write()
    {
        using var host = NewGame();
        // Enough wins to finish the first stage: its last win moves the place, records the stage and pays.
        var stages = host.With(() => GameController.Instance.levelGenerator.stages);
        int wins = stages[0].levels.Length + 1;
        var bot = new QaBot(AutoplayMode.Good, levelTarget: wins);
        host.AddDriver(bot);
        var expected = new List<(int, int, int, int)>();
        for (int stage = 0, level = 0, gold = 0, done = -1; expected.Count < wins; )
        {
            gold += 100 * stage + 100;
            if (++level == stages[stage].levels.Length) { done = stage; stage++; level = 0; }
            expected.Add((stage, level, gold, done));
        }
        // Other writes (a hint seen once) may come between the wins; none may show half of a win.
        var seen = new List<(int, int, int, int)> { (0, 0, 0, -1) };
        int writes = host.Prefs.WriteCount;
        while (!host.Finished)
        {
            host.Step();
            if (host.Prefs.WriteCount == writes) continue;
            Assert.Equal(writes + 1, host.Prefs.WriteCount);
            writes = host.Prefs.WriteCount;
            using var file = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
            var root = file.RootElement;
            int Stored(string key, int absent) => root.TryGetProperty(key, out var v) ? v.GetInt32() : absent;
            var state = (Stored("GAME_STAGE", 0), Stored("GAME_LEVEL", 0), Stored("INV_GOLD", 0), Stored("LEVEL_LAST_STAGE_DONE", -1));
            if (state != seen[^1]) seen.Add(state);
        }
        Assert.Equal(expected, seen.Skip(1));
    }

    private sealed class HalfDoneSave : MonoBehaviour
    {
        protected override void Update()
        {
            PlayerPrefs.SetInt("GAME_LEVEL", 9);
            PlayerPrefs.Save();
            throw new InvalidOperationException("the frame fails half-way through an event");
        }
    }

    [Fact]
    public void A_frame_that_throws_leaves_the_file_as_the_last_whole_frame_saved_it()
    {
        File.WriteAllText(PrefsFile, "{\"GAME_LEVEL\": 2}");
        var host = new GameHost(new GameHostOptions { DataDir = dir, BuildScene = _ => new GameObject("Fails").AddComponent<HalfDoneSave>() });
        Assert.Throws<InvalidOperationException>(() => host.Step());
        host.Dispose();
        Assert.Equal("{\"GAME_LEVEL\": 2}", File.ReadAllText(PrefsFile));
        Assert.Contains(File.ReadAllLines(LogFile), l => l.StartsWith("ERROR The last frame did not finish", StringComparison.Ordinal));
    }

    /// <summary>The bot's record of a seeded random soak, wired as the program wires it.</summary>
    private static List<string> Soak(int seed, int levels = 6)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed, BuildScene = GameScene.Build });
        Session.AttachDrivers(host, new ProgramOptions { Headless = true, Autoplay = AutoplayMode.Random, Levels = levels, Seed = seed });
        Assert.True(host.StepUntil(() => host.Finished, 60 * 60 * 4 * levels));
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
        return host.Log.Where(e => e.Message.StartsWith("[QA]", StringComparison.Ordinal)).Select(e => e.Message).ToList();
    }

    [Fact]
    public void The_soak_plays_every_level_and_says_how_often()
    {
        const int Levels = 300;
        var record = Soak(5, Levels);
        int total = GameData.LoadBuiltIn().Stages.Sum(s => s.Levels.Count);
        var counts = record.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\[QA\] stage \d+ level \d+: played (\d+) times$"))
            .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // The hardest level no longer takes the whole soak: every level has its share.
        Assert.Equal(total, counts.Count);
        Assert.Equal(Levels, counts.Sum());
        Assert.All(counts, n => Assert.InRange(n, 3, Levels / 3));
    }

    [Fact]
    public void The_seed_makes_the_soak_one_run_and_different_seeds_make_different_runs()
    {
        var a = Soak(11);
        Assert.Equal(a, Soak(11));
        Assert.NotEqual(a, Soak(12));
        var both = a.Concat(Soak(12)).ToList();
        Assert.Contains(both, l => l.Contains("revived"));
        Assert.Contains(both, l => l.StartsWith("[QA] menu: ", StringComparison.Ordinal) && l.Contains("HeroSlot-"));
        Assert.Contains(both, l => l.StartsWith("[QA] menu: ", StringComparison.Ordinal) && l.Contains(ContentNames.DevButton));
    }
}
