using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// Video recording on the desktop: ffmpeg found on PATH at each start, the videos folder (see
/// <see cref="VideoFiles"/>), the default microphone when it opens, frames from the off-screen mirror pass
/// pumped once a frame on the main thread and written by a <see cref="VideoRecorder"/>. A fault (the
/// encoder ended, the disk ran low) ends the recording from the next frame, keeping what was written.
/// </summary>
public sealed class DesktopVideoRecording : IVideoRecording, IDisposable
{
    /// <summary>How long the end of a recording waits for ffmpeg to finish the file before stopping it harder.</summary>
    public static readonly TimeSpan FinishGrace = TimeSpan.FromSeconds(5);

    private readonly GameEngine engine;
    private readonly DesktopSystem system;
    private readonly IProgramLocator programs;
    private readonly IProcessStarter starter;
    private readonly IVideoFrameSourceFactory? frames;
    private readonly Func<string, IVideoEncoderFactory> encoders;
    private readonly Func<string, DesktopSystem, Task<AudioInput?>> microphone;

    private Session? session;
    // the frame loop's interval, smoothed: how long a read-back takes to come back is counted in frames
    private long lastPump;
    private double frameSeconds = 1.0 / 60;
    private bool busy;
    private Task<VideoRecordingResult?>? ending;

    private sealed record Session(VideoRecorder Recorder, IVideoFrameSource Source, string Path, bool WithSound);

