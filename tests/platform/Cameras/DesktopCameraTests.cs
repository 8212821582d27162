/*
 * Drives a camera with a fake source whose frames are published by hand, and steps a test host's
 * engine frame by frame, so a test decides when a picture arrives and when it can be shown. Each
 * run of the source has a session with a frame slot, and a published frame reaches the preview
 * texture when the engine steps. The tests follow that path through start, stop, restart, a hidden
 * window and the loss of the source. Counters on the source, the camera, the engine and the GPU
 * device show how often work was done.
 */
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Cameras;

public class DesktopCameraTests
{
    /// <summary>
    /// Compares all bytes, alpha included, so it suits only frames published as one repeated value.
    /// An empty pixel array would pass too.
    /// </summary>
    private static bool Filled(Texture2D texture, byte value) => texture.Pixels.All(b => b == value);

    [Fact]
    public void StartCompletesOnTheMainThreadOnceTheFirstFrameIsInTheTexture()
    {
        using var host = new TestHost();
        var camera = new FakeSourceCamera(host.Engine, new FakeFrameSource(4, 2));
        Texture2D? received = null;
        Thread? resumedOn = null;
        // The thread is noted after the await, so it is the one the continuation runs on, which
        // need not be the one that called StartAsync.
        async Task Start()
        {
            received = await camera.StartAsync();
            resumedOn = Thread.CurrentThread;
        }
        var start = Start();

        Assert.True(camera.IsRunning);
        host.Step(3);
        Assert.False(start.IsCompleted); // no frame yet: nothing to show

        camera.FakeSource.Publish(7);
        host.StepUntil(() => start.IsCompleted, 5, "start completes");
        Assert.True(start.IsCompletedSuccessfully);
        Assert.Same(Thread.CurrentThread, resumedOn);
        Assert.Same(camera.PreviewTexture, received);
        Assert.Equal((4, 2), (received!.Width, received.Height));
        Assert.True(Filled(received, 7));
        Assert.True(received.HasGpuCopy);
        Assert.Same(received, CameraTestHost.ResultOf(camera.StartAsync())); // already running: the same texture, nothing restarted
        Assert.Equal(1, camera.FakeSource.Runs);
    }

    [Fact]
    public void WhileNobodySeesTheWindowNothingIsDrawnOrUploadedAndTheSourceMayRestUntilItIsSeenAgain()
    {
        using var host = new TestHost();
        var camera = new FakeSourceCamera(host.Engine, new FakeFrameSource());
        var gpu = (CountingGpuDevice)host.Backend.Gpu;
        camera.StartAsync();
        camera.FakeSource.Publish(1);
        host.Step();
        // Taken once the first picture is up, so the checks below measure only what the hidden and
        // the returning window add.
        var (uploads, rendered, drawn, frames) = (gpu.Uploads, host.Backend.RenderedFrames, host.Engine.FramesDrawn, host.Engine.FrameCount);

        host.Backend.WindowShown = false;
        camera.FakeSource.Publish(2);
        host.Step(3);
        Assert.Equal(frames + 3, host.Engine.FrameCount); // the app's work goes on
        Assert.Equal((uploads, rendered, drawn), (gpu.Uploads, host.Backend.RenderedFrames, host.Engine.FramesDrawn));
        Assert.True(camera.FakeSource.Session!.Unwatched);
        Assert.True(Filled(camera.PreviewTexture!, 1)); // the last picture is kept for the return

        host.Backend.WindowShown = true;
        host.Step();
        Assert.False(camera.FakeSource.Session.Unwatched);
        Assert.True(Filled(camera.PreviewTexture!, 2)); // the newest frame, in the first frame drawn again
        Assert.Equal((uploads + 1, rendered + 1, drawn + 1), (gpu.Uploads, host.Backend.RenderedFrames, host.Engine.FramesDrawn));
    }

