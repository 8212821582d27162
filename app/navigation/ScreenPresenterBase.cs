using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>
/// Base of every screen presenter. The owning window calls the hooks in a fixed, awaited order: a move
/// runs OnInitialize on the new screen, then per phase the covered screen's hook before the new screen's
/// (BeforeMove, Move, EndMove); a back runs per phase the leaving screen's hook before the returning
/// screen's (BeforeBack, Back, EndBack). Base hooks only write their log line and complete at once.
/// Main thread only.
/// </summary>
public abstract class ScreenPresenterBase : Behaviour
{
    /// <summary>The window that created this screen; set right after the copy, before OnInitialize.</summary>
    public WindowPresenterBase? WindowPresenter { get; set; }

    /// <summary>Screens are found by their template position, so no screen reports its own state.</summary>
    public virtual ScreenState ScreenState => ScreenState.None;

    public virtual Task OnInitialize() => PresenterTransitions.BaseHook(this, nameof(OnInitialize));
    public virtual Task OnBeforeMoveIn() => PresenterTransitions.BaseHook(this, nameof(OnBeforeMoveIn));
    public virtual Task OnMoveIn() => PresenterTransitions.BaseHook(this, nameof(OnMoveIn));
    public virtual Task OnEndMoveIn() => PresenterTransitions.BaseHook(this, nameof(OnEndMoveIn));
    public virtual Task OnBeforeMoveOut() => PresenterTransitions.BaseHook(this, nameof(OnBeforeMoveOut));
    public virtual Task OnMoveOut() => PresenterTransitions.BaseHook(this, nameof(OnMoveOut));
    public virtual Task OnEndMoveOut() => PresenterTransitions.BaseHook(this, nameof(OnEndMoveOut));
    public virtual Task OnBeforeBackIn() => PresenterTransitions.BaseHook(this, nameof(OnBeforeBackIn));
    public virtual Task OnBackIn() => PresenterTransitions.BaseHook(this, nameof(OnBackIn));
    public virtual Task OnEndBackIn() => PresenterTransitions.BaseHook(this, nameof(OnEndBackIn));
    public virtual Task OnBeforeBackOut() => PresenterTransitions.BaseHook(this, nameof(OnBeforeBackOut));
    public virtual Task OnBackOut() => PresenterTransitions.BaseHook(this, nameof(OnBackOut));
    public virtual Task OnEndBackOut() => PresenterTransitions.BaseHook(this, nameof(OnEndBackOut));

    /// <summary>Switches the whole scene's input off (one more block); without a window it does nothing.</summary>
    protected void Blocking() => WindowPresenter?.Blocking();

    /// <summary>Gives back one block; input returns when the scene's count reaches zero or less.</summary>
    protected void UnBlocking() => WindowPresenter?.UnBlocking();
}
