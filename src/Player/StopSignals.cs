using System.Runtime.InteropServices;
using Engine;

namespace Player;

/// <summary>
/// Ctrl+C and SIGTERM (as a service manager or `kill` stops a process) end the run the way closing the window
/// does: the next frame quits, the quit callbacks save, the player exits 0. A second signal ends the process at
/// once, for a game stuck inside a frame.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    internal const string StoppingLog = "Player: {0} received, quitting";

    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly GameHost host;
    private int received;

    private StopSignals(GameHost host) => this.host = host;

    public static StopSignals Watch(GameHost host)
    {
        var signals = new StopSignals(host);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        context.Cancel = true;
        Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, StoppingLog, context.Signal));
        host.RequestStop();
    }
}
