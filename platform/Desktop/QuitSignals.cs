using System.Runtime.InteropServices;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the frame loop instead of the process: the signal is taken from the
/// runtime, the engine is asked to quit on its own thread, and whoever runs the loop finishes the work in
/// progress (a photo being saved) before the process ends. A second signal is left to the runtime, which
/// ends the process.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public QuitSignals(GameEngine engine)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // A second signal ends the process at once, as it would without us: a hung loop must not
                // make the app unkillable by the usual means.
                if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;
                context.Cancel = true;
                engine.MainThread.Post(static state =>
                {
                    var (engine, signal) = ((GameEngine, PosixSignal))state!;
                    Log.Info("{0} received: quitting.", signal);
                    engine.Quit();
                }, (engine, context.Signal));
            }));
        }
    }

    /// <summary>The first quit signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var s and not 0 ? (PosixSignal)s : null;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