    /// <param name="frames">The off-screen pass; null where nothing can read the picture back (every start is refused).</param>
    /// <param name="encoders">Makes the encoder for ffmpeg at a path; ffmpeg itself unless a test puts in another.</param>
    /// <param name="microphone">Finds the microphone for ffmpeg at a path; ffmpeg's probe unless a test puts in another.</param>
    public DesktopVideoRecording(GameEngine engine, VideoFiles files, IVideoFrameSourceFactory? frames, DesktopSystem? system = null,
        IProgramLocator? programs = null, IProcessStarter? starter = null,
        Func<string, IVideoEncoderFactory>? encoders = null, Func<string, DesktopSystem, Task<AudioInput?>>? microphone = null)
    {
        this.engine = engine;
        Files = files;
        this.frames = frames;
        this.system = system ?? DesktopSystem.Current;
        this.programs = programs ?? new PathProgramLocator(this.system);
        this.starter = starter ?? new ProcessStarter();
        this.encoders = encoders ?? (path => new FfmpegVideoEncoderFactory(path, this.system, this.programs.Find("setsid")));
        this.microphone = microphone ?? FfmpegMicrophone.FindAsync;
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, Pump);
    }

    public VideoFiles Files { get; }

    public event Action<VideoRecordingResult>? Ended;

    private string? Ffmpeg => programs.Find(system == DesktopSystem.Windows ? "ffmpeg.exe" : "ffmpeg");

    public bool EncoderAvailable => Ffmpeg is not null;

    public bool IsRecording => session is not null;

    public TimeSpan Elapsed => session?.Recorder.Elapsed ?? TimeSpan.Zero;

    public async Task<VideoStartResult> StartAsync(Texture2D camera, Material mirror, int framesPerSecond)
    {
        if (busy || session is not null || ending is { IsCompleted: false }) return new VideoStartResult(VideoStartRefusal.Busy);
        busy = true;
        try
        {
            var result = await StartCoreAsync(camera, mirror, framesPerSecond);
            if (!result.Started) Log.Warning("The recording did not start ({0}): {1}", result.Refusal, result.Detail);
            return result;
        }
        finally
        {
            busy = false;
        }
    }

    private async Task<VideoStartResult> StartCoreAsync(Texture2D camera, Material mirror, int framesPerSecond)
    {
        if (Ffmpeg is not { } ffmpeg) return new VideoStartResult(VideoStartRefusal.NoEncoder, Detail: "ffmpeg is not on PATH");
        if (frames is null) return new VideoStartResult(VideoStartRefusal.Failed, Detail: "the picture cannot be read back here");
        try
        {
            Directory.CreateDirectory(Files.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new VideoStartResult(VideoStartRefusal.FolderUnusable, Detail: $"{Files.Folder}: {e.Message}");
        }
        if (Files.FreeBytes() is { } free && free < VideoFiles.MIN_FREE_BYTES_TO_START)
            return new VideoStartResult(VideoStartRefusal.LowDiskSpace, Detail: $"{free / (1024 * 1024)} MB free in {Files.Folder}");

        IVideoFrameSource source;
        try
        {
            source = frames.Create(camera, mirror, framesPerSecond);
        }
        catch (InvalidOperationException e)
        {
            return new VideoStartResult(VideoStartRefusal.Failed, Detail: e.Message);
        }
        var path = Files.RecordingPath(engine.Time.GetLocalNow().DateTime);
        IVideoEncoder encoder;
        AudioInput? audio;
        try
        {
            audio = await microphone(ffmpeg, system);
            // It takes a few milliseconds.
            encoder = encoders(ffmpeg).Start(source.Format with { PictureDelay = PictureDelay(framesPerSecond) }, audio, path);
        }
        catch (IOException e)
        {
            source.Dispose();
            return new VideoStartResult(VideoStartRefusal.Failed, Detail: e.Message);
        }
        var recorder = new VideoRecorder(source.Format, encoder, () => Files.FreeBytes() is { } left && left < VideoFiles.MIN_FREE_BYTES_WHILE_RECORDING);
        recorder.Start();
        session = new Session(recorder, source, path, audio is not null);
        Log.Info("Recording {0}x{1} at {2} fps {3} into {4} (frames taken as {5:F0} ms old)", source.Format.Width, source.Format.Height, source.Format.FramesPerSecond,
            audio is null ? "without sound" : $"with sound from {audio}", path, PictureDelay(framesPerSecond).TotalMilliseconds);
        return new VideoStartResult(VideoStartRefusal.None, audio is not null);
    }

    /// <summary>
    /// A frame's way to the encoder: its read-back comes back one or two frames of the loop after it was
    /// begun, and then waits for the writer's next slot, half a slot on average.
    /// </summary>
    private TimeSpan PictureDelay(int framesPerSecond) => TimeSpan.FromSeconds(1.5 * frameSeconds + 0.5 / framesPerSecond);

    private void Pump()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var interval = lastPump == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(lastPump, now).TotalSeconds;
        lastPump = now;
        // a hidden window's or a stalled frame's gap is no frame time
        if (interval is > 0 and < 0.25) frameSeconds += (interval - frameSeconds) * 0.05;
        if (session is not { } s) return;
        if (s.Recorder.Fault is { } fault)
        {
            Log.Error("The recording stops: {0} ({1})", fault, s.Recorder.FaultMessage);
            _ = StopAsync();
            return;
        }
        s.Source.Pump(s.Recorder);
    }

    public Task<VideoRecordingResult?> StopAsync()
    {
        if (session is not { } s) return ending ?? Task.FromResult<VideoRecordingResult?>(null);
        session = null;
        // The source holds GPU objects: let go of here, on the main thread.
        s.Source.Dispose();
        var context = SynchronizationContext.Current;
        var task = FinishAsync(s);
        ending = task;
        _ = task.ContinueWith(t =>
        {
            if (t.Result is not { } result) return;
            if (context is not null) context.Post(_ => Ended?.Invoke(result), null);
            else Ended?.Invoke(result);
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        return task;
    }

    /// <summary>Off the main thread from its first await on: the quit path waits for it after the frame loop has ended.</summary>
    private async Task<VideoRecordingResult?> FinishAsync(Session s)
    {
        var duration = s.Recorder.Elapsed;
        var (reason, exit) = await s.Recorder.StopAsync(FinishGrace).ConfigureAwait(false);
        // An encoder that failed on a disk with (nearly) nothing left ran out of space: its own words about it
        // may not have reached its message file, which is on that disk.
        if (reason == VideoStopReason.EncoderFailed && Files.FreeBytes() is { } left && left < VideoFiles.MIN_FREE_BYTES_WHILE_RECORDING)
            reason = VideoStopReason.DiskFull;
        if (exit.Message.Length > 0) Log.Error("ffmpeg ended with {0}: {1}", exit.ExitCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "a kill", exit.Message);
        var stats = s.Recorder.Stats;
        s.Recorder.Dispose();
        string? kept = null;
        try
        {
            // A file that ended in half a fragment is cut to its whole ones; one without any (the disk filled
            // before the first was written) does not play, and is not kept under a video's name.
            if (File.Exists(s.Path) && FragmentedMp4.TrimToPlayable(s.Path))
            {
                kept = Files.Keep(s.Path);
                Log.Info("Video saved: {0}", kept);
            }
            else
            {
                if (File.Exists(s.Path)) File.Delete(s.Path);
                Log.Error("The recording wrote nothing that plays: no video is kept.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The video {0} could not be put under its name: {1}", s.Path, e.Message);
        }
        return new VideoRecordingResult(kept, reason, s.WithSound, duration, stats);
    }

    /// <summary>
    /// Ends a running recording and waits up to <paramref name="limit"/> for its file; for the quit, after
    /// the frame loop has ended. True when nothing is left running.
    /// </summary>
    public bool StopForQuit(TimeSpan limit)
    {
        // Nothing runs the main thread's queue any more: no part of the ending may wait for it.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        Task<VideoRecordingResult?> task;
        try
        {
            task = StopAsync();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
        if (task.IsCompleted) return true;
        Log.Info("Quitting during a recording: finishing the video.");
        return ((IAsyncResult)task).AsyncWaitHandle.WaitOne(limit);
    }

    public Task<string?> FindNewestAsync() => Task.Run(Files.Newest);

    public Task<Texture2D?> LoadThumbnailAsync(string path, int side) => VideoThumbnail.LoadAsync(Ffmpeg, path, side);

    public bool Open(string path)
    {
        if (DesktopPhotoRoll.ViewerLaunch(system, programs, path) is not { } launch)
        {
            Log.Warning("No video player is available to open {0}.", path);
            return false;
        }
        try
        {
            starter.Start(launch);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open {0} in the video player: {1}", path, e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (session is not null) StopForQuit(FinishGrace + TimeSpan.FromSeconds(3));
    }
}
