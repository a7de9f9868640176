using System.Globalization;
using Engine;

/// <summary>The vibration plug-in the game code calls; on the desktop a vibration is a log line.</summary>
public static class Vibration
{
    internal const string VibrateLog = "Vibration: {0} ms";

    public static void VibrateAndroid(long milliseconds) =>
        Log.Debug(string.Format(CultureInfo.InvariantCulture, VibrateLog, milliseconds));
}
