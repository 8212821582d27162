using Lumivex;
using Lumivex.Manager;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.App;

public class CaptureTests
{
    /// <summary>The UI camera with the screen capture on it, as the main scene has it.</summary>
    private static void CaptureCamera()
    {
        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<UICameraManager>();
    }

    [Fact]
    public void TwoRequestsBeforeAFrameGiveOneScreenSizedTextureToTheSecondCallback()
    {
        using var host = new TestHost(1080, 2340);
        CaptureCamera();
        host.Backend.ClearColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        var first = new List<Texture2D>();
        var second = new List<Texture2D>();

        UICamera.Capture(first.Add);
        UICamera.Capture(second.Add);
        Assert.Empty(second);
        host.Step();

        Assert.Empty(first);
        var texture = Assert.Single(second);
        Assert.Equal((1080, 2340), (texture.Width, texture.Height));
        Assert.Equal(host.Backend.ClearColor, texture.GetPixel(540, 1170));
        Assert.True(texture.HasGpuCopy);
        Assert.Equal(1, host.Backend.Gpu.LiveTextureCount);

        host.Step(3);
        Assert.Single(second);
        Assert.Equal(1, host.Backend.Gpu.LiveTextureCount);
    }

    [Fact]
    public void ARequestWithoutCallbackStillReadsAFrameAndAFailingReceiverDoesNotRepeatTheCapture()
    {
        using var host = new TestHost();
        CaptureCamera();
        UICamera.Capture(null);
        host.Step();
        Assert.Equal(1, host.Backend.Gpu.LiveTextureCount);

        var calls = 0;
        UICamera.Capture(_ =>
        {
            calls++;
            throw new InvalidOperationException("receiver failed");
        });
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("receiver failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingReadBackAnswersTheRequestOnceThroughTheFailureCallback()
    {
        using var host = new TestHost();
        CaptureCamera();
        host.Backend.ReadFrameFailure = new InvalidOperationException("read refused");
        var received = new List<Texture2D>();
        var failures = 0;

        UICamera.Capture(received.Add, () => failures++);
        host.Step(5);

        Assert.Empty(received);
        Assert.Equal(1, failures);
        Assert.Equal("Could not capture the screen: read refused", Assert.Single(host.Log.Lines, l => l.Level >= LogLevel.Error).Message);
        Assert.Equal(0, host.Backend.Gpu.LiveTextureCount);
    }

    /// <summary>What a receiver of the capture holds on to (a screen, its shot): collectable once the request is answered.</summary>
    private sealed class Receiver
    {
        public int Answers;
        public void Received(Texture2D texture) => Answers++;
        public void Failed() => Answers++;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Receiver> RequestCapture()
    {
        var receiver = new Receiver();
        UICamera.Capture(receiver.Received, receiver.Failed);
        return new WeakReference<Receiver>(receiver);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnsweredRequestLetsGoOfItsCallbacks(bool readBackFails)
    {
        using var host = new TestHost();
        CaptureCamera();
        if (readBackFails) host.Backend.ReadFrameFailure = new InvalidOperationException("read refused");
        var receiver = RequestCapture();
        Assert.True(receiver.TryGetTarget(out var pending) && pending.Answers == 0);
        pending = null;
        host.Step();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(receiver.TryGetTarget(out _), "the capture still holds the answered request's callbacks");
    }
}
