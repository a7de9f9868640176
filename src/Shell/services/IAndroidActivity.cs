/// <summary>The Android activity hosting the game, as the shell reaches it through the engine's Java bridge.</summary>
public interface IAndroidActivity
{
    /// <summary>Calls the activity's Java method; an unknown method raises <see cref="AndroidJavaException"/>.</summary>
    void Call(string method, object?[] args);

    /// <summary>Calls the activity's Java method and converts its result.</summary>
    T Call<T>(string method, object?[] args);

    /// <summary>Queues a task for the activity's UI thread; returns at once.</summary>
    void RunOnUiThread(Action task);

    /// <summary>android.widget.Toast.makeText(activity, text, duration).show(); call it on the UI thread.</summary>
    void ShowToast(string text, int duration);
}
