namespace Engine.Rendering;

/// <summary>What a texture uploader holds on the GPU, for memory reports.</summary>
public interface ITextureMemoryReport
{
    /// <summary>GPU copies currently alive.</summary>
    int LiveTextures { get; }

    /// <summary>Pixel bytes of the GPU copies currently alive.</summary>
    long LiveTextureBytes { get; }

    /// <summary>The largest live GPU copies: name, width, height.</summary>
    IEnumerable<(string Name, int Width, int Height)> Largest(int count);
}
