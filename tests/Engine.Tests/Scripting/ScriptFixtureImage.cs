/*
 * Reads the compiled fixture and its symbols from disk on every access and builds a new domain
 * from them, so callers share neither byte arrays nor domains.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>The stand-in hot-fix assembly (tests/Fixtures/ScriptFixture) that the build copies next to the tests.</summary>
internal static class ScriptFixtureImage
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "ScriptFixture");

    public static byte[] Image => File.ReadAllBytes(Path.Combine(Folder, "ScriptFixture.dll"));

    public static byte[] Symbols => File.ReadAllBytes(Path.Combine(Folder, "ScriptFixture.pdb"));

    public static ScriptDomain NewDomain(bool withSymbols = true)
    {
        var domain = new ScriptDomain();
        // Both streams are closed on return, which relies on LoadAssembly having finished with
        // them.
        using var image = new MemoryStream(Image);
        using var symbols = withSymbols ? new MemoryStream(Symbols) : null;
        domain.LoadAssembly(image, symbols);
        return domain;
    }
}
