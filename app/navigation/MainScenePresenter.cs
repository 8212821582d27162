using Lumivex.UI;

namespace Lumivex;

/// <summary>The presenter of "MainScene": when it starts it opens the main window.</summary>
public sealed class MainScenePresenter : ScenePresenterBase
{
    // Nobody awaits the open. Its error (a camera whose start fails ends the camera screen's
    // initialisation with it) is reported at once, as a log line and a crash report; left in a discarded
    // task it would surface only if a garbage collection ever finalised that task.
    protected override void OnStart() => OpenAsync(WindowState.Main).Forget();
}
