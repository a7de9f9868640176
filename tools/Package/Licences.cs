using System.Text;
using System.Xml.Linq;
using Newtonsoft.Json.Linq;

namespace Package;

/// <summary>
/// Writes the licence of every library a published player ships (the packages and the runtime pack its deps file
/// lists) into its "Licenses" folder. A package's own licence file is copied; a package that only names an SPDX
/// expression gets the standard text with its copyright line. A library whose licence cannot be found stops the
/// packaging: nothing ships without its licence.
/// </summary>
public static class Licences
{
    public const string FolderName = "Licenses";

    /// <summary>Licences of packages whose metadata names none; each checked by hand against the project's own licence.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Known = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        // Checked on StbImageWriteSharp 1.16.7 and StbTrueTypeSharp 1.26.12: neither package holds a licence file,
        // a licence element or a copyright in its assembly, so there is nothing inside them to check against. Their
        // sibling from the same authors, StbImageSharp 2.30.16, declares "Unlicense OR MIT", which is the dual licence
        // of the stb headers all three port; we ship under its public-domain half. Re-check on every version bump.
        ["StbImageWriteSharp"] = "Unlicense",
        ["StbTrueTypeSharp"] = "Unlicense",
    };

    /// <summary>What the native library Raylib-cs carries is made of; its licence travels with the bindings' own.</summary>
    internal const string RaylibNote = "The native raylib library (raylib.dll, libraylib.so, libraylib.dylib) is raylib by Ramon Santamaria and contributors, with GLFW and miniaudio inside, all under the zlib licence.";

    private static readonly string[] LicenceFileNames = ["LICENSE", "LICENSE.txt", "LICENSE.TXT", "LICENSE.md", "license.txt", "License.txt"];

    /// <summary>Writes one file per library; returns their names.</summary>
    /// <exception cref="PackageException">A library has no licence that can be shipped.</exception>
    public static IReadOnlyList<string> Write(string publishFolder, string depsFile, IReadOnlyList<string> packageFolders)
    {
        var target = Path.Combine(publishFolder, FolderName);
        Directory.CreateDirectory(target);
        var written = new List<string>();
        var libraries = (JObject?)JObject.Parse(File.ReadAllText(depsFile))["libraries"] ?? [];
        foreach (var (key, value) in libraries)
        {
            var type = value?["type"]?.ToString();
            if (type is not ("package" or "runtimepack"))
            {
                continue;
            }

            var slash = key.IndexOf('/');
            var id = key[..slash];
            var version = key[(slash + 1)..];
            if (type == "runtimepack")
            {
                id = id["runtimepack.".Length..];
            }

            var folder = packageFolders.Select(root => Path.Combine(root, id.ToLowerInvariant(), version)).FirstOrDefault(Directory.Exists)
                ?? throw new PackageException("the package " + id + " " + version + " is not in the package folders (" + string.Join(", ", packageFolders) + ")");
            var name = id + ".LICENSE.txt";
            File.WriteAllText(Path.Combine(target, name), Text(id, version, folder), new UTF8Encoding(false));
            written.Add(name);
            var notices = Path.Combine(folder, "THIRD-PARTY-NOTICES.TXT");
            if (File.Exists(notices))
            {
                var noticesName = id + ".THIRD-PARTY-NOTICES.txt";
                File.Copy(notices, Path.Combine(target, noticesName), overwrite: true);
                written.Add(noticesName);
            }
        }

        return written;
    }

    /// <summary>The licence text of one package: its own file, or the standard text of its licence expression.</summary>
    internal static string Text(string id, string version, string packageFolder)
    {
        var header = new StringBuilder().Append(id).Append(' ').Append(version).Append('\n');
        var nuspec = Directory.EnumerateFiles(packageFolder, "*.nuspec").FirstOrDefault();
        XElement? metadata = null;
        if (nuspec is not null)
        {
            metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
            foreach (var field in new[] { "authors", "copyright", "projectUrl" })
            {
                if (Field(metadata, field) is { Length: > 0 } text)
                {
                    header.Append(field).Append(": ").Append(text).Append('\n');
                }
            }
        }

        if (id.Equals("Raylib-cs", StringComparison.OrdinalIgnoreCase))
        {
            header.Append(RaylibNote).Append('\n');
        }

        header.Append('\n');
        var file = LicenceFileNames.Select(n => Path.Combine(packageFolder, n)).FirstOrDefault(File.Exists);
        if (file is not null)
        {
            return header + File.ReadAllText(file);
        }

        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var expression = licence?.Attribute("type")?.Value == "expression" ? licence.Value : Known.GetValueOrDefault(id);
        if (expression is null)
        {
            throw new PackageException("no licence found for the package " + id + " " + version + " (" + packageFolder + "); add it to the known licences once checked");
        }

        header.Append("Licence: ").Append(expression).Append('\n');
        foreach (var part in expression.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => p is not ("OR" or "AND" or "(" or ")")))
        {
            header.Append('\n').Append(part).Append(":\n\n").Append(StandardText(part.Trim('(', ')'), id));
        }

        return header.ToString();
    }

    private static string? Field(XElement? metadata, string name) =>
        metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();

    private static string StandardText(string spdx, string id)
    {
        using var stream = typeof(Licences).Assembly.GetManifestResourceStream("LicenceTexts." + spdx)
            ?? throw new PackageException("the package " + id + " is under " + spdx + ", whose text the packager does not hold");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
