using System.Reflection;

namespace Brinewake.Engine;

/// <summary>
/// Which build is running: the version the project sets and the commit it was built from (the build
/// stamps it into the assemblies' informational version), so a report or a screenshot says what ran.
/// </summary>
public static class BuildInfo
{
    public const string UnknownCommit = "unknown commit";

    static BuildInfo()
    {
        var informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Version, Commit) = Parse(informational);
    }

    /// <summary>The version, for example "0.1.0".</summary>
    public static string Version { get; }

    /// <summary>The first 12 digits of the commit, or <see cref="UnknownCommit"/> for a build made outside a git clone.</summary>
    public static string Commit { get; }

    /// <summary>"0.1.0 (commit 1a2b3c4d5e6f)".</summary>
    public static string Describe => Commit == UnknownCommit ? $"{Version} ({Commit})" : $"{Version} (commit {Commit})";

    /// <summary>Splits "VERSION+COMMIT" as the build writes it; anything missing reads as unknown.</summary>
    public static (string Version, string Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", UnknownCommit);
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational.Trim(), UnknownCommit);
        var version = informational[..plus].Trim();
        var commit = informational[(plus + 1)..].Trim();
        // Only a commit id is shown; other build metadata is not one.
        bool hex = commit.Length >= 7;
        foreach (char c in commit) hex &= char.IsAsciiHexDigit(c);
        return (version.Length > 0 ? version : "0.0.0", hex ? commit[..Math.Min(12, commit.Length)].ToLowerInvariant() : UnknownCommit);
    }
}
