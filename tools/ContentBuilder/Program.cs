using ContentBuilder;

using System.Text.RegularExpressions;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V]
const string Usage = "usage: ContentBuilder --content DIR --out DIR [--version V]";
string? content = null, output = null, version = null;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--help" or "-h" or "-?":
            Console.WriteLine(Usage);
            Console.WriteLine("  --content DIR   the content folder (\"Assets/\" and \"content.json\")");
            Console.WriteLine("  --out DIR       where the server and install sets are written (replaced whole)");
            Console.WriteLine("  --version V     the resource version, numbers joined by dots (default: content.json's)");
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

if (version is not null && !Regex.IsMatch(version, @"^[0-9]+(\.[0-9]+)*$"))
{
    Console.Error.WriteLine("--version must be numbers joined by dots (for example 1.0.4), not \"" + version + "\"");
    return 2;
}

try
{
    var bar = new ProgressBar(Console.Out, !Console.IsOutputRedirected);
    var rows = ContentBuild.Run(content, output, version, bar);
    bar.Finish();
    Console.WriteLine($"built {rows.Count} files into {Path.GetFullPath(output)}");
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
