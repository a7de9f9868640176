using ContentBuilder;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V] [--previous DIR]...
string? content = null, output = null, version = null;
var previous = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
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
    Console.Error.WriteLine("usage: ContentBuilder --content DIR --out DIR [--version V] [--previous DIR]...");
    return 2;
}

try
{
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
    Console.Error.WriteLine("build failed: " + exception.Message);
    return 1;
}
