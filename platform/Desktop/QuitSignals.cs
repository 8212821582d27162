using System.Runtime.InteropServices;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The signals a desktop session sends to end a program end the frame loop instead of the process: SIGTERM,
/// SIGINT (Ctrl+C), SIGHUP (the terminal closed) and SIGQUIT (Ctrl+\). The signal is taken from the runtime,
/// the engine is asked to quit on its own thread, and whoever runs the loop finishes the work in progress (a
/// photo being saved, the staged files of shots nobody kept) before the process ends. A second signal is left
/// to the runtime, which ends the process. SIGUSR1 ends nothing: it writes one line about the app's state to
/// the log.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>Linux's number; the runtime names only the signals every Unix numbers alike.</summary>
    private const PosixSignal SIG_USR1 = (PosixSignal)10;

    private static readonly PosixSignal[] quitting = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];

    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    /// <param name="describe">The state SIGUSR1 writes (screens, dialogs), called on the main thread; null writes the frame and memory only.</param>
    public QuitSignals(GameEngine engine, Func<string>? describe = null)
    {
        foreach (var signal in quitting)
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
        if (OperatingSystem.IsLinux())
        {
            registrations.Add(PosixSignalRegistration.Create(SIG_USR1, context =>
            {
                context.Cancel = true;
                engine.MainThread.Post(static state =>
                {
                    var (engine, describe) = ((GameEngine, Func<string>?))state!;
                    Log.Info("SIGUSR1 received: {0}", StateLine(engine, describe));
                }, (engine, describe));
            }));
        }
    }

    /// <summary>The first quit signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var s and not 0 ? (PosixSignal)s : null;

    internal static string StateLine(GameEngine engine, Func<string>? describe)
    {
        string state;
        try
        {
            state = describe?.Invoke() ?? "";
        }
        catch (Exception e)
        {
            state = $"(the state could not be read: {e.Message})";
        }
        var resident = Environment.WorkingSet / (1024.0 * 1024.0);
        return string.Join(", ", new[] { state, $"frame {engine.FrameCount}", $"{resident:F0} MB resident",
            $"{GC.GetTotalMemory(false) / (1024.0 * 1024.0):F0} MB managed" }.Where(p => p.Length > 0));
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
