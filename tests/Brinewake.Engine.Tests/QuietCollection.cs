namespace Brinewake.Engine.Tests;

/// <summary>
/// Tests that count the bytes their own thread allocates run alone: a collection another test's
/// allocations set off in the middle retires this thread's allocation buffer, and the part of it
/// left unused then reads as allocated (288 bytes in one run of a recording's test beside the
/// others, never alone).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietCollection
{
    public const string Name = "Allocation counted alone";
}
