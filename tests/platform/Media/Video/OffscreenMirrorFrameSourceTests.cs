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

    /// <param name="script">U: the camera uploads a picture; Dn: the mirror turns to direction n; P: a frame's pump.</param>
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
                case 'P': source.Pump(recorder); break;
            }
        }
        Assert.Equal(reads, string.Join(' ', mirror.Reads.Select(r => r.Direction)));
        Assert.Equal(0, source.Skipped);
    }
}
