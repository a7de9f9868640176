using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The shell's own records, mapped at build time: reading and writing them needs no reflection over their members
/// and nothing is learnt about them at run time. Public fields and properties; numbers may also come as strings.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = JsonCommentHandling.Skip,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(BuildSettings))]
[JsonSerializable(typeof(SdkSettings))]
[JsonSerializable(typeof(AdCallbackInfo))]
[JsonSerializable(typeof(AdError))]
[JsonSerializable(typeof(StoreUser))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(HotFixConfig))]
internal sealed partial class ShellJsonContext : JsonSerializerContext
{
    /// <summary>The context's options with text kept readable: non-ASCII characters are not escaped.</summary>
    public static ShellJsonContext Readable => ReadableHolder.Context;

    // Made on first use: the generated half of this class sets up Default in its own static initializers.
    private static class ReadableHolder
    {
        internal static readonly ShellJsonContext Context = new(new JsonSerializerOptions(Default.Options)
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }
}
