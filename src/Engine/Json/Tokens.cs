/*
 * Words a JSON token kind for the converters' error messages, as in "found an array"; a kind
 * without a phrase falls back to its enum name.
 */
using System.Text.Json;

namespace Engine.Json;

internal static class Tokens
{
    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
