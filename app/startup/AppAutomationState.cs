/*
 * Takes a fresh snapshot of the running app on each call to Describe, which AppComposition hands
 * to the automation server as a callback. It starts from the current engine, finds the active
 * scene, then that scene's first live window and its live screens. Screens and dialogs are
 * reported by type name.
 */
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex;

/// <summary>What the inspection interface's "state" command tells about the app: screens, block count, dialogs.</summary>
internal static class AppAutomationState
{
    public static IReadOnlyDictionary<string, object?> Describe()
    {
        var engine = GameEngine.Current;
        var scene = engine?.FindFirstActive<ScenePresenterBase>();
        var window = scene?.WindowPresenterStacks.FirstOrDefault(w => w.IsAlive);
        // The fallback covers a missing engine, scene or window alike, giving an empty array
        // rather than null.
        var screens = window?.ScreenPresenterStacks.Where(s => s.IsAlive).Select(s => s.GetType().Name).ToArray() ?? [];
        var dialogs = new List<string>();
        if (engine is not null)
        {
            // Names come out grouped by search, not in opening order.
            foreach (var d in engine.FindAll<DialogBase>()) dialogs.Add(d.GetType().Name);
            foreach (var d in engine.FindAll<QuestionDialog>()) dialogs.Add(d.GetType().Name);
            foreach (var d in engine.FindAll<LoadingDialog>()) dialogs.Add(d.GetType().Name);
        }
        return new Dictionary<string, object?>
        {
            ["screens"] = screens,
            ["blockingCount"] = scene?.BlockingCount.CurrentValue ?? 0,
            ["dialogs"] = dialogs.ToArray(),
            ["shots"] = Preference.NumberOfShot,
            ["shutterSound"] = Preference.ShutterSound,
            ["videoMode"] = engine is not null && Preference.VideoMode,
            // Recording, not starting: frames are being written.
            ["recording"] = engine?.Services.Video?.IsRecording ?? false,
        };
    }
}
