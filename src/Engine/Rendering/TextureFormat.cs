namespace Engine.Rendering;

/// <summary>
/// The pixel format a texture was asked for. Storage is always RGBA32; the format is kept so code that cares (an
/// encoder, a backend) can tell what the content means, e.g. that an RGB24 texture's alpha is always opaque.
/// </summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}
