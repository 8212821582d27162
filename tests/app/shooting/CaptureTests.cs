/*
 * Tests UICamera.Capture, which takes a request at once and answers it through a callback when a
 * frame is stepped. Each test builds a TestHost, usually with a chosen window size, adds the
 * camera with CaptureCamera, makes a request and steps the host. The fake backend supplies the
 * frame, the mirror pass and the failures, and counts the textures alive on the GPU. A request
 * with a preview is answered at the picture's own size if the mirror pass can take it, and with
 * the window as rendered otherwise.
 */
using Lumivex;
using Lumivex.Manager;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Tests.Support;
using Quorbel.UI;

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
        // Only one request is held until the frame, so this one replaces the first, whose callback
        // is never called.
        UICamera.Capture(second.Add);
        Assert.Empty(second);
        host.Step();

        Assert.Empty(first);
        var texture = Assert.Single(second);
        Assert.Equal((1080, 2340), (texture.Width, texture.Height));
        // The scene draws nothing, so the clear colour at the centre proves that the rendered
        // frame was read.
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
        // One live texture shows that the frame was read although nobody receives it.
        Assert.Equal(1, host.Backend.Gpu.LiveTextureCount);

        var calls = 0;
        UICamera.Capture(_ =>
        {
            calls++;
            throw new InvalidOperationException("receiver failed");
        });
        // The receiver throws in the first of these frames; the other two would call it again if
        // the request outlived the exception.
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
        // Five frames but one failure: the request is given up and not tried again, although the
        // read would still fail.
        Assert.Equal(1, failures);
        Assert.Equal("Could not capture the screen: read refused", Assert.Single(host.Log.Lines, l => l.Level >= LogLevel.Error).Message);
        Assert.Equal(0, host.Backend.Gpu.LiveTextureCount);
    }

    /// <summary>The mirrored preview as the camera screen has it: a camera picture on the GPU through the mirror material.</summary>
    private static RawImage Preview(int width, int height, int direction, bool onGpu = true)
    {
        var material = new Material(Shaders.MIRROR);
        material.SetInt(Shaders.MIRROR_DIRECTION, direction);
        var picture = new Texture2D(width, height);
        // Without Apply the picture has no GPU copy, which the mirror pass needs as its source;
        // onGpu: false uses that to force the fallback.
        if (onGpu) picture.Apply();
        return new GameObject("previewImage").AddComponent(new RawImage { Material = material, Texture = picture });
    }

    /// <summary>
    /// Window and picture differ in both size and ratio in each case, so a shot taken from the
    /// window could not have the expected size.
    /// </summary>
    [Theory]
    [InlineData(900, 900, 1920, 1080, 3)]
    [InlineData(1200, 600, 1920, 1080, 0)]
    [InlineData(1280, 720, 1080, 1920, 2)]
    public void AShotOfThePictureHasThePicturesSizeInAnyWindowAndItsDirection(int windowWidth, int windowHeight, int width, int height, int direction)
    {
        using var host = new TestHost(windowWidth, windowHeight);
        CaptureCamera();
        var preview = Preview(width, height, direction);
        var received = new List<Texture2D>();

        UICamera.Capture(preview, received.Add);
        host.Step();

        var shot = Assert.Single(received);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The last corner holds the mirror pass's fill, so the pixels come from the pass and not
        // from the window.
        Assert.Equal(host.Backend.Mirror.Fill, shot.GetPixel(width - 1, height - 1));
        Assert.True(shot.HasGpuCopy);
        Assert.Equal((preview.Texture!.GpuHandle!.Value, width, height, direction), Assert.Single(host.Backend.Mirror.Reads));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The limit holds for either side: 1080x1920 is refused at 1919 because its height is one
    /// pixel over. In the last case the size fits, and only the missing GPU copy stops the pass.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, 1024, "the picture's 1920x1080 is over the GPU's texture limit of 1024 pixels a side")]
    [InlineData(1080, 1920, true, 1919, "the picture's 1080x1920 is over the GPU's texture limit of 1919 pixels a side")]
    [InlineData(1920, 1080, false, 16384, "the picture is not on the GPU")]
    public void APictureThePassCannotTakeGivesTheWindowAsRenderedWithALogLine(int width, int height, bool onGpu, int limit, string reason)
    {
        using var host = new TestHost(900, 900);
        CaptureCamera();
        host.Backend.Mirror.MaxSize = limit;
        host.Backend.ClearColor = Color.FromBytes(20, 40, 60);
        var received = new List<Texture2D>();

        UICamera.Capture(Preview(width, height, 1, onGpu), received.Add);
        host.Step();

        var shot = Assert.Single(received);
        Assert.Equal((900, 900), (shot.Width, shot.Height));
        Assert.Equal(host.Backend.ClearColor, shot.GetPixel(450, 450));
        Assert.Empty(host.Backend.Mirror.Reads);
        var line = Assert.Single(host.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal((LogLevel.Warning, $"The shot is taken at the window's size: {reason}."), (line.Level, line.Message));
    }

    [Fact]
    public void APreviewWithoutACameraPictureIsShotAsTheWindowWithoutAWarning()
    {
        using var host = new TestHost(900, 900);
        CaptureCamera();
        var preview = Preview(16, 16, 0);
        // No picture is the usual state without a camera, so taking the window is expected here
        // and not a fallback to warn about.
        preview.Texture = null;
        var received = new List<Texture2D>();

        UICamera.Capture(preview, received.Add);
        host.Step();

        Assert.Equal((900, 900), (Assert.Single(received).Width, received[0].Height));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>What a receiver of the capture holds on to (a screen, its shot): collectable once the request is answered.</summary>
    private sealed class Receiver
    {
        /// <summary>
        /// Raised by both outcomes, so 0 means that the request is still pending.
        /// </summary>
        public int Answers;
        public void Received(Texture2D texture) => Answers++;
        public void Failed() => Answers++;
    }

    /// <summary>
    /// Creates the receiver in a stack frame of its own: inlined into the test, a leftover local
    /// could keep it reachable and the weak reference would not clear.
    /// </summary>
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
        // The out variable is itself a strong reference, so it is cleared before the collection.
        pending = null;
        host.Step();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A second collection frees what only became unreachable once the finalizers had run.
        GC.Collect();
        Assert.False(receiver.TryGetTarget(out _), "the capture still holds the answered request's callbacks");
    }
}
