namespace Brinewake.Game.Tests;

/// <summary>
/// Tests that count the bytes their own thread allocates run alone: a collection another test's
/// allocations set off in the middle retires this thread's allocation buffer, and the part of it
/// left unused then reads as allocated (4,912 bytes in one run of the clock's test, in 1 of 3 runs
/// of the whole suite in parallel, never alone).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietCollection
{
    public const string Name = "Allocation counted alone";
}
