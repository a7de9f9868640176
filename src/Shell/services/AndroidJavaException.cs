/// <summary>An exception raised on the Java side of the bridge, carried over to the caller.</summary>
public sealed class AndroidJavaException(string message) : Exception(message)
{
}
