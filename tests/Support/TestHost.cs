using Microsoft.Extensions.Time.Testing;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;

namespace Quorbel.Tests.Support;

/// <summary>
/// Runs the real engine on the headless backend with a fake clock: frames are stepped one by one, the
/// log is captured in memory. Tests using it are synchronous: the engine's main-thread context is the
/// test thread's.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double FRAME_MS = 1000.0 / 30;

    public TestHost(int width = 1080, int height = 1920, RuntimeEnvironment? environment = null,
        IPreferencesStore? preferences = null, PlatformServices? services = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Backend = new HeadlessBackend(width, height);
        Log = new MemoryLogSink();
        Quorbel.Engine.Log.SetSinks(Log);
        Quorbel.Engine.Log.Enabled = true;
        Engine = new GameEngine(new EngineOptions
        {
            Backend = Backend,
            Time = Clock,
            Environment = environment ?? new RuntimeEnvironment(isDebugBuild: true),
            Preferences = preferences ?? new MemoryPreferencesStore(),
            Services = [services ?? new PlatformServices()],
        });
    }

    public FakeTimeProvider Clock { get; }
    public HeadlessBackend Backend { get; }
    public GameEngine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>Advances the clock by one frame's time, then runs a frame; repeated.</summary>
    public void Step(int frames = 1, double msPerFrame = FRAME_MS)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(msPerFrame));
            Engine.RunFrame();
        }
    }

    /// <summary>Steps frames until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 300, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"Not reached within {maxFrames} frames: {what ?? "condition"}.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Quorbel.Engine.Log.Enabled = true;
        Quorbel.Engine.Log.SetSinks(new ConsoleLogSink());
    }
}
