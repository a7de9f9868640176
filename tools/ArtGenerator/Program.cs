/*
 * Writes all generated pictures and sounds into the content folder, given as the first argument or
 * found by FindRepository, then lists them; it returns 1 if that folder doesn't exist.
 */
using ArtGenerator;

// dotnet run --project tools/ArtGenerator -- [content folder]; the same input always gives the same files.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content");
if (!Directory.Exists(root))
{
    Console.Error.WriteLine("ArtGenerator: no content folder at " + root);
    return 1;
}

// ToList drives the lazy sequences to their end, so the files are written here, before the first
// line is printed.
var written = Art.WriteAll(root).Concat(Sounds.WriteAll(root)).ToList();
foreach (var file in written)
{
    Console.WriteLine("ArtGenerator: " + Path.GetRelativePath(root, file));
}

return 0;

// Walks up from the current directory to the first one holding both "content" and "src", and falls
// back to the current directory.
static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (Directory.Exists(Path.Combine(dir.FullName, "content")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
        {
            return dir.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
