/*
 * Reads the arguments, checks them, then runs a single content build and reports how it went.
 * Control runs top to bottom and each early return carries an exit code: 0 for help or a finished
 * build, 2 for arguments refused before the build starts, 1 for a build that ends in one of the
 * three caught exception kinds. Refusals and failures go to standard error, while progress and the
 * result go to standard output.
 */
using System.Text.RegularExpressions;
using ContentBuilder;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V] [--previous DIR]...
const string Usage = "usage: ContentBuilder --content DIR --out DIR [--version V] [--previous DIR]...";
string? content = null, output = null, version = null;
var previous = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    // Null when the option is the last argument. The options that take a value step past it with
    // an extra i++, so a folder called "--out" would be read as a value and not as an option.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--help" or "-h" or "-?":
            Console.WriteLine(Usage);
            Console.WriteLine("  --content DIR   the content folder (\"Assets/\" and \"content.json\")");
            Console.WriteLine("  --out DIR       where the server and install sets are written (replaced whole)");
            Console.WriteLine("  --version V     the resource version, numbers joined by dots (default: content.json's)");
            Console.WriteLine("  --previous DIR  an earlier release's server set; changed bundles get patches from it (repeatable)");
            return 0;
        case "--content":
            content = value;
            i++;
            break;
        case "--out":
            output = value;
            i++;
            break;
        case "--version":
            version = value;
            i++;
            break;
        case "--previous":
            if (value is null)
            {
                Console.Error.WriteLine("--previous needs an earlier release's server set folder");
                return 2;
            }

            previous.Add(value);
            i++;
            break;
        default:
            Console.Error.WriteLine("unknown argument: " + args[i]);
            return 2;
    }
}

if (content is null || output is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

// Each dot must have digits on both sides: "1.0.4" and "7" pass, "1..2" and "banana" do not. An
// absent version skips the check.
if (version is not null && !Regex.IsMatch(version, @"^[0-9]+(\.[0-9]+)*$"))
{
    Console.Error.WriteLine("--version must be numbers joined by dots (for example 1.0.4), not \"" + version + "\"");
    return 2;
}

try
{
    // Redirected output gets plain lines, as a log file cannot redraw a line.
    var bar = new ProgressBar(Console.Out, !Console.IsOutputRedirected);
    var report = ContentBuild.Build(content, output, version, previous, bar);
    bar.Finish();
    Console.WriteLine($"built {report.Outputs.Count} files into {Path.GetFullPath(output)}");
    if (previous.Count > 0)
    {
        Console.WriteLine(PatchBuild.Summary(report.Patches));
    }
    return 0;
}
catch (Exception exception) when (exception is BuildException or IOException or UnauthorizedAccessException)
{
    // One line per problem, each naming its file.
    foreach (var line in exception.Message.Split('\n'))
    {
        Console.Error.WriteLine("build failed: " + line);
    }

    return 1;
}