    [Fact]
    public void OnlyTheNewestFrameIsCopiedAndUploadedPerFrame()
    {
        using var host = new TestHost();
        var camera = new FakeSourceCamera(host.Engine, new FakeFrameSource());
        var gpu = (CountingGpuDevice)host.Backend.Gpu;
        camera.StartAsync();
        // Read after StartAsync, so that an upload made by starting would not count as one for a
        // frame.
        var uploadsBefore = gpu.Uploads;

        camera.FakeSource.Publish(1);
        camera.FakeSource.Publish(2);
        camera.FakeSource.Publish(3);
        host.Step();

        Assert.True(Filled(camera.PreviewTexture!, 3));
        Assert.Equal(1, camera.FramesShown);
        // Three frames were published before one step: 3 is shown, 1 and 2 are dropped.
        Assert.Equal(2, camera.FramesDropped);
        Assert.Equal(1, gpu.Uploads - uploadsBefore);

        host.Step(3); // nothing new: no copy, no upload
        Assert.Equal(1, camera.FramesShown);
        Assert.Equal(1, gpu.Uploads - uploadsBefore);

        camera.FakeSource.Publish(4);
        host.Step();
        Assert.True(Filled(camera.PreviewTexture!, 4));
        Assert.Equal(2, camera.FramesShown);
    }

    [Fact]
    public void StopReturnsAtOnceKeepsThePictureAndARestartFillsTheSameTexture()
    {
        using var host = new TestHost();
        var source = new FakeFrameSource();
        var camera = new FakeSourceCamera(host.Engine, source);
        var first = camera.StartAsync();
        source.Publish(5);
        host.StepUntil(() => first.IsCompleted, 5);
        // The stopped run's session is kept, both to write into its slot later and to tell it from
        // the session of the restart.
        var run = source.Session!;

        camera.Stop();
        Assert.False(camera.IsRunning);
        Assert.True(run.IsStopping);
        // Goes straight to the old session's slot, as a source that has not yet noticed the stop
        // would. The preview must stay at 5 and not turn to 9.
        run.Slot.WriteBuffer.AsSpan().Fill(9); // a late frame of the stopped run
        run.Slot.Publish();
        host.Step(2);
        Assert.True(Filled(camera.PreviewTexture!, 5));
        camera.Stop(); // stopping a stopped camera is harmless

        var second = camera.StartAsync();
        // Passing the old session makes the wait end only at a different one, so the frame
        // published below belongs to the new run.
        var rerun = source.WaitForSession(run);
        Assert.NotSame(run, rerun);
        host.Step(2);
        Assert.False(second.IsCompleted); // waits for a frame of the new run
        source.Publish(6);
        host.StepUntil(() => second.IsCompleted, 5);
        Assert.Same(CameraTestHost.ResultOf(first), CameraTestHost.ResultOf(second));
        Assert.True(Filled(camera.PreviewTexture!, 6));
    }

    [Fact]
    public void ARestartWaitsUntilTheLastRunHasReleasedItsDevice()
    {
        using var host = new TestHost();
        var source = new FakeFrameSource { HoldRelease = true };
        var camera = new FakeSourceCamera(host.Engine, source);
        camera.StartAsync();
        var run = source.WaitForSession();
        camera.Stop();
        camera.StartAsync();

        // Real time, not engine steps: it gives a second run that wrongly did not wait the chance
        // to show up in Runs.
        Thread.Sleep(50);
        Assert.Equal(1, source.Runs); // the device is still being released
        source.Release();
        // The new session is awaited before Runs is read, since the restart need not have happened
        // by the time Release returns.
        source.WaitForSession(run);
        Assert.Equal(2, source.Runs);
    }

    [Fact]
    public void StoppingBeforeTheFirstFrameCompletesTheStartWithTheTextureAsItIs()
    {
        using var host = new TestHost();
        var camera = new FakeSourceCamera(host.Engine, new FakeFrameSource());
        var start = camera.StartAsync();
        camera.Stop();
        host.Step();
        var texture = CameraTestHost.ResultOf(start);
        Assert.Same(camera.PreviewTexture, texture);
        Assert.Equal([0, 0, 0, 255], texture.Pixels[..4]); // opaque black until a picture comes
    }

