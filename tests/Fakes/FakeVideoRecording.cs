/*
 * Plays the video recorder's part with answers the test sets beforehand. A start takes its state
 * from NextStart, and a stop passes NextEnd through End, which resets the state and raises Ended.
 * The tasks returned are already completed, so callers need no real waiting.
 */
using Quorbel.Graphics;
using Quorbel.Media;

namespace Quorbel.Tests.Fakes;

/// <summary>Video recording that records nothing: starts and stops as told, and remembers what it was asked.</summary>
public sealed class FakeVideoRecording : IVideoRecording
{
    public bool EncoderAvailable { get; set; } = true;
    public bool IsRecording { get; private set; }
    /// <summary>
    /// Moves only when the test sets it; End puts it back to zero.
    /// </summary>
    public TimeSpan Elapsed { get; set; }

    /// <summary>What the next start answers.</summary>
    public VideoStartResult NextStart { get; set; } = new(VideoStartRefusal.None, WithSound: true);

    /// <summary>How the next recording ends.</summary>
    public VideoRecordingResult NextEnd { get; set; } =
        new("/videos/Quorbel_20260101_120000_000.mp4", VideoStopReason.Stopped, true, TimeSpan.FromSeconds(3), new VideoRecorderStats(90, 0, 0));

    public List<(Texture2D Camera, int Rate)> Starts { get; } = new();
    public int Stops { get; private set; }
    public List<string> Opened { get; } = new();

    public event Action<VideoRecordingResult>? Ended;

    public Task<VideoStartResult> StartAsync(Texture2D camera, Material mirror, int framesPerSecond)
    {
        Starts.Add((camera, framesPerSecond));
        // A refused start leaves this false, so a following StopAsync returns null and is not
        // counted in Stops.
        IsRecording = NextStart.Started;
        return Task.FromResult(NextStart);
    }

    public Task<VideoRecordingResult?> StopAsync()
    {
        if (!IsRecording) return Task.FromResult<VideoRecordingResult?>(null);
        Stops++;
        // Handlers of Ended run here, before the caller of StopAsync receives the same result.
        End(NextEnd);
        return Task.FromResult<VideoRecordingResult?>(NextEnd);
    }

    /// <summary>Ends the recording as a fault would.</summary>
    public void End(VideoRecordingResult result)
    {
        // State is cleared before the event, so handlers already see a stopped recorder.
        IsRecording = false;
        Elapsed = TimeSpan.Zero;
        Ended?.Invoke(result);
    }

    public Task<string?> FindNewestAsync() => Task.FromResult<string?>(null);

    public Task<Texture2D?> LoadThumbnailAsync(string path, int side) => Task.FromResult<Texture2D?>(new Texture2D(side, side));

    public bool Open(string path)
    {
        Opened.Add(path);
        return true;
    }
}
