using System.Runtime.InteropServices;

namespace Brinewake.Engine;

/// <summary>Where Linux's stat and fstat results keep the file's mode, per processor.</summary>
internal static class StatLayout
{
    /// <summary>The byte offset of st_mode, or null where the layout is not known (the callers then take the portable path).</summary>
    public static int? ModeOffset => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => null,
    };
}
