/// <summary>A handle on a Java class of the Android runtime; the desktop build knows the player class only.</summary>
public sealed class AndroidJavaClass(string className)
{
    /// <summary>The engine's Android player activity class, whose static "currentActivity" is the running activity.</summary>
    internal const string PlayerClassName = "com.mysteryshop.engine.PlayerActivity";
    internal const string CurrentActivityField = "currentActivity";

    public string ClassName { get; } = className;

    /// <summary>Reads a static field; the player class's "currentActivity" is the activity stand-in.</summary>
    public T GetStatic<T>(string fieldName)
    {
        if (ClassName == PlayerClassName && fieldName == CurrentActivityField && StandIns.Activity is T activity)
        {
            return activity;
        }

        throw new AndroidJavaException("java.lang.NoSuchFieldError: no static field with name='" + fieldName + "' in " + ClassName);
    }
}
