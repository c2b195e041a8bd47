using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Desktop;

/// <summary>
/// The --ads option: which advertising provider the game talks to. "none" (the default) has no
/// advertisements at all; "simulated" shows them on screen without any network, optionally with
/// faults: "simulated,fail-load,fail-display,no-answer".
/// </summary>
internal static class AdsOption
{
    public const string Syntax = "--ads none|simulated[,fail-load][,fail-display][,no-answer]";

    /// <summary>The faults of a simulated provider, or null for "none"; false for a value that means neither.</summary>
    public static bool TryParse(string value, out SimulatedAdFaults? simulated)
    {
        simulated = null;
        if (value == "none") return true;
        var parts = value.Split(',');
        if (parts[0] != "simulated") return false;
        simulated = SimulatedAdProvider.ParseFaults(parts.AsSpan(1).ToArray());
        return simulated != null;
    }

    /// <summary>Gives the runtime the provider the option asks for; a missing or "none" option keeps the runtime's default.</summary>
    public static void Apply(string? value, Runtime rt)
    {
        if (value != null && TryParse(value, out var faults) && faults is SimulatedAdFaults f)
            rt.Ads = new SimulatedAdProvider(rt, f);
    }
}
