using Isolation;

// The engine keeps process-wide state (clock, scenes, settings, log), as game engines do: classes run one at a time in one collection unless marked [ParallelSafe].
[assembly: CollectionBehavior(SharedStateCollectionFactory.TypeName, SharedStateCollectionFactory.AssemblyName, MaxParallelThreads = 4)]

namespace Publish.Tests;

public sealed class ParallelSafetyTests : ParallelSafetyCheck;