    /// <summary>
    /// Memory made in the background before the start (the black preview and the frame slot's buffers) is the
    /// first run's when it is for the picture's size, and ignored otherwise.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(2, 4)]
    [InlineData(8, 2)]
    public void MemoryPreparedBeforeTheStartIsUsedOnlyWhenItFitsThePicture(int width, int height)
    {
        using var host = new TestHost();
        var camera = new FakeSourceCamera(host.Engine, new FakeFrameSource(4, 2));
        var prepared = FirstRunMemory.Make(width, height);
        camera.UsePreparedRun(Task.FromResult(prepared));
        var start = camera.StartAsync();
        // 2 x 4 has as many pixels as 4 x 2 (8, or 32 bytes), so comparing buffer lengths alone
        // would wrongly accept it. 8 x 2 differs in length as well.
        var fits = (width, height) == (4, 2);
        Assert.Equal(fits, prepared.SlotBuffers.Contains(camera.FakeSource.WaitForSession().Slot.WriteBuffer));
        host.Step();
        var preview = camera.PreviewTexture!;
        Assert.Equal((4, 2), (preview.Width, preview.Height));
        // Before the first picture, a fitting preview is used as the texture's own pixel array,
        // not copied into it.
        Assert.Equal(fits, ReferenceEquals(prepared.Preview, preview.Pixels));
        // opaque black, whichever pixels it got
        Assert.All(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(preview.Pixels).ToArray(), p => Assert.Equal(0xFF000000u, p));

        camera.FakeSource.Publish(9);
        host.StepUntilReal(() => start.IsCompleted, "the first picture");
        // With the first picture the texture holds one of the slot's buffers itself: the array
        // changes hands and the bytes are not copied into the earlier preview.
        Assert.Equal(fits, prepared.SlotBuffers.Any(b => ReferenceEquals(b, preview.Pixels)));
        Assert.All(preview.Pixels, b => Assert.Equal(9, b));
        camera.Stop();
    }

    [Fact]
    public void ASourceThatCannotStartFailsTheStartWithTheReason()
    {
        using var host = new TestHost();
        var source = new FakeFrameSource { FailOnRun = new IOException("device busy") };
        var camera = new FakeSourceCamera(host.Engine, source, "Cam A");
        var start = camera.StartAsync();
        host.StepUntilReal(() => start.IsCompleted, "start fails");

        // The task wraps its failure in an AggregateException, so the camera's own exception is
        // the inner one.
        var error = Assert.IsType<CameraDeviceException>(start.Exception!.InnerException);
        Assert.Contains("Cam A", error.Message);
        Assert.Contains("device busy", error.Message);
        Assert.False(camera.IsRunning);
        // The caller learns of the failure through the task, so it is not logged as an error too.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The ways a running source is lost. Public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Loss { Unplugged, NoFrames, SourceFailed }

    [Theory]
    [InlineData(Loss.Unplugged, "/dev/video0 is gone")]
    [InlineData(Loss.NoFrames, "no picture for 5 s")]
    [InlineData(Loss.SourceFailed, "read error")]
    public void AVanishingSourceKeepsItsLastFrameAndWritesOneErrorLine(Loss loss, string reason)
    {
        using var host = new TestHost();
        var unhandled = new List<Exception>();
        host.Engine.UnhandledError += unhandled.Add;
        // The time without a picture after which the source counts as lost. It must agree with the
        // 5 s in the NoFrames reason.
        var source = new FakeFrameSource { Stall = TimeSpan.FromSeconds(5) };
        var camera = new FakeSourceCamera(host.Engine, source, "Cam A");
        var start = camera.StartAsync();
        source.Publish(42);
        host.StepUntil(() => start.IsCompleted, 5);
        host.Step(30, 100); // three seconds of steady frames with no new picture is not yet a loss
        Assert.True(camera.IsRunning);

        switch (loss)
        {
            case Loss.Unplugged: source.Gone = reason; break;
            case Loss.NoFrames: break;
            case Loss.SourceFailed: source.Session!.Fail(new IOException(reason)); break;
        }
        // Four more seconds: 3 + 4 = 7 s without a picture exceeds the 5 s stall, so NoFrames
        // needs no action in the switch above.
        host.Step(40, 100);

        Assert.False(camera.IsRunning);
        Assert.True(Filled(camera.PreviewTexture!, 42));
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Exactly one line although the engine went on stepping after the loss, so the error is
        // not repeated per frame.
        var line = Assert.Single(errors);
        Assert.Contains("Cam A", line);
        Assert.Contains(reason, line);
        Assert.Empty(unhandled);
        // Nobody called Stop here: the camera ends the session itself when it gives up the source.
        Assert.True(source.Session!.IsStopping);
    }
}
