using System.CommandLine;
using Cli;
using Package;

// dotnet run --project tools/Package -- --rid linux-x64 --out DIR [--build-settings FILE]
var rids = new Option<string[]>("--rid")
{
    Description = "Platform to package (repeat for more): " + string.Join(", ", PackageTarget.All.Select(t => t.Rid)) + ", or all.",
    HelpName = "RID",
    Required = true,
    AllowMultipleArgumentsPerToken = true,
}.OneOf([.. PackageTarget.All.Select(t => t.Rid), "all"]);
var output = new Option<string>("--out") { Description = "Folder for the archives and the server set.", HelpName = "DIR", Required = true }.FolderOrNew();
var buildSettings = new Option<string?>("--build-settings")
{
    Description = "A build-settings.json that replaces the install root's (endpoints, channel, keys); default: the local servers.",
    HelpName = "FILE",
}.ExistingFile();
var content = new Option<string?>("--content") { Description = "The content folder (default: content/ of the repository).", HelpName = "DIR" }.ExistingFolder();
var noReadyToRun = new Option<bool>("--no-ready-to-run") { Description = "Publish without ReadyToRun code (faster to build, slower to start)." };

var root = new RootCommand("Builds the game's release archives: the player self-contained with its install root, one archive a platform.")
{
    rids, output, buildSettings, content, noReadyToRun,
};

root.SetAction(parse =>
{
    var targets = new List<PackageTarget>();
    foreach (var rid in parse.GetValue(rids) ?? [])
    {
        if (rid == "all")
        {
            targets.AddRange(PackageTarget.All);
        }
        else if (PackageTarget.Find(rid) is { } target)
        {
            targets.Add(target);
        }
        else
        {
            Console.Error.WriteLine("Package: unknown --rid " + rid + "; one of " + string.Join(", ", PackageTarget.All.Select(t => t.Rid)) + ", all");
            return 1;
        }
    }

    var repository = RepositoryRoot.Find(AppContext.BaseDirectory) ?? RepositoryRoot.Find(Environment.CurrentDirectory);
    if (repository is null)
    {
        Console.Error.WriteLine("Package: no repository (" + RepositoryRoot.SolutionFile + ") around " + AppContext.BaseDirectory);
        return 1;
    }

    try
    {
        var result = Packager.Run(
            new PackageRequest(
                repository,
                targets.Distinct().ToList(),
                Path.GetFullPath(parse.GetValue(output)!),
                parse.GetValue(buildSettings) is { } settings ? Path.GetFullPath(settings) : null,
                parse.GetValue(content) is { } folder ? Path.GetFullPath(folder) : null,
                !parse.GetValue(noReadyToRun)),
            Console.Out);
        Console.WriteLine("Package: done; serve " + result.ServerFolder + " (the hot-fix assembly and the content) from the servers the build settings name");
        return 0;
    }
    catch (Exception exception) when (exception is PackageException or ContentBuilder.BuildException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("Package: failed: " + exception.Message);
        return 1;
    }
});

return Commands.Invoke(root, args);
