using System.Reflection;

namespace Teezooka.Desktop;

/// <summary>The game's version as the project states it, and the commit the build was made from where the build knew it.</summary>
public static class BuildInfo
{
    /// <summary>The informational version: "1.0.0", or "1.0.0+COMMIT" when the build ran in a git checkout.</summary>
    public static string Informational { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit.</summary>
    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit the build was made from, or null (a build outside a git checkout).</summary>
    public static string? Commit => Informational.Split('+') is [_, var c, ..] && c.Length > 0 ? c : null;

    /// <summary>What --version prints: "teezooka 1.0.0 (commit 0123456789ab)", or without the commit where unknown.</summary>
    public static string VersionLine => Commit is { } c ? $"teezooka {Version} (commit {c[..Math.Min(12, c.Length)]})" : $"teezooka {Version}";
}
