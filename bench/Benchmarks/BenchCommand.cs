/*
 * Builds the command tree for the benchmarks that BenchmarkDotNet does not run, and tells from the
 * first argument whether a command line belongs to that tree. Handles expects a root built by
 * Create, since it compares that argument with the root's direct children. Each action reads its
 * parsed values, passes them to one bench and returns that bench's exit code. Number arguments are
 * checked while parsing, so a bad one ends in a parse error before a bench starts.
 */
using System.CommandLine;
using System.Globalization;
using Benchmarks.Boot;
using Benchmarks.Memory;
using Benchmarks.Package;
using Benchmarks.Reload;
using Benchmarks.Update;
using Cli;

namespace Benchmarks;

/// <summary>
/// The runner's own commands, which measure whole processes or real-time runs; any other command line goes to
/// BenchmarkDotNet as it is.
/// </summary>
public static class BenchCommand
{
    /// <summary>
    /// The three words serve as the accepted input, the help text and the flags read in the action,
    /// and are matched with their exact case.
    /// </summary>
    private const string Unpaced = "unpaced";
    private const string NoHash = "nohash";
    private const string NoSync = "nosync";

    /// <summary>Whether the runner parses <paramref name="args"/> itself (one of its commands, or its help), rather than BenchmarkDotNet.</summary>
    public static bool Handles(IReadOnlyList<string> args, RootCommand root) =>
        args.Count > 0 && root.Children.OfType<Symbol>().Any(symbol => symbol is Command or System.CommandLine.Help.HelpOption && (symbol.Name == args[0] || Aliases(symbol).Contains(args[0])));

    /// <summary>
    /// Commands and options each declare their own alias list, which the shared base type lacks.
    /// For an option the list leaves out the name, so Handles tests both: "--help" matches by name,
    /// "-h" by alias.
    /// </summary>
    private static IEnumerable<string> Aliases(Symbol symbol) => symbol switch
    {
        Command command => command.Aliases,
        Option option => option.Aliases,
        _ => [],
    };

    public static RootCommand Create()
    {
        var root = new RootCommand("Benchmarks. Any other command line goes to BenchmarkDotNet, for example --filter '*Tween*' or --list flat.");
        root.Subcommands.Add(Plain("boot", "Whole-process boot time.", BootTime.RunAsync));
        root.Subcommands.Add(Plain("shop", "The shop's frame time and working set in the window (under Xvfb).", ShopMemory.RunAsync));
        root.Subcommands.Add(Plain("package", "The packaged game against the framework-dependent player.", PackagedGameBench.RunAsync));
        root.Subcommands.Add(Plain("reload", "Save-to-new-code of the watch mode.", LiveReloadBench.RunAsync));
        // This bench runs synchronously, so its finished exit code is wrapped in a task to fit
        // Plain.
        root.Subcommands.Add(Plain("delta", "Patched against whole updates.", () => Task.FromResult(DeltaUpdateBench.Run())));

        // Numbers and words share one list and may come in any order. "5 nohash" passes, while "0"
        // and "fast" are refused.
        var settings = new Argument<string[]>("settings")
        {
            Description = "A number of rounds (default 3), " + Unpaced + " (add frames back to back), " + NoHash + " (add the launch with the bundle hash check off), "
                + NoSync + " (add the launch with the merge's syncs to disk off).",
            Arity = ArgumentArity.ZeroOrMore,
        }.Checked("a number of rounds (1 or more), " + Unpaced + ", " + NoHash + " or " + NoSync, text => text is Unpaced or NoHash or NoSync || Whole(text) is > 0);
        var update = new Command("update", "The whole update against nginx, curl and aria2c.") { settings };
        update.SetAction(parse =>
        {
            var given = parse.GetValue(settings) ?? [];
            // Words turn into null and are skipped, and the last number wins: "5 nohash 2" gives 2
            // rounds, "nohash" alone gives 3.
            var rounds = given.Select(Whole).LastOrDefault(number => number is not null) ?? 3;
            return UpdatePathBench.Run(rounds, given.Contains(Unpaced), given.Contains(NoHash), given.Contains(NoSync));
        });
        root.Subcommands.Add(update);

        var scaleRounds = Count("rounds", "Rounds (default 3).", 3);
        var scaleCases = new Argument<string>("cases") { Description = "Cases by letter (default abcde).", DefaultValueFactory = _ => "abcde" };
        var scale = new Command("scale", "The update at scale: 500, 20,000 files and 50,000 rows, beside curl.") { scaleRounds, scaleCases };
        scale.SetAction(parse => ScaleBench.Run(parse.GetValue(scaleRounds), parse.GetValue(scaleCases)!));
        root.Subcommands.Add(scale);

        var networkRounds = Count("rounds", "Rounds (default 3).", 3);
        // Stays text here, because NetworkPathBench.Run splits and checks it. A bad list therefore
        // ends in that bench's exit code 1, not in a parse error.
        var trips = new Option<string>("--round-trips")
        {
            Description = "Round trips of the relay in milliseconds, comma-separated (default 0,40,150).",
            DefaultValueFactory = _ => "0,40,150",
        };
        var network = new Command("network", "The whole update over HTTPS through a latency relay, beside curl and aria2c.") { networkRounds, trips };
        network.SetAction(parse => Network.NetworkPathBench.Run(parse.GetValue(networkRounds), parse.GetValue(trips)!));
        root.Subcommands.Add(network);

        var installRounds = Count("rounds", "Rounds (default 3).", 3);
        var install = new Command("install", "A first start's install copy at 60 fps beside cp -r.") { installRounds };
        install.SetAction(parse => InstallCopyAt60Bench.Run(parse.GetValue(installRounds)));
        root.Subcommands.Add(install);

        var kills = Count("kills", "Kills a LoadType (default 10).", 10);
        var kill = new Command("kill", "The player killed at random points of an update, then a clean run.") { kills };
        kill.SetAction((parse, _) => KillSoakBench.RunAsync(parse.GetValue(kills)));
        root.Subcommands.Add(kill);
        return root;
    }

    private static Command Plain(string name, string description, Func<Task<int>> run)
    {
        var command = new Command(name, description);
        // The two-parameter lambda selects the asynchronous overload; its cancellation token is
        // not passed on to the bench.
        command.SetAction((_, _) => run());
        return command;
    }

    private static Argument<int> Count(string name, string description, int fallback) => new Argument<int>(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            // Without a token there is nothing to index below, so the fallback is returned first.
            if (result.Tokens.Count == 0)
            {
                return fallback;
            }

            var text = result.Tokens[0].Value;
            if (Whole(text) is > 0 and var number)
            {
                return number;
            }

            // The error keeps the action from running, so the fallback returned after it only
            // satisfies the signature.
            result.AddError(Accept.Message(result.Argument, "a whole number, 1 or more", text));
            return fallback;
        },
    };

    /// <summary>
    /// Digits only: "007" gives 7, while "-1", "+3", " 3", "1,000" and a number too large for an
    /// int give null. Zero comes back as 0, so callers test for more than 0 themselves.
    /// </summary>
    private static int? Whole(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
}
