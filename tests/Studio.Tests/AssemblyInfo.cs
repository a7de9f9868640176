using Isolation;

// Classes run one at a time in one collection unless marked [ParallelSafe].
[assembly: CollectionBehavior(SharedStateCollectionFactory.TypeName, SharedStateCollectionFactory.AssemblyName, MaxParallelThreads = 4)]

namespace Studio.Tests;

public sealed class ParallelSafetyTests : ParallelSafetyCheck;
