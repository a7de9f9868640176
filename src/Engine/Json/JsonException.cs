namespace Engine.Json;

/// <summary>
/// Thrown by <see cref="JsonMapper"/> for malformed JSON text or a value that does not fit the requested type.
/// The message names the problem and, where known, its line and position.
/// </summary>
public sealed class JsonException : Exception
{
    public JsonException(string message)
        : base(message)
    {
    }

    public JsonException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
