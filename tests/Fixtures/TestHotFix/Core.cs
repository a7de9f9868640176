/*
 * Static frame and application callbacks that record their calls in Recorder, where a test reads
 * them; flags become part of the entry.
 */
using System.Globalization;

namespace HotFix_Project;

public static class Core
{
    public static float LastDelta;

    public static void LogicUpdate(float deltaTime)
    {
        // Stored before recording, so the delta is kept even when Recorder.ThrowOn makes the next
        // line throw.
        LastDelta = deltaTime;
        Recorder.Record("LogicUpdate");
    }

    public static void DoLateUpdate(float deltaTime) => Recorder.Record("DoLateUpdate");

    public static void LogicSecondUpdate() => Recorder.Record("LogicSecondUpdate");

    /// <summary>
    /// A bool prints capitalised, as in "OnApplicationFocus:True".
    /// </summary>
    public static void OnApplicationFocus(bool focus) => Recorder.Record("OnApplicationFocus:" + focus.ToString(CultureInfo.InvariantCulture));

    public static void OnApplicationPause(bool pause) => Recorder.Record("OnApplicationPause:" + pause.ToString(CultureInfo.InvariantCulture));

    public static void OnApplicationQuit() => Recorder.Record("Core.OnApplicationQuit");
}
