/*
 * Runs SharedStateSweep and the xUnit collection factory over small fixture classes and compares
 * the answers with tables kept here. Reaches takes one type and returns entries keyed by a
 * description of the shared state it found; Breaches takes a set of classes and returns messages
 * about those that clash. The last test asks the factory which collection each class lands in.
 * Descriptions and messages are matched as literal text, so renaming a listed static or rewording
 * a message means editing the tables too.
 */
using Isolation;
using Xunit.Sdk;

namespace Engine.Tests.Parallelism;

public sealed class SharedStateSweepTests
{
    public static TheoryData<Type, string> Reached => new()
    {
        { typeof(LogsThroughALambda), "the static Engine.EngineContext.detached" },
        { typeof(LogsAfterAnAwait), "the static Engine.EngineContext.detached" },
        { typeof(LogsThroughAHelper), "the static Engine.EngineContext.detached" },
        { typeof(StartsAHost), "the static Engine.EngineReset.Resets" },
        { typeof(FillsATestJournal), "the static Engine.Tests.Core.Recorder.Journal" },
        { typeof(WritesTheConsole), "the console" },
        { typeof(SetsAnEnvironmentVariable), "the process-wide setting System.Environment.SetEnvironmentVariable" },
        { typeof(CountsForItself), "the static Engine.Tests.Parallelism.CountsForItself.count" },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public void TheWalkFindsSharedStateHoweverTheCodeGetsThere(Type fixture, string expected)
    {
        // Only the expected key has to be present, so a fixture may reach other shared state as
        // well without failing.
        var reaches = SharedStateSweep.Reaches(fixture);

        Assert.True(reaches.ContainsKey(expected), expected + " not among:\n" + string.Join("\n", reaches.Keys));
    }

    [Fact]
    public void ConstantsTablesLazyValuesAndInstanceStateAreNotShared()
    {
        Assert.Empty(SharedStateSweep.Reaches(typeof(KeepsToConstants)));
    }

    public static TheoryData<Type[], string[]> Classes => new()
    {
        // Beside a serial class that logs too: both see each other's lines.
        {
            [typeof(LogsBeside), typeof(LogsThroughAHelper)],
            ["LogsBeside runs beside the serial tests but reaches the static Engine.EngineContext.detached (so do LogsThroughAHelper)", "LogsBeside runs beside the serial tests but reaches the console (so do LogsThroughAHelper)"]
        },
        // Nobody else logs, and a collection that runs alone never overlaps it.
        { [typeof(LogsBeside), typeof(LogsAlone)], [] },
        { [typeof(CountsForItself), typeof(LogsThroughAHelper)], [] },
        // A process-wide setting fails even when no other class reads it.
        { [typeof(SetsAnEnvironmentVariable)], ["SetsAnEnvironmentVariable runs beside the serial tests but reaches the process-wide setting System.Environment.SetEnvironmentVariable"] },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void OnlyClassesBesideTheSerialOnesThatShareFail(Type[] classes, string[] expected)
    {
        var breaches = SharedStateSweep.Breaches(classes);

        // Emptiness must agree in both directions. Where breaches are expected, the next check
        // looks for each text inside some message, so a message may say more than the table does.
        Assert.Equal(expected.Length == 0, breaches.Count == 0);
        Assert.All(expected, breach => Assert.Contains(breaches, found => found.Contains(breach, StringComparison.Ordinal)));
    }

    public static TheoryData<Type, string> Collections => new()
    {
        { typeof(LogsThroughAHelper), SharedStateCollectionFactory.SharedCollectionName },
        { typeof(StartsAHost), SharedStateCollectionFactory.SharedCollectionName },
        { typeof(LogsBeside), typeof(LogsBeside).FullName! },
        { typeof(CountsForItself), typeof(CountsForItself).FullName! },
        { typeof(LogsAlone), LogsAlone.Name },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void UnmarkedClassesShareOneCollectionAndMarkedOnesGetTheirOwn(Type testClass, string expected)
    {
        // The factory is built over the assembly that holds the fixtures, which is where it can
        // find their collection markers.
        var factory = new SharedStateCollectionFactory(new TestAssembly(Reflector.Wrap(typeof(LogsBeside).Assembly)), new NullMessageSink());

        var collection = factory.Get(Reflector.Wrap(testClass));

        Assert.Equal(expected, collection.DisplayName);
        // A second request must return the same object, not merely one with an equal name.
        Assert.Same(collection, factory.Get(Reflector.Wrap(testClass)));
        // Only the collection LogsAlone names is expected to bring a definition; it is null for
        // the shared collection and for those named after their class.
        Assert.Equal(expected == LogsAlone.Name, collection.CollectionDefinition is not null);
    }
}
