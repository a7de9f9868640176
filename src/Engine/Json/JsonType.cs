namespace Engine.Json;

/// <summary>What a <see cref="JsonData"/> node holds. <see cref="None"/> is a fresh node that the first use shapes.</summary>
public enum JsonType
{
    None,
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Boolean,
}
