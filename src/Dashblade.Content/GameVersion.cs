using System.Reflection;
using System.Runtime.InteropServices;

namespace Dashblade.Content;

/// <summary>The build's version (Version in Directory.Build.props, or release.sh's -p:Version=) and what a fault report needs beside it.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The first line of player.log: version, system, runtime and the GPU that draws (none without a window).</summary>
    public static string RunInfo(string gpuRenderer)
        => $"Dashblade {Text} on {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, "
           + $".NET {Environment.Version}, GPU: {(string.IsNullOrWhiteSpace(gpuRenderer) ? "none" : gpuRenderer.Trim())}";
}
