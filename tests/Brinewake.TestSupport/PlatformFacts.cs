namespace Brinewake.TestSupport;

// A test that cannot run on this machine is reported as skipped, with the reason, never as passed.

/// <summary>A test of what only Linux has (its folders, links, pipes and devices); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = Platforms.NotLinux;
    }
}

/// <inheritdoc cref="LinuxFactAttribute"/>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = Platforms.NotLinux;
    }
}

/// <summary>A test that runs workers under strace to crash or fail their system calls; skipped where strace is missing.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = Platforms.NotLinux;
        else if (!Platforms.HasStrace) Skip = "strace is not installed (Debian: apt-get install strace).";
    }
}

/// <summary>A test that opens the game's window under a virtual display of its own (Xvfb); skipped where there is none.</summary>
public sealed class VirtualDisplayTheoryAttribute : TheoryAttribute
{
    public VirtualDisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = Platforms.NotLinux;
        else if (!Platforms.HasXvfb) Skip = "Xvfb is not installed (Debian: apt-get install xvfb).";
    }
}

/// <summary>What the platform attributes test for.</summary>
public static class Platforms
{
    internal const string NotLinux = "Linux only.";

    /// <summary>Where the save harness expects strace.</summary>
    public const string StracePath = "/usr/bin/strace";

    public static bool HasStrace => File.Exists(StracePath);

    public static bool HasXvfb => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "Xvfb")));
}
