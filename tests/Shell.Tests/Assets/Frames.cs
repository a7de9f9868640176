using System.Collections;
using System.Diagnostics;
using Engine;

namespace Shell.Tests.Assets;

/// <summary>
/// Stands in for the frame loop: runs a routine, draining the main-thread queue while it waits on an engine
/// operation, with a real-time limit so that a stuck routine fails the test.
/// </summary>
internal static class Frames
{
    public static void Run(IEnumerator routine, double seconds = 60)
    {
        MainThread.BindToCurrentThread();
        var clock = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            while (routine.Current is CustomYieldInstruction wait && wait.KeepWaiting)
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                {
                    throw new TimeoutException($"Routine still waiting after {seconds} s.");
                }

                MainThread.Drain();
                Thread.Yield();
            }
        }
    }
}
