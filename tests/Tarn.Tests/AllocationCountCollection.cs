namespace Tarn.Tests;

/// <summary>
/// Tests that count the bytes their own thread allocates (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) run
/// alone, after the tests that run side by side: while other tests run beside it, the runtime's count for a thread now
/// and then jumps by up to one allocation quantum (8 KB) in a stretch of code that allocates nothing, which would fail a
/// frame that allocates nothing. The engine log's test that writes to stderr is among them, and so never shares the
/// process's Console.Error with another test.
/// </summary>
[CollectionDefinition("Allocation counts", DisableParallelization = true)]
public sealed class AllocationCountCollection;
