using Dashblade.Hosting;
using Dashblade.Platform;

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
        // Only an unset HOME falls back to the account's entry; a HOME that is set but wrong is reported as such.
        bool homeSet = !string.IsNullOrEmpty(home);
        if (!homeSet) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS()) return Rooted(home, homeSet, "Library", "Application Support", AppName);
        string xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        return Rooted(home, homeSet, ".local", "share", AppName);
    }

    private static string Rooted(string home, bool homeSet, params string[] parts)
    {
        const string Pass = "so there is no default data folder; pass --data-dir DIR.";
        if (string.IsNullOrEmpty(home))
            throw new DataDirException($"No home folder is known (HOME is not set), {Pass}");
        if (!Path.IsPathRooted(home))
            throw new DataDirException($"HOME is '{home}', a relative path, not the absolute path of a home folder, {Pass}");
        // A missing one is made with the data folder; a file or anything else in its place is not a home.
        var kind = SafeFiles.Kind(home, out _);
        if (kind is FileKind.Regular or FileKind.Other)
            throw new DataDirException($"{(homeSet ? "HOME" : "The home folder")} '{home}' is not a folder, {Pass}");
        return Path.Combine([home, .. parts]);
    }
}
