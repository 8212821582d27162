using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// A layer of a scene that shows one screen at a time. It copies a screen's template when the app moves
/// to it, keeps the live screens in a stack (bottom first), runs the screens' hooks phase by phase, and
/// destroys the top screen on a back. Every move and back holds one block of the scene's input for its
/// whole length, also when it ends with an error. Main thread only.
/// </summary>
public class WindowPresenterBase : Behaviour
{
    private List<Prefab<ScreenPresenterBase>?> screenPresenters = new();
    private readonly List<ScreenPresenterBase> screenPresenterStacks = new();

    /// <summary>The scene presenter that opened this window; set right after the copy.</summary>
    public ScenePresenterBase? ScenePresenter { get; set; }

    /// <summary>
    /// The screen templates, filled by the scene data: the position of a template is its screen's
    /// <see cref="UI.ScreenState"/>. A null entry is a missing template; a move to it fails.
    /// </summary>
    public IReadOnlyList<Prefab<ScreenPresenterBase>?> ScreenPresenters
    {
        get => screenPresenters;
        init => screenPresenters = [.. value];
    }

    /// <summary>The live screens, bottom first; the last one is the screen the user sees.</summary>
    internal IReadOnlyList<ScreenPresenterBase> ScreenPresenterStacks => screenPresenterStacks;

    /// <summary>Windows are found by their template position, so no window reports its own state.</summary>
    public virtual WindowState WindowState => WindowState.None;

    public virtual Task OnInitialize() => PresenterTransitions.BaseHook(this, nameof(OnInitialize));
    public virtual Task OnBeforeOpen() => PresenterTransitions.BaseHook(this, nameof(OnBeforeOpen));
    public virtual Task OnOpen() => PresenterTransitions.BaseHook(this, nameof(OnOpen));
    public virtual Task OnBeforeOpenOut() => PresenterTransitions.BaseHook(this, nameof(OnBeforeOpenOut));
    public virtual Task OnOpenOut() => PresenterTransitions.BaseHook(this, nameof(OnOpenOut));
    public virtual Task OnBeforeCloseIn() => PresenterTransitions.BaseHook(this, nameof(OnBeforeCloseIn));
    public virtual Task OnCloseIn() => PresenterTransitions.BaseHook(this, nameof(OnCloseIn));
    public virtual Task OnBeforeCloseOut() => PresenterTransitions.BaseHook(this, nameof(OnBeforeCloseOut));
    public virtual Task OnCloseOut() => PresenterTransitions.BaseHook(this, nameof(OnCloseOut));

    /// <summary>One more block of the scene's input, while the scene presenter is alive.</summary>
    public void Blocking()
    {
        if (ScenePresenter is { IsAlive: true } scene) scene.Blocking();
    }

    /// <summary>One block less, while the scene presenter is alive.</summary>
    public void UnBlocking()
    {
        if (ScenePresenter is { IsAlive: true } scene) scene.UnBlocking();
    }

    public async Task MoveAsync(ScreenState screenState) =>
        await MoveAsync<ScreenPresenterBase>(screenState, null);

    /// <summary>
    /// Copies the screen's template on top of the stack and runs the move. <paramref name="parameter"/>
    /// receives the new screen after its OnInitialize and before its first move hook. The previous screen
    /// stays alive under it.
    /// </summary>
    public async Task MoveAsync<T>(ScreenState screenState, UIAction<T>? parameter) where T : ScreenPresenterBase
    {
        Blocking();
        try
        {
            var previous = screenPresenterStacks.Count > 0 ? screenPresenterStacks[^1] : null;
            var template = screenPresenters[(int)screenState]
                ?? throw new InvalidOperationException($"{GetType().FullName} on {GameObject.Name} has no screen template for {screenState} (position {(int)screenState}).");
            var next = Engine.Instantiate(template, GameObject);
            screenPresenterStacks.Add(next);
            next.WindowPresenter = this;
            await next.OnInitialize();
            parameter.SafeCall((T)next);

            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.StartIfAlive(previous, () => previous!.OnBeforeMoveOut()),
                PresenterTransitions.Start(next.OnBeforeMoveIn));
            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.StartIfAlive(previous, () => previous!.OnMoveOut()),
                PresenterTransitions.Start(next.OnMoveIn));
            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.StartIfAlive(previous, () => previous!.OnEndMoveOut()),
                PresenterTransitions.Start(next.OnEndMoveIn));
        }
        finally
        {
            // Also after an error: a failed move must not leave the scene's input off for good.
            UnBlocking();
        }
    }

    public async Task BackAsync() => await BackAsync<ScreenPresenterBase>(null);

    /// <summary>
    /// Goes back from the top screen to the one below it: <paramref name="parameter"/> receives the
    /// returning screen before its first back hook; the leaving screen's object is destroyed after the
    /// last phase, and the task completes once unused resources have been unloaded.
    /// </summary>
    public async Task BackAsync<T>(UIAction<T>? parameter) where T : ScreenPresenterBase
    {
        if (screenPresenterStacks.Count < 2)
            throw new InvalidOperationException($"{GetType().FullName} on {GameObject.Name} cannot go back: it holds {screenPresenterStacks.Count} screen(s), a back needs two.");

        Blocking();
        var leaving = screenPresenterStacks[^1];
        var destroyed = false;
        try
        {
            screenPresenterStacks.RemoveAt(screenPresenterStacks.Count - 1);
            var returning = screenPresenterStacks[^1];
            parameter.SafeCall((T)returning);

            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.Start(leaving.OnBeforeBackOut),
                PresenterTransitions.Start(returning.OnBeforeBackIn));
            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.Start(leaving.OnBackOut),
                PresenterTransitions.Start(returning.OnBackIn));
            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.Start(leaving.OnEndBackOut),
                PresenterTransitions.Start(returning.OnEndBackIn));

            GameEngine.Destroy(leaving.GameObject);
            destroyed = true;
        }
        finally
        {
            // A back that failed keeps the leaving screen alive; it goes back on top so the stack
            // still describes what is shown and the back can be tried again.
            if (!destroyed && leaving.IsAlive && !screenPresenterStacks.Contains(leaving)) screenPresenterStacks.Add(leaving);
            UnBlocking();
        }
        await Resources.UnloadUnusedAssetsAsync();
    }
}
