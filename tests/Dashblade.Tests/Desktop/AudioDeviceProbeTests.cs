/*
 * Checks which signs of an audio device make AudioDeviceProbe find it worth trying, on machines
 * described in a line of text instead of the real one. Each test case is parsed into variables,
 * files and folders, and the probe sees them only through the lookups it is handed.
 */
using Dashblade.Desktop.Audio;

namespace Dashblade.Tests.Desktop;

public class AudioDeviceProbeTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("dir:/dev/snd", true)]
    [InlineData("env:PULSE_SERVER=unix:/run/pa/native", true)]
    [InlineData("env:PULSE_SERVER=", false)]
    [InlineData("env:XDG_RUNTIME_DIR=/run/user/1 file:/run/user/1/pulse/native", true)]
    [InlineData("env:XDG_RUNTIME_DIR=/run/user/1 file:/run/user/1/pipewire-0", true)]
    [InlineData("env:XDG_RUNTIME_DIR=/run/user/1", false)]
    [InlineData("file:/run/user/1/pulse/native", false)]
    [InlineData("file:/etc/asound.conf", true)]
    [InlineData("env:HOME=/home/p file:/home/p/.asoundrc", true)]
    [InlineData("env:ALSA_CONFIG_PATH=/opt/alsa.conf", true)]
    public void The_device_is_tried_on_any_sign_of_one(string machine, bool tried)
    {
        var env = new Dictionary<string, string>();
        var files = new HashSet<string>();
        var dirs = new HashSet<string>();
        foreach (var part in machine.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first colon, and a variable at its first equals sign, so
            // "env:PULSE_SERVER=unix:/run/pa/native" keeps the value "unix:/run/pa/native" whole.
            var (kind, what) = (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]);
            if (kind == "env") env[what[..what.IndexOf('=')]] = what[(what.IndexOf('=') + 1)..];
            else if (kind == "file") files.Add(what);
            else dirs.Add(what);
        }
        var linux = new AudioDeviceProbe.Machine(true, k => env.GetValueOrDefault(k), files.Contains, dirs.Contains);
        Assert.Equal(tried, AudioDeviceProbe.Worthwhile(linux));
        // Repeated for every case, so even a machine with no signs at all must pass once it is not
        // Linux.
        Assert.True(AudioDeviceProbe.Worthwhile(linux with { IsLinux = false }), "other systems always have a mixer to try");
    }
}
