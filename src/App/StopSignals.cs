using System.Runtime.InteropServices;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game the orderly way, as closing the window does: the handler only asks the
/// frame loop to stop, and the program then keeps the ride, writes the settings and the report. A second signal
/// before that has happened ends the process at once, the usual way.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly Engine engine;
    int received;

    StopSignals(Engine engine) => this.engine = engine;

    /// <summary>The first stop signal that arrived, if any.</summary>
    public PosixSignal? Received
    {
        get
        {
            int signal = Volatile.Read(ref received);
            return signal == 0 ? null : (PosixSignal)signal;
        }
    }

    public static StopSignals Listen(Engine engine)
    {
        var signals = new StopSignals(engine);
        foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals.registrations.Add(PosixSignalRegistration.Create(s, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { }     // SIGHUP has no counterpart on Windows
        }
        return signals;
    }

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;    // the second one: as usual
        context.Cancel = true;
        engine.Quit();
    }

    /// <summary>Exit code of a run stopped by a signal: 128 plus the signal's number, as shells report it.</summary>
    public static int ExitCode(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
    }
}
