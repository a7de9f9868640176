/*
 * Runs the bake from the command line, printing each written file; the optional first argument
 * names the output folder.
 */
using Engine;
using TemplateBaker;

// Bakes the shell's built-in launch-screen templates and their images (default: src/Shell/BuiltinResources).
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "src", "Shell", "BuiltinResources");
using var host = new HeadlessHost();
foreach (var file in Baker.Bake(Path.GetFullPath(folder)))
{
    Console.WriteLine(file);
}

return 0;

// Climbs from the current directory to the nearest folder containing the solution file, and throws
// if it passes the drive's root.
static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "MysteryShop.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("run inside the repository or pass the output folder");
}
