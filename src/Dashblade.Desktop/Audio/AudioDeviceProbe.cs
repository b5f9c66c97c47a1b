namespace Dashblade.Desktop.Audio;

/// <summary>
/// Whether opening the sound device is worth a try. On Linux a machine with no sound card, no sound server
/// and no ALSA configuration has nothing to open, and the attempt only prints the sound library's
/// complaints; any one sign of a device is enough to try. Elsewhere there is always a system mixer.
/// </summary>
public static class AudioDeviceProbe
{
    /// <summary>What the probe reads of the machine; a test hands in its own.</summary>
    public sealed record Machine(bool IsLinux, Func<string, string> Env, Func<string, bool> FileExists, Func<string, bool> DirExists);

    public static readonly Machine System = new(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, File.Exists, Directory.Exists);

    public static bool Worthwhile(Machine m)
    {
        if (!m.IsLinux) return true;
        if (m.DirExists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(m.Env("PULSE_SERVER"))) return true;
        string run = m.Env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run)
            && (m.FileExists(Path.Combine(run, "pulse", "native")) || m.FileExists(Path.Combine(run, "pipewire-0"))))
            return true;
        string home = m.Env("HOME");
        return m.FileExists("/etc/asound.conf")
            || (!string.IsNullOrEmpty(home) && m.FileExists(Path.Combine(home, ".asoundrc")))
            || !string.IsNullOrEmpty(m.Env("ALSA_CONFIG_PATH"));
    }
}
