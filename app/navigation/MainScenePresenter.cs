using Lumivex.UI;

namespace Lumivex;

/// <summary>The presenter of "MainScene": when it starts it opens the main window.</summary>
public sealed class MainScenePresenter : ScenePresenterBase
{
    // Nobody awaits the open: an error of it stays in the task, for the unobserved-task handler.
    protected override void OnStart() => _ = OpenAsync(WindowState.Main);
}
