/*
 * Turns the command line into calls on the build and signing code, and their outcomes into console
 * lines and exit codes. The constructor wires the option properties into a root command that
 * builds and two subcommands, keygen and sign; the action of the invoked command reads the parsed
 * values and hands them to a private handler. Release options travel as a delegate that the
 * handler calls inside its try block, so an unreadable key file is reported like other build
 * failures. A handler returns 0 on success and 1 on an expected failure; other exception types
 * pass through.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using Cli;

namespace ContentBuilder;

/// <summary>
/// The content builder's command line: the root command builds; tasks of their own (keys, signatures) join it as
/// subcommands.
/// </summary>
public sealed partial class ContentBuilderCommand
{
    /// <summary>
    /// Property initializers run before this body, so the option objects exist by the time they are
    /// added to a command here.
    /// </summary>
    public ContentBuilderCommand()
    {
        // The builder's --version is the resource version, not the tool's.
        Root = Commands.Root("Builds the game's content into a server set and an install set.", version: false);
        Root.Options.Add(Content);
        Root.Options.Add(Out);
        Root.Options.Add(Version);
        Root.Options.Add(Previous);
        Root.Options.Add(Sign);
        Root.Options.Add(Sequence);
        Root.Options.Add(Expires);
        // An option must be added to the command whose action reads it. Content and Out are
        // required, hence the null-forgiving marks; a missing --sign stays null and leads to an
        // unsigned record.
        Root.SetAction(parse => Build(
            parse.GetValue(Content)!,
            parse.GetValue(Out)!,
            parse.GetValue(Version),
            parse.GetValue(Previous) ?? [],
            () => ReleaseOptions.From(parse.GetValue(Sign), parse.GetValue(Sequence), parse.GetValue(Expires))));

        var keygen = new Command("keygen", "Writes a new signing key pair: the private key (owner-only) and the public key for trustedKeys.");
        keygen.Options.Add(PrivateKeyOut);
        keygen.Options.Add(PublicKeyOut);
        keygen.SetAction(parse => Keygen(parse.GetValue(PrivateKeyOut)!, parse.GetValue(PublicKeyOut)!));
        Root.Subcommands.Add(keygen);

        var sign = new Command("sign", "Signs one file (the hot-fix assembly), writing PATH.sig beside it.");
        sign.Options.Add(Key);
        sign.Options.Add(File);
        sign.Options.Add(FileVersion);
        // The same Sequence and Expires objects serve the root and this subcommand, so a change to
        // their parsing or help text alters both.
        sign.Options.Add(Sequence);
        sign.Options.Add(Expires);
        sign.SetAction(parse => SignFile(
            parse.GetValue(File)!,
            parse.GetValue(FileVersion),
            () => ReleaseOptions.From(parse.GetValue(Key)!, parse.GetValue(Sequence), parse.GetValue(Expires))));
        Root.Subcommands.Add(sign);
    }

    public RootCommand Root { get; }

    public Option<string> Content { get; } = new Option<string>("--content")
    {
        Description = "The content folder (\"Assets/\" and \"content.json\").",
        HelpName = "DIR",
        Required = true,
    }.ExistingFolder();

    public Option<string> Out { get; } = new Option<string>("--out")
    {
        Description = "Where the server and install sets are written (replaced whole).",
        HelpName = "DIR",
        Required = true,
    }.FolderOrNew();

    /// <summary>
    /// Shares the name --version with FileVersion but belongs to the root command; this one is
    /// checked against DottedNumbers, while FileVersion takes free text.
    /// </summary>
    public Option<string?> Version { get; } = new Option<string?>("--version")
    {
        Description = "The resource version, numbers joined by dots (default: content.json's).",
        HelpName = "V",
    }.Checked("numbers joined by dots (for example 1.0.4)", text => DottedNumbers().IsMatch(text));

    public Option<string[]> Previous { get; } = new Option<string[]>("--previous")
    {
        Description = "An earlier release's server set; changed bundles get patches from it (repeatable).",
        HelpName = "DIR",
    }.ExistingFolder();

    public Option<string?> Sign { get; } = new Option<string?>("--sign")
    {
        Description = "The private key file (from keygen) that signs the release record; without it the record is unsigned.",
        HelpName = "FILE",
    }.ExistingFile();

    public Option<long?> Sequence { get; } = new Option<long?>("--sequence")
    {
        Description = "The record's sequence (default: the UTC time in seconds, so a later build gets a higher one).",
        HelpName = "N",
    }.Parsed<long?>("a whole number, 0 or more", (string text, out long? value) =>
    {
        // NumberStyles.None accepts digits alone, so "-1", "+5" and "1 000" fail, as does a number
        // too large for a long; a failure leaves null, which the next line turns into a rejection.
        value = long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : null;
        return value is not null;
    });

    /// <summary>
    /// TryParseExpiry reads a text without an offset as UTC, so 2027-03-01 means midnight at the
    /// start of that day, and it refuses a time that is not later than now.
    /// </summary>
    public Option<DateTimeOffset?> Expires { get; } = new Option<DateTimeOffset?>("--expires")
    {
        Description = "When the record stops being accepted, a UTC date or instant (default: 8 weeks from now).",
        HelpName = "WHEN",
    }.Parsed<DateTimeOffset?>("a future UTC date or instant (for example 2027-03-01)", ReleaseSigning.TryParseExpiry);

    public Option<string> PrivateKeyOut { get; } = new Option<string>("--private")
    {
        Description = "Where the private key is written (owner-only; keep it offline or in a CI secret).",
        HelpName = "FILE",
        Required = true,
    }.FileOrNew();

    public Option<string> PublicKeyOut { get; } = new Option<string>("--public")
    {
        Description = "Where the public key is written, one line of base64 as trustedKeys takes it.",
        HelpName = "FILE",
        Required = true,
    }.FileOrNew();

    public Option<string> Key { get; } = new Option<string>("--key")
    {
        Description = "The private key file (from keygen).",
        HelpName = "FILE",
        Required = true,
    }.ExistingFile();

    public Option<string> File { get; } = new Option<string>("--file")
    {
        Description = "The file to sign; its record is written to PATH.sig.",
        HelpName = "PATH",
        Required = true,
    }.ExistingFile();

    public Option<string?> FileVersion { get; } = new Option<string?>("--version")
    {
        Description = "The version the record names (default: the assembly's version).",
        HelpName = "V",
    };

    private static int Keygen(string privateFile, string publicFile) => Run(() =>
    {
        // Throws when the private file exists already, before either file is written; an existing
        // public file is replaced.
        ReleaseSigning.GenerateKeyFiles(privateFile, publicFile);
        Console.WriteLine("wrote the private key to " + Path.GetFullPath(privateFile) + " and the public key to " + Path.GetFullPath(publicFile));
    });

    private static int SignFile(string path, string? version, Func<ReleaseOptions> release) => Run(() =>
    {
        // The delegate runs before SignFile starts, so a bad key fails before the target file is
        // read. A null version becomes the assembly's own, or "0" for a file that is no assembly.
        var target = ReleaseSigning.SignFile(path, version, release());
        Console.WriteLine("signed " + Path.GetFullPath(path) + " into " + Path.GetFullPath(target));
    });

    /// <summary>
    /// Shared by keygen and sign. It prints the message whole, where Build splits it into lines.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception exception) when (exception is BuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("failed: " + exception.Message);
            return 1;
        }
    }

    private static int Build(string content, string output, string? version, string[] previous, Func<ReleaseOptions> release)
    {
        try
        {
            var bar = new ProgressBar(Console.Out, !Console.IsOutputRedirected);
            // The options, and with them the private key, are evaluated before the build is
            // entered, so a bad key file costs no build time.
            var report = ContentBuild.Build(content, output, version, previous, bar, release());
            bar.Finish();
            Console.WriteLine($"built {report.Outputs.Count} files into {Path.GetFullPath(output)}");
            if (previous.Length > 0)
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
                // A message "a\nb" gives two lines, both with the prefix, so that a search of the
                // log for "build failed:" finds the second problem too.
                Console.Error.WriteLine("build failed: " + line);
            }

            return 1;
        }
    }

    /// <summary>
    /// Digits are needed on both sides of a dot: "7" and "1.0.4" match, "1.", "1..4" and "v1" do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*$")]
    private static partial Regex DottedNumbers();
}
