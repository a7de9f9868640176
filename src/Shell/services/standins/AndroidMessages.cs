using System.Collections.Immutable;
using Engine;

/// <summary>
/// Delivers the Android side's messages to <see cref="ZTAndroidBridge"/> on the desktop: from a player option
/// ("NAME:TEXT", e.g. --android-message ShowMessage:你好) or from lines typed on the debug console. Any thread; the
/// message reaches the bridge on the main thread.
/// </summary>
public static class AndroidMessages
{
    internal const string BadLineLog = "AndroidMessages: expected NAME:TEXT with NAME one of ShowMessage, DoWeiXinLogin, GetPhoneNumber: ";
    internal const string NoBridgeLog = "AndroidMessages: no ZTAndroidBridge in the scene; message dropped: ";
    internal const string ConsoleThreadName = "AndroidMessageConsole";

    /// <summary>The message names the bridge handles.</summary>
    public static readonly ImmutableArray<string> Names = ["ShowMessage", "DoWeiXinLogin", "GetPhoneNumber"];

    /// <summary>Queues "NAME:TEXT" for the bridge. False (and a warning) when the line is not such a message.</summary>
    public static bool Send(string line)
    {
        var colon = line?.IndexOf(':') ?? -1;
        var name = colon > 0 ? line![..colon].Trim() : string.Empty;
        if (!Names.Contains(name))
        {
            Log.Warning(BadLineLog + (line ?? string.Empty));
            return false;
        }

        var text = line![(colon + 1)..];
        if (MainThread.IsCurrent)
        {
            Deliver(name, text);
        }
        else
        {
            MainThread.Post(() => Deliver(name, text));
        }

        return true;
    }

    /// <summary>Reads lines from <paramref name="reader"/> on a background thread and sends each non-empty one.</summary>
    public static Thread StartConsoleReader(TextReader reader)
    {
        var thread = new Thread(() =>
        {
            while (reader.ReadLine() is { } line)
            {
                if (line.Trim().Length > 0)
                {
                    var copy = line;
                    MainThread.Post(() => Send(copy));
                }
            }
        })
        { IsBackground = true, Name = ConsoleThreadName };
        thread.Start();
        return thread;
    }

    private static void Deliver(string name, string text)
    {
        if (ZTAndroidBridge.instance is not { } bridge || !SceneObject.IsAlive(bridge))
        {
            Log.Warning(NoBridgeLog + name);
            return;
        }

        switch (name)
        {
            case "ShowMessage":
                bridge.ShowMessage(text);
                break;
            case "DoWeiXinLogin":
                bridge.DoWeiXinLogin(text);
                break;
            default:
                bridge.GetPhoneNumber(text);
                break;
        }
    }
}
