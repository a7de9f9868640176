/// <summary>Calls methods of the Android activity that hosts the game. Main thread.</summary>
public static class AndroidManager
{
    /// <summary>The engine's Android player class, opened on first use of this class.</summary>
    public static AndroidJavaClass playerClass
    {
        get => ShellContext.Current.State<AndroidPlayerSlot>().PlayerClass;
        set => ShellContext.Current.State<AndroidPlayerSlot>().PlayerClass = value;
    }

    /// <summary>The activity, read on every access from the player class's static field "currentActivity".</summary>
    public static IAndroidActivity currentActivity => playerClass.GetStatic<IAndroidActivity>(AndroidJavaClass.CurrentActivityField);

    /// <summary>Calls the activity's Java method <paramref name="func"/>; no result.</summary>
    public static void Call(string func, object[] args) => currentActivity.Call(func, args);

    /// <summary>Calls the activity's Java method <paramref name="func"/> and converts its result to <typeparamref name="T"/>.</summary>
    public static T Call<T>(string func, object[] args) => currentActivity.Call<T>(func, args);
}

/// <summary>The Android player class of a run's <see cref="ShellContext"/>.</summary>
internal sealed class AndroidPlayerSlot
{
    public AndroidJavaClass PlayerClass { get; set; } = new(AndroidJavaClass.PlayerClassName);
}
