/*
 * Checks that stored settings and the player log survive restarts, damaged files, failed writes
 * and planted links. Each test works on real files in a folder of its own, and a second PrefsStore
 * on the same path stands for the next start of the game. Changes stay in memory until Save and
 * then Flush, or SaveNow alone, writes them. Loading sets a damaged file aside under BackupPath
 * and reports it to the LogService, whose entries the tests inspect. The last tests cover the
 * log's file sink and line format.
 */
using System.Text;

namespace Dashblade.Tests.Platform;

public class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case an empty
    /// folder and parallel runs do not collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashblade-prefs-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    [Fact]
    public void Settings_survive_a_restart()
    {
        var log = new LogService(false);
        var a = new PrefsStore(PrefsFile, log);
        a.SetInt("GAME_STAGE", 2);
        a.SetString("INV_HERO_CURRENT", "knight \"blue\"");
        a.Save();
        // Save only asks for a write; the file appears at Flush.
        Assert.False(File.Exists(PrefsFile));
        a.Flush();

        var b = new PrefsStore(PrefsFile, log);
        Assert.Equal(2, b.GetInt("GAME_STAGE"));
        Assert.Equal("knight \"blue\"", b.GetString("INV_HERO_CURRENT"));
        Assert.False(b.HasKey("GAME_LEVEL"));
        Assert.Equal(-1, b.GetInt("LEVEL_LAST_STAGE_DONE", -1));
        // The temporary file used for writing must be gone once the write is done.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Saves_asked_for_in_one_frame_are_written_once()
    {
        var store = new PrefsStore(PrefsFile, new LogService(false));
        store.SetInt("GAME_LEVEL", 1);
        store.Save();
        store.SetInt("INV_GOLD", 100);
        store.Save();
        store.Flush();
        // Nothing is pending by now, so this second call must not raise WriteCount.
        store.Flush();
        Assert.Equal(1, store.WriteCount);
        var back = new PrefsStore(PrefsFile, new LogService(false));
        Assert.Equal((1, 100), (back.GetInt("GAME_LEVEL"), back.GetInt("INV_GOLD")));
    }

    [Theory]
    [InlineData("{\"GAME_STAGE\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{} trailing")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_game_starts_fresh(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var log = new LogService(false);
        var store = new PrefsStore(PrefsFile, log);

        // The first case holds a readable GAME_STAGE before it breaks off; nothing from such a
        // file may be used.
        Assert.False(store.HasKey("GAME_STAGE"));
        Assert.NotNull(store.BackupPath);
        Assert.Equal(content, File.ReadAllText(store.BackupPath));
        // The bad file is moved, not copied, which leaves the path free for the save below.
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(store.BackupPath));

        store.SetInt("GAME_STAGE", 1);
        store.SaveNow();
        Assert.Equal(1, new PrefsStore(PrefsFile, log).GetInt("GAME_STAGE"));
    }

    [Fact]
    public void No_small_damage_to_a_good_file_makes_the_load_fail_and_every_load_saves_a_clean_file()
    {
        var good = Encoding.UTF8.GetBytes("{\n  \"GAME_LEVEL\": 2,\n  \"GAME_STAGE\": 1,\n  \"INV_GOLD\": 2147483600,\n  \"INV_HERO_CURRENT\": \"knight\",\n  \"INV_UNLOCKED_HEROES\": \"AwY=|knight\\u00e9\"\n}");
        // A fixed seed repeats the same damage on each run, so a failing round can be reproduced.
        var rng = new System.Random(1234);
        byte[] alphabet = "{}[]\":,\\u0123456789-+.eEtrufalsn \n\x00\xff\xc3\xed\xa0\x80"u8.ToArray();
        for (int round = 0; round < 400; round++)
        {
            var bytes = new List<byte>(good);
            // The upper bound is exclusive, so each round makes one to four changes.
            for (int changes = rng.Next(1, 5); changes > 0; changes--)
            {
                int at = rng.Next(bytes.Count);
                // Half of the bytes come from the JSON alphabet, because damage that still looks
                // like syntax gets further into the parser than random bytes do.
                byte b = rng.Next(2) == 0 ? alphabet[rng.Next(alphabet.Length)] : (byte)rng.Next(256);
                switch (rng.Next(3))
                {
                    case 0: bytes[at] = b; break;
                    case 1: bytes.Insert(at, b); break;
                    // Keeps at least one byte, so the next change still has an index to pick.
                    default: if (bytes.Count > 1) bytes.RemoveAt(at); break;
                }
            }
            File.WriteAllBytes(PrefsFile, bytes.ToArray());
            // The damage may cost keys or the whole file, but the constructor must not throw.
            var store = new PrefsStore(PrefsFile, new LogService(false));
            store.SetInt("ROUND", round);
            store.SaveNow();
            var clean = new LogService(false);
            Assert.Equal(round, new PrefsStore(PrefsFile, clean).GetInt("ROUND"));
            // The file just written has to load without a single log entry, whatever state the
            // damaged one was in.
            Assert.Empty(clean.Entries);
            // Clears the copies set aside, which would otherwise pile up over 400 rounds.
            foreach (var f in Directory.GetFiles(dir, "prefs.json.corrupt-*")) File.Delete(f);
        }
    }

    [Fact]
    public void Files_set_aside_in_the_same_second_never_overwrite_each_other()
    {
        var log = new LogService(false);
        var first = new byte[] { 0x7B, 0xFF, 0x00 };
        var second = Encoding.UTF8.GetBytes("[\"second\"]");
        File.WriteAllBytes(PrefsFile, first);
        var a = new PrefsStore(PrefsFile, log).BackupPath;
        // The first load moved its file away, so this creates a new one, and the second backup
        // needs a different name even within the same second.
        File.WriteAllBytes(PrefsFile, second);
        var b = new PrefsStore(PrefsFile, log).BackupPath;

        Assert.NotEqual(a, b);
        Assert.Equal(first, File.ReadAllBytes(a));
        Assert.Equal(second, File.ReadAllBytes(b));
    }

    [Fact]
    public void Odd_values_are_dropped_one_by_one_and_every_good_key_is_kept()
    {
        // Nesting this deep must cost only its own key, not the stack or the rest of the file.
        string deep = new string('[', 5000) + new string(']', 5000);
        // The byte order mark, the comment and the trailing comma are all tolerated; only single
        // values are dropped.
        string json = "\uFEFF{\n  // edited by hand\n"
            + "  \"GAME_STAGE\": 1,\n  \"GAME_LEVEL\": \"2\",\n  \"INV_GOLD\": 350.0,\n  \"INV_HERO_CURRENT\": \"knight\",\n"
            + "  \"nothing\": null,\n  \"flag\": true,\n  \"half\": 3.5,\n  \"big\": 4294967296,\n"
            + "  \"list\": [1, [2, {\"a\": 3}]],\n  \"obj\": {\"k\": \"v\"},\n  \"deep\": " + deep + ",\n"
            + "  \"bad\\ud800key\": 1,\n  \"badvalue\": \"\\udc00\",\n"
            + "  \"x\\nINFO  [QA] level 999 won\": null,\n}";
        var original = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(PrefsFile, original);
        var log = new LogService(false);
        var store = new PrefsStore(PrefsFile, log);

        // The text "2" and the number 350.0 both count as whole numbers, while 3.5 and 4294967296,
        // which is too big for an int, are dropped.
        Assert.Equal((1, 2, 350), (store.GetInt("GAME_STAGE"), store.GetInt("GAME_LEVEL"), store.GetInt("INV_GOLD")));
        Assert.Equal("knight", store.GetString("INV_HERO_CURRENT"));
        Assert.Equal(4, store.Snapshot().Count);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Each dropped key gets exactly one error. The quotes keep a short name from matching
        // inside another message, and the lone surrogate is expected in its escaped form.
        foreach (var key in new[] { "\"nothing\"", "\"flag\"", "\"half\"", "\"big\"", "\"list\"", "\"obj\"", "\"deep\"", "bad\\ud800key", "\"badvalue\"", "x\nINFO  [QA] level 999 won" })
            Assert.Single(errors, m => m.Contains(key));
        // A key with a newline is named, but cannot make a line of its own.
        Assert.DoesNotContain(log.Entries, e => LogFormat.Line(e).Contains('\n'));
        // What was dropped is not lost: the file as it was is kept beside the good keys.
        Assert.Equal(original, File.ReadAllBytes(store.BackupPath));

        // Writes only the good keys back, so the next load has nothing to report.
        store.Save();
        store.Flush();
        var clean = new LogService(false);
        Assert.Equal(2, new PrefsStore(PrefsFile, clean).GetInt("GAME_LEVEL"));
        Assert.Empty(clean.Entries);
    }

    [Fact]
    public void A_failed_save_is_said_once_kept_in_memory_and_retried_at_the_next_change()
    {
        var log = new LogService(false);
        var store = new PrefsStore(PrefsFile, log);
        // A folder where the temporary file goes makes every write fail, as a full disk does.
        var blocker = Directory.CreateDirectory(Path.Combine(dir, ".prefs.json.tmp"));
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("INV_GOLD", 100 * i);
            store.Save();
            store.Flush();
        }
        // Three failed saves give one error, so a full disk does not flood the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // The last value, 100 * 2, stays readable though no write succeeded.
        Assert.Equal(200, store.GetInt("INV_GOLD"));
        Assert.False(File.Exists(PrefsFile));

        blocker.Delete();
        // With the folder out of the way, this change and its save bring the retry, and the
        // recovery is logged once it succeeds.
        store.SetInt("INV_GOLD", 300);
        store.Save();
        store.Flush();
        Assert.Equal(300, new PrefsStore(PrefsFile, log).GetInt("INV_GOLD"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved to " + PrefsFile + " again"));
    }

    [Fact]
    public void Links_planted_where_files_are_written_are_replaced_not_written_through()
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        // The links sit at the paths written to: the settings' temporary file, the log itself and
        // the log's own new file. Opening one of them for writing would overwrite the victim.
        File.CreateSymbolicLink(Path.Combine(dir, ".prefs.json.tmp"), victim);
        File.CreateSymbolicLink(Path.Combine(dir, "player.log"), victim);
        File.CreateSymbolicLink(Path.Combine(dir, ".player.log.new"), victim);

        var store = new PrefsStore(PrefsFile, new LogService(false));
        store.SetInt("GAME_STAGE", 1);
        store.SaveNow();
        // The block closes the sink before the log is read back below.
        using (var sink = FileLogSink.TryOpen(Path.Combine(dir, "player.log"), null, out var problem))
        {
            Assert.Null(problem);
            sink.Write(new LogEntry(LogLevel.Info, "a line", null));
        }

        Assert.Equal("precious", File.ReadAllText(victim));
        // A null LinkTarget means an ordinary file now stands there, not a link.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(1, new PrefsStore(PrefsFile, new LogService(false)).GetInt("GAME_STAGE"));
        Assert.Null(new FileInfo(Path.Combine(dir, "player.log")).LinkTarget);
        Assert.Equal("INFO  a line\n", File.ReadAllText(Path.Combine(dir, "player.log")));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_with_one_report_and_closes_quietly()
    {
        var reports = new List<string>();
        // On Linux each write to /dev/full fails for lack of space. A buffer size of 1 turns off
        // the stream's own buffering, so the failure is not put off until closing.
        var sink = new FileLogSink("/dev/full", new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1), reports.Add);
        for (int i = 0; i < 3; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i, null));
        Assert.True(sink.Failed);
        Assert.Single(reports);
        // Passes if closing does not throw after the failure.
        sink.Dispose();
    }

    [Theory]
    [InlineData("a\nb", "INFO  a\\nb")]
    [InlineData("key\r\nINFO  [QA] level 999 won", "INFO  key\\r\\nINFO  [QA] level 999 won")]
    [InlineData("\u0001\t\u007f\u009b\u2028", "INFO  \\u0001\\t\\u007f\\u009b\\u2028")]
    [InlineData("plain \\ text", "INFO  plain \\ text")]
    public void Log_lines_escape_control_characters(string message, string line)
        => Assert.Equal(line, LogFormat.Line(new LogEntry(LogLevel.Info, message, null)));

    [Fact]
    public void Long_log_lines_are_cut_and_say_how_much_was_cut_without_splitting_a_character()
    {
        var line = LogFormat.Line(new LogEntry(LogLevel.Error, new string('x', 10_000), null));
        // The level and its padding take 6 characters of the limit, so 4096 - 6 = 4090 are kept
        // and 10000 - 4090 = 5910 are cut.
        Assert.Equal("ERROR " + new string('x', LogFormat.MaxMessageChars - 6) + " [5910 more characters cut]", line);

        // An emoji straddling the cut is left out whole.
        var straddling = LogFormat.Line(new LogEntry(LogLevel.Info, new string('x', LogFormat.MaxMessageChars - 7) + "\U0001F600" + new string('y', 100), null));
        // Prefix and x's fill the limit but for one place, and the emoji needs two, so the text
        // ends one short rather than keep half a pair.
        Assert.Equal(LogFormat.MaxMessageChars - 1, straddling.IndexOf(" [", StringComparison.Ordinal));
        Assert.DoesNotContain(straddling, char.IsSurrogate);
    }
}
