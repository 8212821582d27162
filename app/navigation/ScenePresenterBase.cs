using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Reactive;
using Quorbel.UI;
using R3;

namespace Lumivex.UI;

/// <summary>
/// Owns a scene's windows and its input block. The block count rises with every transition and long
/// screen operation and falls when it ends; the scene's input raycaster (on this presenter's object)
/// lets input through only while the count is zero or less, and every change writes one gate line.
/// Main thread only.
/// </summary>
public abstract class ScenePresenterBase : Behaviour
{
    internal const string GATE_LINE_FORMAT = "<color=yellow>InputRaycaster[{0}]:{1}</color>";

    private List<Prefab<WindowPresenterBase>?> windowPresenters = new();
    private InputRaycaster? inputRaycaster;
    private readonly List<WindowPresenterBase> windowPresenterStacks = new();
    private ReactiveProperty<int>? blockingCount;

    /// <summary>The window templates, filled by the scene data: position 0 is <see cref="WindowState.Main"/>.</summary>
    public IReadOnlyList<Prefab<WindowPresenterBase>?> WindowPresenters
    {
        get => windowPresenters;
        init => windowPresenters = [.. value];
    }

    /// <summary>The live windows, bottom first.</summary>
    internal IReadOnlyList<WindowPresenterBase> WindowPresenterStacks => windowPresenterStacks;

    /// <summary>The scene's input gate, taken from this presenter's object at creation.</summary>
    internal InputRaycaster? InputRaycaster => inputRaycaster;

    /// <summary>The scene's block count.</summary>
    internal ReadOnlyReactiveProperty<int> BlockingCount => Count;

    private ReactiveProperty<int> Count => blockingCount
        ?? throw new InvalidOperationException($"{GetType().FullName} has no block count: its creation-time set-up has not run or failed.");

    /// <summary>Creation-time set-up: the gate starts open with the count at 0 (one gate line).</summary>
    protected sealed override void OnCreate()
    {
        inputRaycaster = GetComponent<InputRaycaster>()
            ?? throw new InvalidOperationException($"{GetType().FullName} on {GameObject.Name} needs an {nameof(Quorbel.UI.InputRaycaster)} on the same object: it is the scene's input gate.");
        blockingCount = new ReactiveProperty<int>(0);
        blockingCount.Subscribe(ApplyInputGate).AddTo(this);
    }

    private void ApplyInputGate(int count)
    {
        var raycaster = inputRaycaster!;
        raycaster.Enabled = count <= 0;
        Log.Info(GATE_LINE_FORMAT, raycaster.Enabled, count);
    }

    /// <summary>One more block: input is off while the count is 1 or more.</summary>
    public void Blocking() => Count.Value += 1;

    /// <summary>One block less; the count has no lower bound, and input is on at zero or less.</summary>
    public void UnBlocking() => Count.Value -= 1;

    public async Task OpenAsync(WindowState windowState) =>
        await OpenAsync<WindowPresenterBase>(windowState, null);

    /// <summary>
    /// Copies the window's template under this presenter's object and opens it in two phases; the window
    /// below, if any, stays alive. <paramref name="parameter"/> receives the new window after its
    /// OnInitialize. The block taken here is given back also when the open ends with an error.
    /// </summary>
    public async Task OpenAsync<T>(WindowState windowState, UIAction<T>? parameter) where T : WindowPresenterBase
    {
        Blocking();
        try
        {
            var previous = windowPresenterStacks.Count > 0 ? windowPresenterStacks[^1] : null;
            var template = windowPresenters[(int)windowState]
                ?? throw new InvalidOperationException($"{GetType().FullName} on {GameObject.Name} has no window template for {windowState} (position {(int)windowState}).");
            var next = Engine.Instantiate(template, GameObject);
            next.ScenePresenter = this;
            windowPresenterStacks.Add(next);
            await next.OnInitialize();
            parameter.SafeCall((T)next);

            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.StartIfAlive(previous, () => previous!.OnBeforeOpenOut()),
                PresenterTransitions.Start(next.OnBeforeOpen));
            await PresenterTransitions.AwaitBoth(
                PresenterTransitions.StartIfAlive(previous, () => previous!.OnOpenOut()),
                PresenterTransitions.Start(next.OnOpen));
        }
        finally
        {
            UnBlocking();
        }
    }
}
