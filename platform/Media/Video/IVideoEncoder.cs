namespace Quorbel.Media;

/// <summary>How an encoder ended.</summary>
/// <param name="ExitCode">The encoder's exit code, null when it had to be killed.</param>
/// <param name="DiskFull">It said the disk was full.</param>
/// <param name="Message">Its last error lines, for the log; empty when it ended well.</param>
public sealed record VideoEncoderExit(int? ExitCode, bool DiskFull, string Message);

/// <summary>
/// An encoder fed raw frames, one after the other, through <see cref="Input"/>; it writes the file itself.
/// A write to <see cref="Input"/> blocks while the encoder is behind and throws <see cref="IOException"/>
/// once it has ended.
/// </summary>
public interface IVideoEncoder : IDisposable
{
    Stream Input { get; }

    /// <summary>True once the encoder has ended on its own or been stopped.</summary>
    bool HasExited { get; }

    /// <summary>
    /// Ends the input and waits for the file to be complete; an encoder that does not end within
    /// <paramref name="grace"/> is stopped harder. Never throws.
    /// </summary>
    Task<VideoEncoderExit> FinishAsync(TimeSpan grace);
}

/// <summary>Starts encoders for recordings.</summary>
public interface IVideoEncoderFactory
{
    /// <summary>Throws <see cref="IOException"/> when the encoder cannot be started.</summary>
    IVideoEncoder Start(VideoFormat format, AudioInput? audio, string path);
}
