/*
 * Turns the command line into one PackageRequest and hands it to Packager.Run, which does the
 * packaging. The options are declared first and gathered in a root command; its action then
 * settles the platforms, the game's three paths and the repository, in that order, before it
 * builds the request. RepositoryRoot is searched only when one of those three paths is not given.
 * Each problem the action handles goes to standard error with result 1; a finished run gives 0.
 */
using System.CommandLine;
using Cli;
using Package;

// dotnet run --project tools/Package -- --rid linux-x64 --out DIR [--build-settings FILE] [--hotfix PROJECT --player PROJECT --content DIR]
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
var hotFix = new Option<string?>("--hotfix")
{
    Description = "The game's hot-fix project, assembly HotFix_Project (default: src/HotFix of the repository).",
    HelpName = "PROJECT",
}.ExistingFile();
var player = new Option<string?>("--player")
{
    Description = "The game's player project, published for each platform with its Install/ folder (default: src/Player of the repository).",
    HelpName = "PROJECT",
}.ExistingFile();
var name = new Option<string?>("--name")
{
    Description = "The game's name: the executable and the archives' top folder (default: " + PackageTarget.ExecutableName + ").",
    HelpName = "NAME",
};
var sign = new Option<string?>("--sign")
{
    Description = "The studio's private key file (from the content builder's keygen): signs the content's release record and the hot-fix assembly's.",
    HelpName = "FILE",
}.ExistingFile();
// A flag left out reads as false, and the request takes its negation, so ReadyToRun is on unless
// this is given.
var noReadyToRun = new Option<bool>("--no-ready-to-run") { Description = "Publish without ReadyToRun code (faster to build, slower to start)." };

// Declaring an option is not enough: it must also be in this list, or the command does not
// recognise it.
var root = new RootCommand("Builds the game's release archives: the player self-contained with its install root, one archive a platform.")
{
    rids, output, buildSettings, content, hotFix, player, name, sign, noReadyToRun,
};

root.SetAction(parse =>
{
    var targets = new List<PackageTarget>();
    // Repeats may collect here, as when "all" comes with a named platform; Distinct is applied
    // when the request is built.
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
            // One unknown name ends the whole run before any packaging, even if earlier names were
            // found.
            Console.Error.WriteLine("Package: unknown --rid " + rid + "; one of " + string.Join(", ", PackageTarget.All.Select(t => t.Rid)) + ", all");
            return 1;
        }
    }

    // A game of its own names its projects and content; only the sample game's defaults need the repository.
    var game = (Content: FullPath(parse.GetValue(content)), HotFix: FullPath(parse.GetValue(hotFix)), Player: FullPath(parse.GetValue(player)));
    // Looks upward from the program's own folder first, then from the current one, so a start from
    // elsewhere can still find the solution file.
    var repository = game is { Content: not null, HotFix: not null, Player: not null }
        ? null
        : RepositoryRoot.Find(AppContext.BaseDirectory) ?? RepositoryRoot.Find(Environment.CurrentDirectory);
    // A null repository is an error only if a path is missing too. With just --content given and
    // no solution file found, the message names --hotfix and --player.
    if (repository is null && (game.Content is null || game.HotFix is null || game.Player is null))
    {
        var missing = string.Join(", ", new[] { ("--hotfix", game.HotFix), ("--player", game.Player), ("--content", game.Content) }.Where(o => o.Item2 is null).Select(o => o.Item1));
        Console.Error.WriteLine("Package: " + missing + " not given, and no repository (" + RepositoryRoot.SolutionFile + ") around " + Environment.CurrentDirectory + " to take the sample game's from");
        return 1;
    }

    try
    {
        // Paths go in absolute; an ungiven game path stays null and travels with a non-null
        // repository.
        var result = Packager.Run(
            new PackageRequest(
                repository,
                targets.Distinct().ToList(),
                Path.GetFullPath(parse.GetValue(output)!),
                parse.GetValue(buildSettings) is { } settings ? Path.GetFullPath(settings) : null,
                game.Content,
                !parse.GetValue(noReadyToRun),
                game.HotFix,
                game.Player,
                parse.GetValue(name),
                FullPath(parse.GetValue(sign))),
            Console.Out);
        Console.WriteLine("Package: done; serve " + result.ServerFolder + " (the hot-fix assembly and the content) from the servers the build settings name");
        return 0;
    }
    catch (Exception exception) when (exception is PackageException or ContentBuilder.BuildException or IOException or UnauthorizedAccessException)
    {
        // Only the listed exception types become a one-line message; others leave the action
        // uncaught here.
        Console.Error.WriteLine("Package: failed: " + exception.Message);
        return 1;
    }
});

return Commands.Invoke(root, args);

// Keeps null as "not given", since Path.GetFullPath throws on null. Run from /work, "game/content"
// becomes "/work/game/content".
static string? FullPath(string? path) => path is null ? null : Path.GetFullPath(path);
