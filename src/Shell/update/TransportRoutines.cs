using System.Collections;
using Engine;

namespace AB;

/// <summary>Where the engine transport runs its routines: the shell's routine runner of the run (<see cref="ShellRoutines"/>). Main thread.</summary>
internal static class TransportRoutines
{
    public static Coroutine Run(IEnumerator routine) => ShellRoutines.Start(routine);

    /// <summary>Stops a routine started by <see cref="Run"/>, on whichever runner it went to; none is ignored.</summary>
    public static void Stop(Coroutine? routine) => ShellRoutines.Stop(routine);
}
