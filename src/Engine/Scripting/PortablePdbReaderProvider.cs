using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Scripting;

/// <summary>
/// The default symbol provider: accepts a portable PDB that belongs to the image (its id matches the image's
/// CodeView entry) and drops anything else with one warning, so a stale or foreign PDB never breaks a load or
/// attaches wrong line numbers.
/// </summary>
public sealed class PortablePdbReaderProvider : ISymbolReaderProvider
{
    public const string NotPortablePdbLog = "[ScriptDomain] - Debug symbols are not a portable PDB; loading without them";
    public const string MismatchedPdbLog = "[ScriptDomain] - Debug symbols belong to another build of the assembly; loading without them";

    /// <summary>The shared instance; the provider holds no state.</summary>
    public static PortablePdbReaderProvider Instance { get; } = new();

    public byte[]? ReadSymbols(byte[] image, byte[] symbols)
    {
        BlobContentId pdbId;
        try
        {
            using var pdb = MetadataReaderProvider.FromPortablePdbStream(new MemoryStream(symbols, writable: false));
            var header = pdb.GetMetadataReader().DebugMetadataHeader;
            if (header is null)
            {
                Log.Warning(NotPortablePdbLog);
                return null;
            }

            pdbId = new BlobContentId(header.Id);
        }
        catch (BadImageFormatException)
        {
            Log.Warning(NotPortablePdbLog);
            return null;
        }

        using var pe = new PEReader(new MemoryStream(image, writable: false));
        var codeView = pe.ReadDebugDirectory().FirstOrDefault(e => e.Type == DebugDirectoryEntryType.CodeView);
        if (codeView.Type != DebugDirectoryEntryType.CodeView)
        {
            // Nothing to compare against; the runtime will use the symbols as they are.
            return symbols;
        }

        var data = pe.ReadCodeViewDebugDirectoryData(codeView);
        if (data.Guid != pdbId.Guid || codeView.Stamp != pdbId.Stamp)
        {
            Log.Warning(MismatchedPdbLog);
            return null;
        }

        return symbols;
    }
}
