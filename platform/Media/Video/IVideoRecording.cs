using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>Why a recording did not start.</summary>
public enum VideoStartRefusal
{
    None,
    /// <summary>No ffmpeg on PATH.</summary>
    NoEncoder,
    /// <summary>Less than <see cref="VideoFiles.MIN_FREE_BYTES_TO_START"/> free.</summary>
    LowDiskSpace,
    /// <summary>The videos folder cannot be made or written.</summary>
    FolderUnusable,
    /// <summary>ffmpeg did not start, or the picture cannot be read back here.</summary>
    Failed,
    /// <summary>A recording runs, starts or ends already.</summary>
    Busy,
}

/// <param name="WithSound">False when no microphone could be opened: the video has no sound.</param>
/// <param name="Detail">For the log: what went wrong.</param>
public sealed record VideoStartResult(VideoStartRefusal Refusal, bool WithSound = false, string Detail = "")
{
    public bool Started => Refusal == VideoStartRefusal.None;
}

/// <summary>A recording that ended.</summary>
/// <param name="Path">The video under its proper name; null when nothing could be kept.</param>
public sealed record VideoRecordingResult(string? Path, VideoStopReason Reason, bool WithSound, TimeSpan Duration, VideoRecorderStats Stats);

/// <summary>
/// Records the camera's picture through the mirror, as the preview shows it, into a video with the
/// default microphone's sound. Main thread only, unless said otherwise.
/// </summary>
public interface IVideoRecording
{
    /// <summary>Whether an encoder is installed (looked up again by each start).</summary>
    bool EncoderAvailable { get; }

    /// <summary>True from a successful start until the recording has ended.</summary>
    bool IsRecording { get; }

    /// <summary>Time since the recording started; zero when none runs.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>
    /// Starts recording <paramref name="camera"/> (its size, at <paramref name="framesPerSecond"/>) through
    /// <paramref name="mirror"/>, whose direction is read for every frame.
    /// </summary>
    Task<VideoStartResult> StartAsync(Texture2D camera, Material mirror, int framesPerSecond);

    /// <summary>Ends the recording and keeps the file; null when none ran.</summary>
    Task<VideoRecordingResult?> StopAsync();

    /// <summary>Raised on the main thread once for every recording that ended, stopped or by a fault.</summary>
    event Action<VideoRecordingResult>? Ended;

    /// <summary>The newest video in the videos folder, or null (off the main thread).</summary>
    Task<string?> FindNewestAsync();

    /// <summary>The video's first frame as a square texture of at most <paramref name="side"/> pixels; null when it cannot be read.</summary>
    Task<Texture2D?> LoadThumbnailAsync(string path, int side);

    /// <summary>Opens the video in the system's player without waiting; false when none can be started.</summary>
    bool Open(string path);
}

/// <summary>
/// The picture a recording is made of, rendered off screen at the camera's size and read back without
/// waiting for the GPU. Main thread only; needs the window's graphics context.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    VideoFormat Format { get; }

    /// <summary>Called once a frame: renders the camera's newest picture and hands read-backs that are done to the recorder.</summary>
    void Pump(VideoRecorder recorder);
}

/// <summary>Makes the frame source of a recording.</summary>
public interface IVideoFrameSourceFactory
{
    /// <summary>Throws <see cref="InvalidOperationException"/> when the picture cannot be read back here.</summary>
    IVideoFrameSource Create(Texture2D camera, Material mirror, int framesPerSecond);
}
