/*
 * Pins how a window moves forward to a new screen and back to the one below, mainly by comparing
 * log lines in order. The templates given to WithWindow follow ScreenState: Camera first, Confirm
 * second. MoveAsync creates a screen on top of the stack and BackAsync destroys the top one. Once
 * under way, either holds one input block and gives it back on success and on failure. Hooks run
 * in three phases, and in each the covered or leaving screen goes first. Tests prepare with
 * rig.Done, which leaves the log empty for the act under test.
 */
using Lumivex.UI;
using Quorbel.Engine;
using static Quorbel.Tests.Navigation.NavigationRig;

namespace Quorbel.Tests.Navigation;

public class WindowPresenterTests
{
    [Fact]
    public void TheFirstMoveWritesOnlyTheNewScreensFourLinesAndCompletesWithinTheCall()
    {
        using var rig = WithWindow(Screen<PlainScreen>("camera"));
        var move = rig.Window.MoveAsync(ScreenState.Camera);

        Assert.True(move.IsCompletedSuccessfully);
        // No screen is covered by the first one, so there are no move-out lines.
        Assert.Equal(
            [
                Gate(false, 1),
                Hook<PlainScreen>("OnInitialize"),
                Hook<PlainScreen>("OnBeforeMoveIn"),
                Hook<PlainScreen>("OnMoveIn"),
                Hook<PlainScreen>("OnEndMoveIn"),
                Gate(true, 0),
            ],
            rig.Lines);
        var screen = Assert.Single(rig.Stack);
        Assert.IsType<PlainScreen>(screen);
        Assert.Same(rig.Window, screen.WindowPresenter);
        Assert.Same(rig.Window.GameObject, screen.GameObject.Parent);
        Assert.Equal("camera", screen.GameObject.Name);
        // The window does not record the requested state on the screen: it was opened as Camera
        // and still reads None.
        Assert.Equal(ScreenState.None, screen.ScreenState);
    }

    [Fact]
    public void AMoveWithBaseHooksLogsPerPhaseTheCoveredScreenBeforeTheNewOne()
    {
        // The two screens have different types because a hook line names the type; with one type
        // the order within a phase could not be read.
        using var rig = WithWindow(Screen<PlainScreen>("camera"), Screen<DerivedScreen>("confirm"));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        var camera = rig.Stack[0];

        var move = rig.Window.MoveAsync(ScreenState.Confirm);
        Assert.True(move.IsCompletedSuccessfully);
        Assert.Equal(
            [
                Hook<DerivedScreen>("OnInitialize"),
                Hook<PlainScreen>("OnBeforeMoveOut"),
                Hook<DerivedScreen>("OnBeforeMoveIn"),
                Hook<PlainScreen>("OnMoveOut"),
                Hook<DerivedScreen>("OnMoveIn"),
                Hook<PlainScreen>("OnEndMoveOut"),
                Hook<DerivedScreen>("OnEndMoveIn"),
            ],
            rig.HookLines);
        // This fixes the length at two and camera at the bottom; the type check below covers the
        // top.
        Assert.Equal([camera, rig.Stack[1]], rig.Stack);
        Assert.IsType<DerivedScreen>(rig.Stack[1]);
        Assert.True(camera.IsAlive);
        // A covered screen is not hidden either, so anything that should disappear is left to its
        // hooks.
        Assert.True(camera.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Count);
    }

    [Fact]
    public void ABackLogsPerPhaseTheLeavingScreenBeforeTheReturningOneThenDestroysItAndUnloads()
    {
        using var rig = WithWindow(Screen<PlainScreen>("camera"), Screen<DerivedScreen>("confirm"));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        rig.Done(rig.Window.MoveAsync(ScreenState.Confirm));
        var camera = rig.Stack[0];
        var confirm = rig.Stack[1];

        var back = rig.Window.BackAsync();
        Assert.Equal(
            [
                Gate(false, 1),
                Hook<DerivedScreen>("OnBeforeBackOut"),
                Hook<PlainScreen>("OnBeforeBackIn"),
                Hook<DerivedScreen>("OnBackOut"),
                Hook<PlainScreen>("OnBackIn"),
                Hook<DerivedScreen>("OnEndBackOut"),
                Hook<PlainScreen>("OnEndBackIn"),
                Gate(true, 0),
            ],
            rig.Lines);
        // The task is still running here, so the destroy and the removal from the stack do not
        // wait for the unloading.
        Assert.False(confirm.IsAlive);
        Assert.False(confirm.GameObject.IsAlive);
        Assert.Equal([camera], rig.Stack);

        // Input is back before the unloading, which completes on a later frame.
        Assert.False(back.IsCompleted);
        Assert.True(rig.InputOn);
        // The number of frames the unloading takes is left open; five is only the limit.
        rig.Host.StepUntil(() => back.IsCompleted, maxFrames: 5);
        Assert.True(back.IsCompletedSuccessfully);
    }

