namespace Engine.Json;

/// <summary>The token a <see cref="JsonReader"/> stands on.</summary>
public enum JsonToken
{
    None,
    ObjectStart,
    PropertyName,
    ObjectEnd,
    ArrayStart,
    ArrayEnd,
    Int,
    Long,
    Double,
    String,
    Boolean,
    Null,
}
