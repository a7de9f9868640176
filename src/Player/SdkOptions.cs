using System.Collections;
using System.CommandLine;
using System.Runtime.CompilerServices;
using Cli;
using Engine;

namespace Player;

/// <summary>
/// Desktop stand-ins for what a phone would do: "--android-message NAME:TEXT" sends the Android bridge a message
/// once the game has started, "--android-console" reads such lines from standard input, and "--sdk-demo" opens
/// the advertising stand-in's rewarded-video overlay on its own.
/// </summary>
public static class SdkOptions
{
    public static readonly Option<string[]> AndroidMessage = new Option<string[]>("--android-message")
    {
        Description = "Send the Android bridge NAME:TEXT (ShowMessage, DoWeiXinLogin, GetPhoneNumber) after the game starts.",
        HelpName = "NAME:TEXT",
        AllowMultipleArgumentsPerToken = false,
    }.Checked("NAME:TEXT with NAME one of " + string.Join(", ", AndroidMessages.Names), line => line.IndexOf(':') is > 0 and var colon && AndroidMessages.Names.Contains(line[..colon].Trim()));

    public static readonly Option<bool> AndroidConsole = new("--android-console") { Description = "Read NAME:TEXT lines for the Android bridge from standard input." };

    public static readonly Option<bool> SdkDemo = new("--sdk-demo") { Description = "Show the rewarded-video overlay of the advertising stand-in." };

#pragma warning disable CA2255 // Options register before Main parses the command line, like the other player options.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        PlayerCommand.ExtraOptions.Add(AndroidMessage);
        PlayerCommand.ExtraOptions.Add(AndroidConsole);
        PlayerCommand.ExtraOptions.Add(SdkDemo);
        var previous = StartScene.Builder;
        StartScene.Builder = options =>
        {
            if (options.Parse.GetValue(SdkDemo))
            {
                global::SdkDemo.Build();
                return;
            }

            previous(options);
            var messages = options.Parse.GetValue(AndroidMessage) ?? [];
            if (messages.Length > 0)
            {
                new SceneObject("AndroidMessageSender").AddComponent<MessageSender>().Messages = messages;
            }

            if (options.Parse.GetValue(AndroidConsole))
            {
                AndroidMessages.StartConsoleReader(Console.In);
            }
        };
    }

    /// <summary>Holds the messages until the game code runs, then sends them in order.</summary>
    private sealed class MessageSender : Behaviour
    {
        public string[] Messages { get; set; } = [];

        protected override void Start() => StartCoroutine(SendWhenStarted());

        private IEnumerator SendWhenStarted()
        {
            yield return new WaitUntil(() => HotFixManager.instance?.InitDone == true);
            foreach (var message in Messages)
            {
                AndroidMessages.Send(message);
            }
        }
    }
}
