namespace Engine.Content.Templates;

/// <summary>How a stored document names an asset: a bundle asset path (optionally with its bundle) or a built-in path.</summary>
internal readonly record struct AssetReference(string Path, bool IsBuiltin, string? Bundle);
