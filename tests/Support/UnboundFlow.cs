using System.Runtime.ExceptionServices;

namespace TestSupport;

/// <summary>Runs code on a thread of its own that inherits no flow-local values: as a native callback or a worker bound to no host would.</summary>
public static class UnboundFlow
{
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>The result of <paramref name="run"/> on a fresh thread without the caller's flow; what it throws is thrown here.</summary>
    public static T Run<T>(Func<T> run)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try
                {
                    result = run();
                }
                catch (Exception exception)
                {
                    failure = ExceptionDispatchInfo.Capture(exception);
                }
            });
            thread.Start();
        }

        if (!thread.Join(Ceiling))
        {
            throw new TimeoutException("the thread without a flow did not end within " + Ceiling);
        }

        failure?.Throw();
        return result;
    }
}
