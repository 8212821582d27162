using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>Steps that screen, window and scene transitions share: the base hook and the paired wait.</summary>
internal static class PresenterTransitions
{
    internal const string HOOK_LINE_FORMAT = "[{0}]{1}";

    /// <summary>
    /// What every base hook does: one line naming the most-derived class and the hook, then a zero delay,
    /// which is complete when created, so the returned task is already complete.
    /// </summary>
    internal static async Task BaseHook(object presenter, string hook)
    {
        Log.Info(HOOK_LINE_FORMAT, presenter.GetType().FullName, hook);
        await EngineTask.Delay(0);
    }

    /// <summary>
    /// Starts a hook. An override that throws before returning its task is treated like one whose task
    /// failed, so its partner of the phase still runs and the error comes out of the paired wait.
    /// </summary>
    internal static Task Start(Func<Task> hook)
    {
        try
        {
            return hook() ?? Task.FromException(new InvalidOperationException($"The hook {hook.Method.DeclaringType?.FullName}.{hook.Method.Name} returned no task."));
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>The outgoing side of a phase: the hook of a live presenter, or an already completed task.</summary>
    internal static Task StartIfAlive(Component? presenter, Func<Task> hook) =>
        presenter is { IsAlive: true } ? Start(hook) : Task.CompletedTask;

    /// <summary>
    /// Waits until both tasks have completed. When one failed, the wait ends with its error; when both
    /// failed, with the error of <paramref name="first"/>, the task that was started first.
    /// </summary>
    internal static async Task AwaitBoth(Task first, Task second)
    {
        try
        {
            await Task.WhenAll(first, second);
        }
        catch when (first.IsFaulted || first.IsCanceled)
        {
            await first;
        }
    }
}
