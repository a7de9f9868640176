using System.Diagnostics;
using Engine.Networking;

namespace Engine.Tests.Networking;

/// <summary>
/// Plays the part of the frame loop for the web request: drains the main-thread queue and runs the early frame
/// hooks until a condition holds, with a real-time limit so that a broken request fails the test instead of
/// hanging it.
/// </summary>
internal static class Pump
{
    public static void Until(Func<bool> condition, double seconds = 60)
    {
        MainThread.BindToCurrentThread();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Condition not met within {seconds} s.");
            }

            MainThread.Drain();
            FrameHooks.Run(FramePhase.Early);
            Thread.Yield();
        }
    }

    public static WebRequest Run(WebRequest request, double seconds = 60)
    {
        request.SendWebRequest();
        Until(() => request.IsDone, seconds);
        return request;
    }
}
