using Dashblade.Hosting;

namespace Dashblade.Desktop;

/// <summary>Where the game keeps its data when no --data-dir is given: the platform's place for user data, never the current folder.</summary>
public static class DataFolder
{
    public const string AppName = "dashblade";

    /// <summary>
    /// Linux and other Unix: $XDG_DATA_HOME/dashblade when that is an absolute path (the XDG rule ignores a
    /// relative one), else $HOME/.local/share/dashblade; macOS: ~/Library/Application Support/dashblade;
    /// Windows: the local application data folder. The folder and its parents are made by the caller.
    /// </summary>
    public static string Default(Func<string, string> env)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppName);
        string home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS()) return Rooted(home, "Library", "Application Support", AppName);
        string xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        return Rooted(home, ".local", "share", AppName);
    }

    private static string Rooted(string home, params string[] parts)
    {
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new DataDirException("No home folder is known (HOME is not set), so there is no default data folder; pass --data-dir DIR.");
        return Path.Combine([home, .. parts]);
    }
}
