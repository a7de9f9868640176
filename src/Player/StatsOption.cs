using System.CommandLine;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;

namespace Player;

/// <summary>
/// The developer overlay in the window (F3 shows and hides it) and the player option "--stats": headless, the
/// overlay's figures as a log line once a second; in the window, the overlay shown from the start.
/// </summary>
public static class StatsOption
{
    public static readonly Option<bool> Stats = new("--stats")
    {
        Description = "Headless: log frame time, main-thread CPU, draw calls, texture memory and managed heap once a second. Window: show the F3 overlay from the start.",
    };

    [ModuleInitializer]
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(Stats);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            previous(options);
            var stats = options.Parse.GetValue(Stats);
            if (options.Headless)
            {
                if (stats)
                {
                    StatsPrinter.Install();
                }
            }
            else
            {
                DevOverlay.Install(shown: stats);
            }
        };
    }
}
