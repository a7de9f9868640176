using System.CommandLine;
using System.Runtime.CompilerServices;
using Engine;

namespace Player;

/// <summary>
/// The player option "--quit-on-log TEXT": the run quits with exit code 0 at the first log line that contains
/// TEXT, so a game's smoke test (a studio's CI, headless) ends as soon as the game says it reached a screen.
/// </summary>
public static class QuitOnLogOption
{
    public const string QuitLog = "Player: logged \"{0}\"; quitting";

    public static readonly Option<string?> QuitOnLog = new("--quit-on-log")
    {
        Description = "Quit (exit code 0) at the first log line that contains TEXT.",
        HelpName = "TEXT",
    };

    [ModuleInitializer]
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(QuitOnLog);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            if (options.Parse.GetValue(QuitOnLog) is { Length: > 0 } text)
            {
                Log.AddSink(new QuitSink(text));
            }

            previous(options);
        };
    }

    private sealed class QuitSink(string text) : ILogSink
    {
        private int seen;

        public void Write(LogLevel level, string message)
        {
            if (message.Contains(text, StringComparison.Ordinal) && Interlocked.Exchange(ref seen, 1) == 0)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, QuitLog, text));
                Application.Quit();
            }
        }
    }
}
