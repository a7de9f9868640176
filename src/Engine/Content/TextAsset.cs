using System.Text;

namespace Engine.Content;

/// <summary>
/// A text or binary file packed as an asset. <see cref="Text"/> is decoded from the bytes on first use (UTF-8,
/// honouring a byte-order mark). Owned by the bundle it came from: <c>Unload(true)</c> disposes it.
/// </summary>
public sealed class TextAsset : IDisposable
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>Makes a text asset from text (stored as UTF-8).</summary>
    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text)) => this.text = text;

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The raw bytes; empty once destroyed. Do not modify.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes as text; empty once destroyed.</summary>
    public string Text => text ??= Decode(bytes);

    /// <summary>True once the owning bundle destroyed this asset.</summary>
    public bool IsDestroyed { get; private set; }

    public void Dispose()
    {
        IsDestroyed = true;
        bytes = [];
        text = string.Empty;
    }

    public override string ToString() => Text;

    private static string Decode(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
