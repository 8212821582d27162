using Quorbel.Cameras;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Fakes;

/// <summary>A frame source the test drives by hand: it publishes from the test thread when told to.</summary>
internal sealed class FakeFrameSource(int width = 4, int height = 2) : FrameSource
{
    private TaskCompletionSource release = CompletedGate();
    private volatile CaptureSession? session;
    private int runs;

    public override int Width => width;
    public override int Height => height;

    public TimeSpan? Stall { get; set; }
    public volatile string? Gone;
    public Exception? FailOnRun { get; set; }

    /// <summary>When set, a run counts as releasing its device only once <see cref="Release"/> is called.</summary>
    public bool HoldRelease
    {
        set => release = value ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : CompletedGate();
    }

    public CaptureSession? Session => session;
    public int Runs => Volatile.Read(ref runs);

    public override TimeSpan? StallLimit => Stall;
    public override string? ProbeLost() => Gone;

    public override async Task RunAsync(CaptureSession s)
    {
        if (FailOnRun is { } e) throw e;
        session = s;
        Interlocked.Increment(ref runs);
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (s.Stopping.Register(() => stopped.TrySetResult()))
            await stopped.Task.ConfigureAwait(false);
        await release.Task.ConfigureAwait(false);
    }

    public void Release() => release.TrySetResult();

    /// <summary>Waits (real time) until a run has begun, then fills a frame with one byte value and publishes it.</summary>
    public void Publish(byte value)
    {
        var s = WaitForSession();
        s.Slot.WriteBuffer.AsSpan().Fill(value);
        s.Slot.Publish();
    }

    public CaptureSession WaitForSession(CaptureSession? notThis = null)
    {
        if (!SpinWait.SpinUntil(() => session is { } s && s != notThis && !s.IsStopping, TimeSpan.FromSeconds(5)))
            throw new TimeoutException("The camera's source was not run.");
        return session!;
    }

    private static TaskCompletionSource CompletedGate()
    {
        var gate = new TaskCompletionSource();
        gate.SetResult();
        return gate;
    }
}

/// <summary>
/// The desktop layer's own camera code (<see cref="DesktopCamera"/>) over a frame source the test drives:
/// not a stand-in for a camera like <see cref="FakeCamera"/>, but the real device base under test.
/// </summary>
internal sealed class FakeSourceCamera(Quorbel.Engine.GameEngine engine, FakeFrameSource source, string name = "Fake")
    : DesktopCamera(engine, name, source)
{
    public FakeFrameSource FakeSource => source;
}

internal sealed class FakeHardware : ICameraHardware
{
    public List<WebcamInfo> Webcams { get; } = new();
    public List<string> Nodes { get; } = new();
    public HashSet<string> Openable { get; } = new();
    public Exception? EnumerationError { get; set; }
    public int EnumerationCalls { get; private set; }

    public FakeHardware WithWebcams(params string[] names)
    {
        foreach (var name in names) Webcams.Add(new WebcamInfo(name, "640x480 YUYV 30 fps", () => new FakeFrameSource()) { Width = 640, Height = 480 });
        return this;
    }

    public IReadOnlyList<WebcamInfo> EnumerateWebcams()
    {
        EnumerationCalls++;
        if (EnumerationError is { } e) throw e;
        return Webcams;
    }

    public IReadOnlyList<string> DeviceNodes() => Nodes;
    public bool CanOpen(string node) => Openable.Contains(node);
}

internal static class CameraTestHost
{
    /// <summary>
    /// Steps frames until the condition holds, giving real worker threads real time between frames;
    /// fails after five seconds of real time.
    /// </summary>
    public static void StepUntilReal(this TestHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Not reached within 5 s: {what}.");
            Thread.Sleep(2);
            host.Step();
        }
    }

    /// <summary>The result of a task that must have completed successfully by now.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}.");
        return task.GetAwaiter().GetResult();
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorbel-cam-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
