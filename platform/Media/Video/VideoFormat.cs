namespace Quorbel.Media;

/// <summary>The order of a frame's bytes per pixel, as the read-back gives them.</summary>
public enum VideoPixelLayout { Rgba, Bgra }

/// <summary>
/// The frames a recording is fed: their size, their rate (the camera's), their byte order, and whether
/// their rows come from the bottom (as OpenGL reads them back).
/// </summary>
public sealed record VideoFormat(int Width, int Height, int FramesPerSecond, VideoPixelLayout Layout = VideoPixelLayout.Rgba, bool BottomUp = false)
{
    public int FrameBytes => Width * Height * 4;

    /// <summary>
    /// How long after its picture was drawn a frame reaches the encoder, about: the encoder stamps a frame
    /// when it arrives and takes this off, so the picture is not that much behind the sound.
    /// </summary>
    public TimeSpan PictureDelay { get; init; }

    /// <summary>Fails for a size or a rate no encoder takes.</summary>
    public void Validate()
    {
        if (Width < 2 || Height < 2 || Width > 8192 || Height > 8192)
            throw new ArgumentOutOfRangeException(nameof(Width), $"A video of {Width}x{Height} cannot be recorded.");
        if (FramesPerSecond is < 1 or > 240)
            throw new ArgumentOutOfRangeException(nameof(FramesPerSecond), $"A rate of {FramesPerSecond} fps cannot be recorded.");
    }
}

/// <summary>Where a recording's sound comes from: ffmpeg's input format, its options, and the device.</summary>
public sealed record AudioInput(string Format, string Device, IReadOnlyList<string>? Options = null)
{
    public IReadOnlyList<string> InputOptions => Options ?? [];

    public override string ToString() => $"{Format} {Device}";
}