    [Fact]
    public void CallbacksRunAfterOnInitializeAndBeforeTheFirstHookOfTheirTransition()
    {
        ScriptedScreen? created = null;
        using var rig = WithWindow(Screen<PlainScreen>("camera"), Screen("confirm", () => created = new ScriptedScreen()));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));

        ScriptedScreen? handed = null;
        var move = rig.Window.MoveAsync<ScriptedScreen>(ScreenState.Confirm, s =>
        {
            handed = s;
            Quorbel.Engine.Log.Info("move callback");
        });
        Assert.True(move.IsCompletedSuccessfully);
        // Skip(1) passes over the closing gate line. The next four lines are enough to place the
        // callback between OnInitialize and the first hook.
        Assert.Equal(
            [Hook<ScriptedScreen>("OnInitialize"), "move callback", Hook<PlainScreen>("OnBeforeMoveOut"), Hook<ScriptedScreen>("OnBeforeMoveIn")],
            rig.Lines.Skip(1).Take(4));
        Assert.Same(created, handed);
        // The window is assigned between creation and OnInitialize, so code that needs it belongs
        // in OnInitialize and not in the constructor.
        Assert.False(created!.HadWindowAtCreation);
        Assert.True(created.HadWindowAtInitialize);
        rig.Host.Log.Clear();

        PlainScreen? returning = null;
        var back = rig.Window.BackAsync<PlainScreen>(s =>
        {
            returning = s;
            Quorbel.Engine.Log.Info("back callback");
        });
        // The callback receives the returning screen, not the leaving one, and runs before the
        // hooks of both.
        Assert.Equal(
            [Gate(false, 1), "back callback", Hook<ScriptedScreen>("OnBeforeBackOut"), Hook<PlainScreen>("OnBeforeBackIn")],
            rig.Lines.Take(4));
        Assert.Same(rig.Stack[0], returning);
        // The back is still waiting for its unloading, so it is brought to its end before the rig
        // is disposed.
        rig.Done(back);
    }

    /// <summary>
    /// One shared instance lets Assert.Same prove that the task carries the very object that was
    /// thrown, not a copy or a wrapper.
    /// </summary>
    private static readonly InvalidOperationException boom = new("hook failed");

    /// <summary>
    /// Act starts the transition only when called, so the test can check the prepared rig first.
    /// CheckError gets the task's inner exception, and CheckState runs once the block is known to
    /// be back.
    /// </summary>
    private sealed record FailureCase(NavigationRig Rig, Func<Task> Act, Action<Exception> CheckError, Action CheckState);

    private static Action<Exception> Is<TError>() => e => Assert.IsType<TError>(e);
    private static Action<Exception> IsBoom => e => Assert.Same(boom, e);

    /// <summary>A window holding the camera screen, ready for a move to a scripted confirm screen.</summary>
    private static NavigationRig CameraRig(Dictionary<string, Func<Task>>? confirmHooks = null, bool confirmMissing = false)
    {
        // A missing confirm is a null entry in the list, not a shorter list, so the move fails on
        // the template and not on the range.
        var rig = WithWindow(Screen<PlainScreen>("camera"), confirmMissing ? null : Screen("confirm", () => new ScriptedScreen { Hooks = confirmHooks ?? new() }));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        return rig;
    }

    /// <summary>
    /// The move to confirm must succeed here, so the given hooks may fail only in a back.
    /// </summary>
    private static NavigationRig ConfirmRig(Dictionary<string, Func<Task>> confirmHooks)
    {
        var rig = CameraRig(confirmHooks);
        rig.Done(rig.Window.MoveAsync(ScreenState.Confirm));
        return rig;
    }

    /// <summary>
    /// Turns a row's name into a rig, an act and its two checks. Names are matched as strings, so a
    /// new InlineData row needs its own case here or it ends in the default's exception.
    /// </summary>
    private static FailureCase Build(string failure)
    {
        NavigationRig rig;
        switch (failure)
        {
            // None and Max lie on either side of the valid states. Both must be refused before a
            // screen is created, so the window keeps its single child.
            case "move beyond the list":
            case "move to None":
                rig = CameraRig();
                var state = failure == "move to None" ? ScreenState.None : ScreenState.Max;
                return new(rig, () => rig.Window.MoveAsync(state), Is<ArgumentOutOfRangeException>(), () =>
                {
                    Assert.Single(rig.Stack);
                    Assert.Single(rig.Window.GameObject.Children);
                });
            case "move to a missing template":
                rig = CameraRig(confirmMissing: true);
                return new(rig, () => rig.Window.MoveAsync(ScreenState.Confirm), e =>
                {
                    Assert.IsType<InvalidOperationException>(e);
                    Assert.Contains("Confirm", e.Message);
                }, () => Assert.Single(rig.Window.GameObject.Children));
            // The screen is already on the stack when OnInitialize runs and stays there after the
            // error, hence the count of two. No move hook has started by then.
            case "move with a failing OnInitialize":
                rig = CameraRig(new() { ["OnInitialize"] = () => throw boom });
                return new(rig, () => rig.Window.MoveAsync(ScreenState.Confirm), IsBoom, () =>
                {
                    Assert.Equal(2, rig.Stack.Count);
                    Assert.DoesNotContain(rig.HookLines, l => l.Contains("Move"));
                });
            // A scripted hook replaces the log line of that hook, so the last line is the camera's
            // OnMoveOut, which started just before the failing OnMoveIn. The end phase is not
            // reached.
            case "move with a failing hook":
                rig = CameraRig(new() { ["OnMoveIn"] = () => Task.FromException(boom) });
                return new(rig, () => rig.Window.MoveAsync(ScreenState.Confirm), IsBoom, () =>
                {
                    Assert.Equal(2, rig.Stack.Count);
                    Assert.Equal(Hook<PlainScreen>("OnMoveOut"), rig.HookLines[^1]);
                });
            case "move with a failing callback":
                rig = CameraRig();
                return new(rig, () => rig.Window.MoveAsync<ScriptedScreen>(ScreenState.Confirm, _ => throw boom), IsBoom, () => Assert.Equal(2, rig.Stack.Count));
            case "move with a callback of the wrong type":
                rig = CameraRig();
                return new(rig, () => rig.Window.MoveAsync<OtherScreen>(ScreenState.Confirm, _ => { }), Is<InvalidCastException>(), () =>
                    Assert.DoesNotContain(rig.HookLines, l => l.Contains("Move")));
            case "back with a failing hook":
                rig = ConfirmRig(new() { ["OnBackOut"] = () => Task.FromException(boom) });
                return new(rig, () => rig.Window.BackAsync(), IsBoom, () => AssertLeavingScreenKept(rig));
            // The cast fails before the first phase, so no hook line is written and the leaving
            // screen has not been told anything.
            case "back with a callback of the wrong type":
                rig = ConfirmRig(new());
                return new(rig, () => rig.Window.BackAsync<OtherScreen>(_ => { }), Is<InvalidCastException>(), () =>
                {
                    AssertLeavingScreenKept(rig);
                    Assert.Empty(rig.HookLines);
                });
            default:
                throw new ArgumentException(failure);
        }
    }

    // A failed back keeps the leaving screen alive and on top, so the user can go back again.
    private static void AssertLeavingScreenKept(NavigationRig rig)
    {
        Assert.Equal(2, rig.Stack.Count);
        Assert.IsType<ScriptedScreen>(rig.Stack[1]);
        Assert.True(rig.Stack[1].IsAlive);
    }

    [Theory]
    [InlineData("move beyond the list")]
    [InlineData("move to None")]
    [InlineData("move to a missing template")]
    [InlineData("move with a failing OnInitialize")]
    [InlineData("move with a failing hook")]
    [InlineData("move with a failing callback")]
    [InlineData("move with a callback of the wrong type")]
    [InlineData("back with a failing hook")]
    [InlineData("back with a callback of the wrong type")]
    public void ATransitionThatFailsEndsItsTaskWithTheErrorAndGivesBackItsBlock(string failure)
    {
        var c = Build(failure);
        using var rig = c.Rig;
        // The preparing moves must have returned their blocks, or the zero checked after the
        // failure would say nothing about the act.
        Assert.Equal(0, rig.Count);

        var task = c.Act();
        // Some rows fail within the call and others may need frames; stepping until completion
        // serves both.
        rig.Host.StepUntil(() => task.IsCompleted, maxFrames: 5);

        Assert.True(task.IsFaulted);
        c.CheckError(task.Exception!.InnerException!);
        Assert.Equal(0, rig.Count);
        Assert.True(rig.InputOn);
        // Exactly one closing and one opening line: a block given back twice would add a third
        // line, for -1.
        Assert.Equal([Gate(false, 1), Gate(true, 0)], rig.Lines.Where(l => l.StartsWith('<')));
        c.CheckState();

        // The window still works: the next transition from what is left runs normally.
        if (failure == "back with a failing hook") return;
        // With two screens left a back is tried, otherwise a move to Camera, whose template works
        // in every row. The row that returned above would only meet its failing OnBackOut hook
        // again.
        var again = rig.Stack.Count == 2 ? rig.Window.BackAsync() : rig.Window.MoveAsync(ScreenState.Camera);
        rig.Host.StepUntil(() => again.IsCompleted, maxFrames: 5);
        Assert.True(again.IsCompletedSuccessfully, again.Exception?.ToString());
        Assert.Equal(0, rig.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingHookEndsTheMoveOnlyOnceItsPartnerHasCompletedAndTheFirstStartedErrorWins(bool partnerFailsToo)
    {
        var partnerError = new InvalidOperationException("camera failed");
        var cameraHooks = new Dictionary<string, Func<Task>>
        {
            ["OnMoveOut"] = async () =>
            {
                // Keeps the camera's hook pending, so that confirm's hook fails while its partner
                // is still running.
                await EngineTask.Delay(1);
                Quorbel.Engine.Log.Info("camera moved out");
                if (partnerFailsToo) throw partnerError;
            },
        };
        using var rig = WithWindow(
            Screen("camera", () => new ScriptedScreen { Hooks = cameraHooks }),
            Screen("confirm", () => new ScriptedScreen { Hooks = new() { ["OnMoveIn"] = () => throw boom } }));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));

        var move = rig.Window.MoveAsync(ScreenState.Confirm);
        // Confirm's hook has already thrown, yet the move stays open and keeps its block until the
        // camera's hook ends.
        Assert.False(move.IsCompleted);
        Assert.Equal(1, rig.Count);

        rig.Host.Step();
        Assert.True(move.IsFaulted);
        // The order of starting decides, not the time of failing. OnMoveOut starts first, so
        // partnerError wins although boom was thrown a frame earlier; when only confirm fails,
        // boom is reported.
        Assert.Same(partnerFailsToo ? partnerError : boom, move.Exception!.InnerException);
        Assert.Contains("camera moved out", rig.Lines);
        Assert.DoesNotContain(rig.HookLines, l => l.Contains("OnEndMove"));
        Assert.Equal(0, rig.Count);
    }

    [Fact]
    public void ASuspendedHookIsAwaitedThroughFramesAndTheMoveResumesOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        using var rig = WithWindow(
            Screen<PlainScreen>("camera"),
            Screen("confirm", () => new ScriptedScreen
            {
                Hooks = new()
                {
                    ["OnMoveIn"] = async () =>
                    {
                        await EngineTask.Delay(1);
                        resumedOn = Environment.CurrentManagedThreadId;
                    },
                },
            }));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));

        var move = rig.Window.MoveAsync(ScreenState.Confirm);
        Assert.False(move.IsCompleted);
        // OnMoveIn is scripted and writes no line, so the camera's line is the last one while the
        // move is suspended.
        Assert.Equal(Hook<PlainScreen>("OnMoveOut"), rig.HookLines[^1]);
        Assert.False(rig.InputOn);

        // Two milliseconds outlast the delay of one, but no frame runs yet, so the timer and the
        // continuation can be checked apart.
        rig.Host.Clock.Advance(TimeSpan.FromMilliseconds(2));
        Assert.False(move.IsCompleted); // the timer has fired, the continuation waits for the frame
        rig.Host.Engine.RunFrame();

        Assert.True(move.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        // The end phase starts only after the suspended hook is done, for both screens.
        Assert.Equal([Hook<PlainScreen>("OnEndMoveOut"), Hook<ScriptedScreen>("OnEndMoveIn")], rig.HookLines[^2..]);
        Assert.True(rig.InputOn);
    }

    [Fact]
    public void ACoveredScreenDestroyedBeforeAPhaseIsSkippedInThatPhase()
    {
        using var rig = WithWindow(Screen<PlainScreen>("camera"), Screen("confirm", () => new ScriptedScreen()));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        var camera = rig.Stack[0];

        var move = rig.Window.MoveAsync<ScriptedScreen>(ScreenState.Confirm, s =>
            s.Hooks["OnBeforeMoveIn"] = () =>
            {
                // The camera's OnBeforeMoveOut has already run, because the covered screen goes
                // first. The destroy therefore shows from the second phase on.
                GameEngine.Destroy(camera.GameObject);
                return Task.CompletedTask;
            });

        Assert.True(move.IsCompletedSuccessfully);
        // OnBeforeMoveIn is missing because the scripted hook replaced its line; the camera's
        // OnMoveOut and OnEndMoveOut are missing because it is gone.
        Assert.Equal(
            [Hook<ScriptedScreen>("OnInitialize"), Hook<PlainScreen>("OnBeforeMoveOut"), Hook<ScriptedScreen>("OnMoveIn"), Hook<ScriptedScreen>("OnEndMoveIn")],
            rig.HookLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ABackWithFewerThanTwoScreensFailsAndChangesNothing(int screens)
    {
        using var rig = WithWindow(Screen<PlainScreen>("camera"));
        if (screens == 1) rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        // A copy, so that a change to the stack would show in the comparison below.
        var before = rig.Stack.ToArray();

        var back = rig.Window.BackAsync();

        Assert.True(back.IsFaulted);
        var error = Assert.IsType<InvalidOperationException>(back.Exception!.InnerException);
        Assert.Contains("cannot go back", error.Message);
        Assert.Equal(before, rig.Stack);
        Assert.All(before, s => Assert.True(s.IsAlive));
        // This refusal comes before the block is taken, so not even a pair of gate lines appears,
        // unlike in the other failures.
        Assert.Empty(rig.Lines);
        Assert.Equal(0, rig.Count);
    }

    [Fact]
    public void AScreenBlocksTheWholeScenesInputThroughItsWindowAndDoesNothingWithoutOne()
    {
        using var rig = WithWindow(Screen<PlainScreen>("camera"));
        rig.Done(rig.Window.MoveAsync(ScreenState.Camera));
        var screen = (PlainScreen)rig.Stack[0];

        // The call goes from the screen to its window and on to the scene's count, so one screen
        // shuts off input for all windows of the scene.
        screen.Block();
        Assert.Equal(1, rig.Count);
        Assert.False(rig.InputOn);
        screen.UnBlock();
        Assert.Equal(0, rig.Count);
        Assert.True(rig.InputOn);

        var loose = new GameObject("loose").AddComponent<PlainScreen>();
        rig.Host.Log.Clear();
        loose.Block();
        loose.UnBlock();
        Assert.Empty(rig.Lines);

        // A window whose scene presenter is gone does not reach it either.
        var orphan = new GameObject("orphan").AddComponent(new WindowPresenterBase { ScenePresenter = rig.Scene });
        // Only the presenter component is destroyed, and orphan still holds its reference. The
        // window must therefore ask whether the presenter is alive, not merely whether one was
        // set.
        GameEngine.Destroy(rig.Scene);
        rig.Host.Log.Clear();
        orphan.Blocking();
        orphan.UnBlocking();
        Assert.Empty(rig.Lines);
    }
}
