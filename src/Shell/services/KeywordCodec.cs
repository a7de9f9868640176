using System.Text;

/// <summary>
/// The one-to-one single-character substitution shared with the game server. Each character to replace is
/// first fenced in "【" and "】" and only fenced characters are replaced, so no character is replaced twice.
/// </summary>
public sealed class KeywordCodec
{
    private const char FenceOpen = '【';
    private const char FenceClose = '】';

    private readonly Dictionary<char, char> encode;
    private readonly Dictionary<char, char> decode;

    public KeywordCodec(string keys, string values)
    {
        if (keys.Length != values.Length)
        {
            throw new ArgumentException("keys and values differ in length");
        }

        encode = new Dictionary<char, char>(keys.Length);
        decode = new Dictionary<char, char>(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            encode.Add(keys[i], values[i]);
            decode.Add(values[i], keys[i]);
        }

        Map = keys.Select((k, i) => new KeyValuePair<string, string>(k.ToString(), values[i].ToString())).ToArray();
    }

    /// <summary>The table as key/value strings, in table order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Map { get; }

    public string Encode(string data) => Substitute(data, encode);

    public string Decode(string data) => Substitute(data, decode);

    // Equivalent to fencing every mapped character and then replacing only fenced ones: a fence that was in
    // the text before stays, and a mapped character inside it is still replaced.
    private static string Substitute(string data, Dictionary<char, char> table)
    {
        if (string.IsNullOrEmpty(data))
        {
            return data;
        }

        var builder = new StringBuilder(data.Length);
        foreach (var c in data)
        {
            builder.Append(c is not FenceOpen and not FenceClose && table.TryGetValue(c, out var mapped) ? mapped : c);
        }

        return builder.ToString();
    }
}
