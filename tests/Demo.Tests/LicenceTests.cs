/*
 * Builds small package folders on disk and checks what Licences.Text makes of them. Package writes
 * a nuspec, and a licence file where the case has one, under the test's temporary folder and
 * returns the path. The tests hand that path to Licences.Text with the same id and version, then
 * look for expected parts in the text or for a PackageException. Dispose removes the folders.
 */
using Package;

namespace Demo.Tests;

/// <summary>How the packager finds the licence of one shipped package.</summary>
public sealed class LicenceTests : IDisposable
{
    private readonly TempFolder folder = new("licences");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// An OR expression must yield the text of both licences. The last case has no licence element
    /// at all and still expects Unlicense, so there the answer has to come from the package id.
    /// </summary>
    public static readonly TheoryData<string, string, string?, string[]> Cases = new()
    {
        // id, the nuspec's licence element, a licence file's text, what the written text must hold
        { "Some.Lib", "<license type=\"expression\">MIT</license>", null, ["Some.Lib 2.0.0", "Licence: MIT", "Permission is hereby granted", "copyright: (c) Someone"] },
        { "Some.Lib", "<license type=\"expression\">Unlicense OR MIT</license>", null, ["public domain", "Permission is hereby granted"] },
        { "Raylib-cs", "<license type=\"expression\">Zlib</license>", null, ["This software is provided 'as-is'", Licences.RaylibNote] },
        { "Some.Lib", "<license type=\"file\">LICENSE</license>", "Own licence, word for word.", ["Own licence, word for word."] },
        { "StbTrueTypeSharp", string.Empty, null, ["Licence: Unlicense", "public domain"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesThePackagesOwnLicenceOrTheStandardTextOfItsExpression(string id, string licence, string? file, string[] expected)
    {
        var package = Package(id, licence, file);

        var text = Licences.Text(id, "2.0.0", package);

        Assert.All(expected, part => Assert.Contains(part, text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to fail: no licence element for an id with no known licence, and an expression that
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<license type=\"expression\">GPL-3.0-only</license>")]
    public void PackageWithoutAShippableLicenceStopsThePackaging(string licence)
    {
        var package = Package("Unknown.Lib", licence, null);

        var error = Assert.Throws<PackageException>(() => Licences.Text("Unknown.Lib", "2.0.0", package));

        Assert.Contains("Unknown.Lib", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Folder and nuspec names use the lower-cased id, so "Some.Lib" becomes
    /// some.lib/2.0.0/some.lib.nuspec.
    /// </summary>
    private string Package(string id, string licence, string? file)
    {
        var path = Path.Combine(folder.Path, id.ToLowerInvariant(), "2.0.0");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, id.ToLowerInvariant() + ".nuspec"),
            "<?xml version=\"1.0\"?><package xmlns=\"http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd\"><metadata><id>" + id
            + "</id><version>2.0.0</version><authors>Someone</authors><copyright>(c) Someone</copyright>" + licence + "</metadata></package>");
        // The name LICENSE must match the one in the case's file element.
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(path, "LICENSE"), file);
        }

        return path;
    }
}
