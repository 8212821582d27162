using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorbel.Engine;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// When the X server goes away (the session ends, Xvfb is killed), Xlib calls its I/O error handler from
/// whatever call noticed, and its default one prints a line of its own and exits at once: nothing of ours is
/// logged and nothing is cleaned up. Ours writes one log line, runs the app's last cleanup (staged files of
/// shots, given a short wait for a photo being saved) and ends the process with exit code 1. It must not
/// return into Xlib, which would exit anyway, so it ends the process itself with <c>_exit</c>: the
/// runtime's own shutdown would try to close the window through the dead connection.
/// </summary>
public static unsafe partial class XServerLoss
{
    public const int EXIT_CODE = 1;

    private static Action? cleanup;
    private static int handled;

    /// <summary>Takes over Xlib's I/O error handler (process-wide); no-op where there is no libX11.</summary>
    /// <param name="beforeExit">Runs on the thread that noticed the loss, before the process ends; must not touch the window.</param>
    public static void Install(Action beforeExit)
    {
        cleanup = beforeExit;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        // another thread's call may notice the same loss: only the first one cleans up
        if (Interlocked.Exchange(ref handled, 1) != 0)
        {
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        try
        {
            Log.Error("The connection to the X server was lost (the display closed or its server ended): quitting.");
            cleanup?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Cleaning up after the loss of the X server failed: {0}", e.Message);
        }
        finally
        {
            Console.Error.Flush();
            _exit(EXIT_CODE);
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
