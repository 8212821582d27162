using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// Starts of operations that nobody awaits (a click that switches the camera, a Cancel that goes back).
/// A discarded task would swallow its error; this hands it to the engine, which logs it at error level
/// and passes it on to crash reporting.
/// </summary>
internal static class UnawaitedTask
{
    public static async void Forget(this Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void Report(Exception e)
    {
        if (GameEngine.Current is { } engine) engine.ReportUnhandled(e);
        else Log.Exception(e);
    }
}
