using System.Collections.Concurrent;
using Engine;

/// <summary>
/// Desktop stand-in of the game's Android activity: a table of named Java methods (it knows "initCSJ"), a worker
/// thread standing in for the Android UI thread, and the system toast drawn as an in-window toast. Results of UI
/// tasks come back to the main thread through <see cref="MainThread.Post"/>.
/// </summary>
public sealed class AndroidActivityStandIn : IAndroidActivity, IDisposable
{
    internal const string InitCsjLog = "AndroidActivity: initCSJ, ad network adapter ready";
    internal const string UiTaskFailedLog = "AndroidActivity: UI task failed: ";
    internal const string UiThreadName = "AndroidUiThread";

    private readonly Dictionary<string, Func<object?[], object?>> methods;
    private readonly BlockingCollection<Action> uiQueue = [];
    private readonly Lock startLock = new();
    private Thread? uiThread;

    public AndroidActivityStandIn()
    {
        methods = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            ["initCSJ"] = _ =>
            {
                CsjInitialised = true;
                Log.Debug(InitCsjLog);
                return null;
            },
        };
    }

    /// <summary>Set once "initCSJ" ran.</summary>
    public bool CsjInitialised { get; private set; }

    /// <summary>Names of the methods called, in order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The managed thread id of the UI thread, once started.</summary>
    public int? UiThreadId => uiThread?.ManagedThreadId;

    /// <summary>Adds or replaces a named Java method.</summary>
    public void Define(string name, Func<object?[], object?> method) => methods[name] = method;

    public void Call(string method, object?[] args) => Invoke(method, args);

    public T Call<T>(string method, object?[] args)
    {
        var result = Invoke(method, args);
        return result is null ? default! : (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RunOnUiThread(Action task)
    {
        EnsureUiThread();
        uiQueue.Add(task);
    }

    public void ShowToast(string text, int duration)
    {
        var seconds = duration == AndroidToastView.LENGTH_LONG ? 3.5f : 2f;
        MainThread.Post(() => AndroidToastView.Show(text, seconds));
    }

    public void Dispose() => uiQueue.CompleteAdding();

    private object? Invoke(string method, object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
        {
            throw new AndroidJavaException("java.lang.NoSuchMethodError: no non-static method with name='" + method + "'");
        }

        Calls.Add(method);
        return body(args ?? []);
    }

    private void EnsureUiThread()
    {
        lock (startLock)
        {
            if (uiThread is not null)
            {
                return;
            }

            uiThread = new Thread(RunUiLoop) { IsBackground = true, Name = UiThreadName };
            uiThread.Start();
        }
    }

    private void RunUiLoop()
    {
        foreach (var task in uiQueue.GetConsumingEnumerable())
        {
            try
            {
                task();
            }
            catch (Exception exception)
            {
                MainThread.Post(() => Log.Error(UiTaskFailedLog + exception.Message));
            }
        }
    }
}
