using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Media;

public class OffscreenMirrorFrameSourceTests
{
    private sealed class NullEncoder : IVideoEncoder
    {
        public Stream Input { get; } = Stream.Null;
        public bool HasExited { get; private set; }
        public Task<VideoEncoderExit> FinishAsync(TimeSpan grace)
        {
            HasExited = true;
            return Task.FromResult(new VideoEncoderExit(0, false, ""));
        }
        public void Dispose() => HasExited = true;
    }

    /// <summary>Each new camera picture is read with the fold the material holds at that moment, as the preview draws it.</summary>
    [Fact]
    public void EachPictureIsReadWithTheMaterialsFoldAtThatMoment()
    {
        using var host = new TestHost();
        var camera = new Texture2D(64, 48);
        camera.Apply();
        var material = new Material(Shaders.MIRROR);
        material.SetInt(Shaders.MIRROR_DIRECTION, 1);
        material.SetInt(Shaders.MIRROR_FOLD, 3000);
        using var source = new OffscreenMirrorFrameSource(host.Backend.Mirror, camera, material, 30);
        using var recorder = new VideoRecorder(source.Format, new NullEncoder());

        source.Pump(recorder);
        // no new picture: no new read
        source.Pump(recorder);
        material.SetInt(Shaders.MIRROR_KALEIDOSCOPE, 1);
        material.SetInt(Shaders.MIRROR_FOLD, 8000);
        camera.Apply();
        source.Pump(recorder);

        Assert.Equal([new MirrorFold(1, 0.3f), new MirrorFold(1, 0.8f, true)], host.Backend.Mirror.Folds);
    }
}
