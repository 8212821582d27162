using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Media;

/// <summary>Which camera pictures a recording reads back through the mirror, on the headless pass.</summary>
public class OffscreenMirrorFrameSourceTests
{
    private sealed class NoEncoder : IVideoEncoder
    {
        public Stream Input => Stream.Null;
        public bool HasExited => false;
        public Task<VideoEncoderExit> FinishAsync(TimeSpan grace) => Task.FromResult(new VideoEncoderExit(0, false, ""));
        public void Dispose() { }
    }

    /// <param name="script">U: the camera uploads a picture; Dn: the mirror turns to direction n; F: the fold moves to 30 %; P: a frame's pump.</param>
    /// <param name="reads">The directions of the reads made, in order.</param>
    [Theory]
    [InlineData("U P P P", "0")]
    [InlineData("U P U P U P", "0 0 0")]
    // a still picture, uploaded once: each change of direction is read again from it
    [InlineData("U P D1 P P D2 P", "0 1 2")]
    // turned and back between two frames: the frame would be the same as the one read
    [InlineData("U P D1 D0 P", "0")]
    [InlineData("U P D3 U P P U P", "0 3 3")]
    // nothing uploaded yet: nothing to read, whatever the direction
    [InlineData("P D1 P", "")]
    // a moved fold changes the frame as a new direction does
    [InlineData("U P F P P", "0 0")]
    public void APictureIsReadOnceForEachUploadAndAgainForEachNewDirection(string script, string reads)
    {
        using var host = new TestHost(64, 64);
        var camera = new Texture2D(8, 4);
        var material = new Material(Shaders.MIRROR);
        material.SetInt(Shaders.MIRROR_DIRECTION, 0);
        var mirror = host.Backend.Mirror;
        using var source = new OffscreenMirrorFrameSource(mirror, camera, material, 30);
        using var recorder = new VideoRecorder(source.Format, new NoEncoder());
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step[0])
            {
                case 'U': camera.Apply(); break;
                case 'D': material.SetInt(Shaders.MIRROR_DIRECTION, step[1] - '0'); break;
                case 'F': material.SetInt(Shaders.MIRROR_FOLD, 3000); break;
                case 'P': source.Pump(recorder); break;
            }
        }
        Assert.Equal(reads, string.Join(' ', mirror.Reads.Select(r => r.Direction)));
        Assert.Equal(0, source.Skipped);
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
        using var recorder = new VideoRecorder(source.Format, new NoEncoder());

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
