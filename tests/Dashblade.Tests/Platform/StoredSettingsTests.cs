namespace Dashblade.Tests.Platform;

public class StoredSettingsTests : IDisposable
{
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
        a.Flush();

        var b = new PrefsStore(PrefsFile, log);
        Assert.Equal(2, b.GetInt("GAME_STAGE"));
        Assert.Equal("knight \"blue\"", b.GetString("INV_HERO_CURRENT"));
        Assert.False(b.HasKey("GAME_LEVEL"));
        Assert.Equal(-1, b.GetInt("LEVEL_LAST_STAGE_DONE", -1));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{\"GAME_STAGE\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"GAME_STAGE\": 3.5}")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_game_starts_fresh(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var log = new LogService(false);
        var store = new PrefsStore(PrefsFile, log);

        Assert.False(store.HasKey("GAME_STAGE"));
        Assert.NotNull(store.BackupPath);
        Assert.Equal(content, File.ReadAllText(store.BackupPath));
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(store.BackupPath));

        store.SetInt("GAME_STAGE", 1);
        store.SaveNow();
        Assert.Equal(1, new PrefsStore(PrefsFile, log).GetInt("GAME_STAGE"));
    }
}
