using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Sends raylib's trace lines into our log instead of standard output, which belongs to the automation
/// protocol. Only warnings and errors pass: raylib's information lines are start-up chatter.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static readonly Queue<string> recent = new();

    /// <summary>The last few warning and error lines, for the message of a failure to open the window.</summary>
    public static string Recent()
    {
        lock (recent) return string.Join(" | ", recent);
    }

    public static void ClearRecent()
    {
        lock (recent) recent.Clear();
    }

    public static void Route()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)format, (nint)args);
            lock (recent)
            {
                recent.Enqueue(message);
                while (recent.Count > 10) recent.Dequeue();
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: {0}", message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning("raylib: {0}", message);
        }
        catch (Exception)
        {
            // an exception must not cross into native code; a lost trace line is the lesser harm
        }
    }
}
