namespace Lumivex.UI;

/// <summary>The app's only window: as soon as it opens it moves to the camera screen.</summary>
public class MainWindowPresenter : WindowPresenterBase
{
    /// <summary>Completes only when the move to the camera screen has finished, so the open covers it.</summary>
    public override async Task OnOpen()
    {
        await PresenterTransitions.BaseHook(this, nameof(OnOpen));
        await MoveAsync(ScreenState.Camera);
    }
}
