/*
 * Checks that one faulty subscriber can't silence the others. Every row of Raisers wires two
 * handlers to an engine event and raises it, and the single theory passes a throwing handler first
 * and a recording one second, then inspects the list and the log. xUnit builds a new instance for
 * each case, so the sink and the host are fresh each time.
 */
namespace Engine.Tests.Scripting;

/// <summary>Engine events that game code listens to: a handler that throws is logged once and the others still run.</summary>
public sealed class EventGuardTests : IDisposable
{
    private readonly CapturingLogSink sink = new();
    private readonly HeadlessHost host;

    public EventGuardTests()
    {
        Log.SetSinks(sink);
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string, Action<Action<object>, Action<object>>> Raisers => new()
    {
        {
            "operation completed", (first, second) =>
            {
                var operation = new Operation();
                operation.Completed += o => first(o);
                operation.Completed += o => second(o);
                operation.Done();
            }
        },
        {
            "handler added after the operation ended", (first, second) =>
            {
                // Done runs before either handler is attached, so only the subscription itself can
                // call them, and the guard has to cover that path too.
                var operation = new Operation();
                operation.Done();
                operation.Completed += o => first(o);
                operation.Completed += o => second(o);
            }
        },
        {
            "scene unloaded", (first, second) =>
            {
                var scene = SceneManager.CreateScene("Cellar");
                // Held in locals because removal needs equal delegates; SceneUnloaded is static
                // and would otherwise carry these handlers into later tests.
                Action<Scene> a = s => first(s);
                Action<Scene> b = s => second(s);
                SceneManager.SceneUnloaded += a;
                SceneManager.SceneUnloaded += b;
                try
                {
                    Assert.True(SceneManager.UnloadScene(scene));
                }
                finally
                {
                    SceneManager.SceneUnloaded -= a;
                    SceneManager.SceneUnloaded -= b;
                }
            }
        },
    };

    [Theory]
    [MemberData(nameof(Raisers))]
    public void AThrowingHandlerIsLoggedOnceAndTheNextStillRuns(string name, Action<Action<object>, Action<object>> raise)
    {
        var heard = new List<object>();
        raise(_ => throw new InvalidOperationException("handler bug"), heard.Add);

        // One entry means the second handler ran exactly once although the first threw; the row
        // name is the failure message.
        Assert.True(heard.Count == 1, name);
        Assert.Equal(1, sink.Count("handler bug"));
    }

    private sealed class Operation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
