using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.Navigation;

internal sealed class TestScenePresenter : ScenePresenterBase
{
}

/// <summary>A screen with the base hooks only.</summary>
internal class PlainScreen : ScreenPresenterBase
{
    public void Block() => Blocking();
    public void UnBlock() => UnBlocking();
}

/// <summary>Derives without overriding anything: its lines must still name it.</summary>
internal sealed class DerivedScreen : PlainScreen
{
}

internal sealed class OtherScreen : ScreenPresenterBase
{
}

/// <summary>
/// A screen whose hooks a test can replace by name; the others are the base hooks. It also notes what
/// it saw of its window at creation and at OnInitialize.
/// </summary>
internal sealed class ScriptedScreen : ScreenPresenterBase
{
    public Dictionary<string, Func<Task>> Hooks { get; init; } = new();
    public bool HadWindowAtCreation { get; private set; }
    public bool HadWindowAtInitialize { get; private set; }

    protected internal override void OnCreate() => HadWindowAtCreation = WindowPresenter is not null;

    public override Task OnInitialize()
    {
        HadWindowAtInitialize = WindowPresenter is not null;
        return Run(nameof(OnInitialize), base.OnInitialize);
    }

    public override Task OnBeforeMoveIn() => Run(nameof(OnBeforeMoveIn), base.OnBeforeMoveIn);
    public override Task OnMoveIn() => Run(nameof(OnMoveIn), base.OnMoveIn);
    public override Task OnEndMoveIn() => Run(nameof(OnEndMoveIn), base.OnEndMoveIn);
    public override Task OnBeforeMoveOut() => Run(nameof(OnBeforeMoveOut), base.OnBeforeMoveOut);
    public override Task OnMoveOut() => Run(nameof(OnMoveOut), base.OnMoveOut);
    public override Task OnEndMoveOut() => Run(nameof(OnEndMoveOut), base.OnEndMoveOut);
    public override Task OnBeforeBackIn() => Run(nameof(OnBeforeBackIn), base.OnBeforeBackIn);
    public override Task OnBackIn() => Run(nameof(OnBackIn), base.OnBackIn);
    public override Task OnEndBackIn() => Run(nameof(OnEndBackIn), base.OnEndBackIn);
    public override Task OnBeforeBackOut() => Run(nameof(OnBeforeBackOut), base.OnBeforeBackOut);
    public override Task OnBackOut() => Run(nameof(OnBackOut), base.OnBackOut);
    public override Task OnEndBackOut() => Run(nameof(OnEndBackOut), base.OnEndBackOut);

    private Task Run(string hook, Func<Task> baseHook) => Hooks.TryGetValue(hook, out var replaced) ? replaced() : baseHook();
}

/// <summary>A window whose open hooks a test can replace by name.</summary>
internal sealed class ScriptedWindow : WindowPresenterBase
{
    public Dictionary<string, Func<Task>> Hooks { get; init; } = new();
    public override Task OnBeforeOpen() => Hooks.TryGetValue(nameof(OnBeforeOpen), out var h) ? h() : base.OnBeforeOpen();
    public override Task OnOpen() => Hooks.TryGetValue(nameof(OnOpen), out var h) ? h() : base.OnOpen();
}

/// <summary>
/// A headless engine with a tiny scene: a scene presenter with its input raycaster and, when asked,
/// one plain window opened over the given screen templates.
/// </summary>
internal sealed class NavigationRig : IDisposable
{
    private NavigationRig(TestHost host, ScenePresenterBase scene)
    {
        Host = host;
        Scene = scene;
    }

    public TestHost Host { get; }
    public ScenePresenterBase Scene { get; }
    public WindowPresenterBase Window { get; private set; } = null!;

    public int Count => Scene.BlockingCount.CurrentValue;
    public bool InputOn => Scene.InputRaycaster!.Enabled;
    public IReadOnlyList<string> Lines => Host.Log.Messages;
    public string[] HookLines => Host.Log.Messages.Where(m => m.StartsWith('[')).ToArray();
    public IReadOnlyList<ScreenPresenterBase> Stack => Window.ScreenPresenterStacks;

    public static string Hook<T>(string hook) => $"[{typeof(T).FullName}]{hook}";
    public static string Gate(bool on, int count) => $"<color=yellow>InputRaycaster[{on}]:{count}</color>";

    public static Prefab<ScreenPresenterBase> Screen<T>(string name, Func<T>? make = null) where T : ScreenPresenterBase, new() =>
        new(name, root => root.AddComponent(make?.Invoke() ?? new T()));

    /// <summary>A scene presenter over the window templates, not yet opened.</summary>
    public static NavigationRig WithScene(params Prefab<WindowPresenterBase>?[] windows)
    {
        var host = new TestHost();
        ScenePresenterBase scene;
        using (host.Engine.BeginConstruction())
        {
            var root = new GameObject("scene");
            root.AddComponent<InputRaycaster>();
            scene = root.AddComponent(new TestScenePresenter { WindowPresenters = windows });
        }
        return new NavigationRig(host, scene);
    }

    /// <summary>A scene with one plain window over the screen templates, opened, the log cleared.</summary>
    public static NavigationRig WithWindow(params Prefab<ScreenPresenterBase>?[] screens)
    {
        var rig = WithScene(new Prefab<WindowPresenterBase>("window", root => root.AddComponent(new WindowPresenterBase { ScreenPresenters = screens })));
        var open = rig.Scene.OpenAsync<WindowPresenterBase>(WindowState.Main, w => rig.Window = w);
        Assert.True(open.IsCompletedSuccessfully);
        rig.Host.Log.Clear();
        return rig;
    }

    /// <summary>Runs an operation that must complete within the call, then clears the log.</summary>
    public void Done(Task operation)
    {
        if (!operation.IsCompleted) Host.StepUntil(() => operation.IsCompleted, what: "operation completes");
        Assert.True(operation.IsCompletedSuccessfully, operation.Exception?.ToString());
        Host.Log.Clear();
    }

    public void Dispose() => Host.Dispose();
}
