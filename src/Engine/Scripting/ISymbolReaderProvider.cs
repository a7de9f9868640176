namespace Engine.Scripting;

/// <summary>
/// Decides which debug symbols accompany a hot-fix image in <see cref="ScriptDomain.LoadAssembly"/>. The runtime
/// reads portable PDBs itself; a provider only vets (or converts) the bytes first.
/// </summary>
public interface ISymbolReaderProvider
{
    /// <summary>
    /// Returns the portable PDB bytes to load with <paramref name="image"/>, or null to load the image without
    /// symbols. Called on the loading thread with non-empty <paramref name="symbols"/>; must not keep either array.
    /// </summary>
    byte[]? ReadSymbols(byte[] image, byte[] symbols);
}
