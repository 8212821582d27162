using System.Collections;

namespace Quorbel.Engine;

/// <summary>Something a step-wise routine can wait for: it resumes on the first frame on which it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// A step-wise routine run on a component. The first step runs when it is started; yielding null waits
/// for the next frame; yielding an <see cref="IAsyncOperation"/> or a <see cref="Task"/> waits until the
/// frame on which it has finished. It ends with its component.
/// </summary>
public sealed class Coroutine
{
    private readonly IEnumerator routine;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }
    public bool IsFinished { get; private set; }

    internal object? WaitingFor { get; private set; }
    internal long NotBeforeFrame { get; private set; }

    public void Stop() => IsFinished = true;

    /// <summary>
    /// Runs one step; returns false when the routine has ended. <paramref name="nextFrame"/> is the first
    /// frame on which a yielded null lets it go on.
    /// </summary>
    internal bool Step(long nextFrame)
    {
        if (IsFinished || !Owner.IsAlive) { IsFinished = true; return false; }
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            IsFinished = true;
            Owner.Engine.ReportUnhandled(e);
            return false;
        }
        if (!more) { IsFinished = true; return false; }
        WaitingFor = routine.Current;
        NotBeforeFrame = nextFrame;
        return true;
    }

    internal bool ReadyToResume(long frame)
    {
        return WaitingFor switch
        {
            IAsyncOperation op => op.IsDone,
            Task t => t.IsCompleted,
            // null, and any other value, waits for the next frame
            _ => frame >= NotBeforeFrame,
        };
    }
}

/// <summary>Advances every running coroutine once per frame.</summary>
public sealed class CoroutineRunner
{
    private readonly GameEngine engine;
    private readonly List<Coroutine> running = new();

    internal CoroutineRunner(GameEngine engine) => this.engine = engine;

    public int Count => running.Count;

    // A step taken during frame N waits for frame N + 1; one taken between frames (a test, a callback
    // from outside the loop) waits only for the frame that comes next, whose number is FrameCount.
    private long NextFrame => engine.InFrame ? engine.FrameCount + 1 : engine.FrameCount;

    internal void Start(Coroutine coroutine)
    {
        if (coroutine.Step(NextFrame)) running.Add(coroutine);
        else coroutine.Owner.ForgetCoroutine(coroutine);
    }

    internal void Advance()
    {
        var frame = engine.FrameCount;
        foreach (var c in running.ToArray())
        {
            if (c.IsFinished || !c.Owner.IsAlive) { Finish(c); continue; }
            if (!c.ReadyToResume(frame)) continue;
            if (!c.Step(NextFrame)) Finish(c);
        }
    }

    private void Finish(Coroutine c)
    {
        running.Remove(c);
        c.Owner.ForgetCoroutine(c);
    }
}
