using System.Diagnostics;
using Lumivex;
using Lumivex.UI;
using Quorbel.Cameras;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics.Raylib;
using Quorbel.Media;
using Quorbel.Services;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The shot's path through the real app at its own 30 frames a second: the frame read-back, shutter to the
/// confirm screen, memory and GPU textures after 1 and after many shots (shutter → confirm → Cancel), and
/// saving with the frames the main thread dropped meanwhile. Run in a process of its own.
/// </summary>
internal static class AppFlow
{
    /// <summary>The shutter and the save button each let one click through a second.</summary>
    private static readonly TimeSpan clickWindow = TimeSpan.FromMilliseconds(1100);

    private const double TARGET_FRAME_MS = 1000.0 / 30;

    public static object Run(int width, int height, int shots, int saves, int readBacks)
    {
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off", "--camera", VirtualCamera.DEFAULT_NAME);
        var engine = app.Engine;

        // A returning user: the store review that the third shot asks for is behind them.
        Preference.NumberOfShot = 3;
        // The album as the app builds it, with a disk writer that notes when each save starts and ends.
        var writer = new TimedPhotoWriter();
        var encoder = new TimedEncoder(JpegEncoders.CreateDefault());
        var album = new DesktopPhotoAlbum(new DesktopFolders(DesktopSystem.Current), encoder, new AppOptions().JpegQuality, writer: writer);
        engine.Services.Album = album;

        long shotDrawnInFrame = -1;
        var watchingForShot = false;
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, () =>
        {
            if (watchingForShot && shotDrawnInFrame < 0 && app.ConfirmShotDrawn) shotDrawnInFrame = engine.FrameCount;
        });

        app.RunUntil(() => app.CameraScreenReady, "the camera screen with its picture running");
        app.Run(60);

        var lastShutter = 0L;
        var shotFrames = new List<double>();
        var shotMs = new List<double>();
        var shutterFrameMs = new List<double>();

        void Shoot()
        {
            app.RunUntil(() => app.CameraScreenReady && Stopwatch.GetElapsedTime(lastShutter) >= clickWindow, "the camera screen ready for the next shot");
            shotDrawnInFrame = -1;
            watchingForShot = true;
            app.Key(Key.Space);
            lastShutter = Stopwatch.GetTimestamp();
            var (pressFrame, pressStarted) = app.Step();
            var frame = pressFrame;
            var nextStarted = 0L;
            while (shotDrawnInFrame != frame)
            {
                if (frame - pressFrame > 90) throw new TimeoutException("The confirm screen did not show the shot within 90 frames of the shutter.");
                (frame, var started) = app.Step();
                if (nextStarted == 0) nextStarted = started;
            }
            watchingForShot = false;
            shotFrames.Add(frame - pressFrame);
            shotMs.Add(Stats.Ms(pressStarted, app.LastPresentedAt));
            if (nextStarted != 0) shutterFrameMs.Add(Stats.Ms(pressStarted, nextStarted));
            app.RunUntil(() => app.ConfirmScreenReady, "the confirm screen taking input");
        }

        void Cancel()
        {
            app.Key(Key.Escape);
            app.RunUntil(() => app.CameraScreenReady, "the camera screen after Cancel");
            // the back unloads unused resources on a later frame; let that and the camera settle
            app.Run(30);
        }

        // Taken after the same two seconds of running each time: the runtime hands freed memory back to
        // the system lazily, so the first moments after a Cancel say little about what stays.
        (long Rss, int Textures, long ManagedHeap) Memory()
        {
            app.Run(60);
            return (Stats.ResidentBytes(), engine.Backend.Gpu.LiveTextureCount, GC.GetGCMemoryInfo().HeapSizeBytes);
        }

        Shoot();
        Cancel();
        var afterOne = Memory();
        for (var i = 2; i <= shots; i++)
        {
            Shoot();
            Cancel();
            if (i % 50 == 0) Console.Error.WriteLine($"  {i} shots");
        }
        var afterAll = Memory();

        var save = MeasureSaves(app, writer, encoder, album, saves, Shoot, Cancel);
        var readBack = MeasureReadBack(app, readBacks);

        return new
        {
            readBack,
            shutter = new
            {
                shots = shotFrames.Count,
                medianFrames = Stats.Median(shotFrames),
                maxFrames = shotFrames.Max(),
                medianMs = Stats.Median(shotMs),
                maxMs = shotMs.Max(),
                shutterFrameMedianMs = Stats.Median(shutterFrameMs),
            },
            memory = new
            {
                shots,
                rssAfterOne = afterOne.Rss,
                rssAfterAll = afterAll.Rss,
                texturesAfterOne = afterOne.Textures,
                texturesAfterAll = afterAll.Textures,
                managedHeapAfterOne = afterOne.ManagedHeap,
                managedHeapAfterAll = afterAll.ManagedHeap,
            },
            save,
        };
    }

    /// <summary>
    /// The read-back as the app ships it, and by every other path the backend offers, each over the same
    /// number of frames; the shipped path is measured first and last, so load that comes and goes shows.
    /// </summary>
    private static object MeasureReadBack(AppDriver app, int count)
    {
        var backend = (RaylibBackend)app.Engine.Backend;
        var shipped = backend.ReadBackPath;
        var camera = app.Engine.FindFirstActive<Camera>() ?? throw new InvalidOperationException("The app has no UI camera.");
        var byPath = new Dictionary<string, object>();
        ReadBackProbe Probe(ReadBackPath path)
        {
            backend.ReadBackPath = path;
            var probe = camera.GameObject.AddComponent<ReadBackProbe>();
            probe.Remaining = count;
            app.RunUntil(() => probe.Remaining == 0, "the read-back probe");
            GameEngine.Destroy(probe);
            app.Engine.Resources.UnloadUnused();
            return probe;
        }
        var first = Probe(shipped);
        foreach (var path in Enum.GetValues<ReadBackPath>().Where(p => p != shipped))
        {
            var other = Probe(path);
            byPath[path.ToString()] = new { readMs = Stats.Median(other.ReadMs), copyMs = Stats.Median(other.CopyMs) };
        }
        var last = Probe(shipped);
        backend.ReadBackPath = shipped;
        List<double> Both(Func<ReadBackProbe, List<double>> pick) => [.. pick(first), .. pick(last)];
        return new
        {
            width = app.Engine.Backend.ScreenWidth,
            height = app.Engine.Backend.ScreenHeight,
            path = shipped.ToString(),
            samples = 2 * count,
            readMs = Stats.Median(Both(p => p.ReadMs)),
            copyMs = Stats.Median(Both(p => p.CopyMs)),
            captureStepMs = Stats.Median(Both(p => p.CaptureStepMs)),
            drawingWaitMs = Stats.Median(Both(p => p.DrawingWaitMs)),
            glReadMs = Stats.Median(Both(p => p.GlReadMs)),
            otherPaths = byPath,
        };
    }

    /// <summary>
    /// Saves as a user does: a shot, a press of Save on its confirm screen, the result dialog closed, Cancel;
    /// several times. From the moment the confirm screen shows the shot, a worker encodes it and writes it,
    /// flushed, to a hidden file, so the press is timed from the start of the frame that handles it to the
    /// photo's rename into place; the write and the flush are timed ahead, with how long before the press
    /// the hidden file was ready. A frame counts as dropped when it took longer than 1.5 target frames and
    /// overlapped an encoding, a hidden file's write or a rename. Every other shot goes through an album
    /// that encodes only at the press, as saves did before they were prepared: both ways in one run, under
    /// the same load.
    /// </summary>
    internal static object MeasureSaves(AppDriver app, TimedPhotoWriter writer, TimedEncoder encoder, IPhotoAlbum album, int saves, Action shoot, Action cancel)
    {
        var atCommit = new EncodeAtCommitAlbum(album);
        var atCommitPressMs = new List<double>();
        var atCommitWindows = new List<(long Start, long End)>();
        var pressMs = new List<double>();
        var (openMs, writeMs, flushMs, renameMs) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        var (encodeEndToPressMs, stagedToPressMs, pressToRenameMs) = (new List<double>(), new List<double>(), new List<double>());
        var writtenAtPress = 0;
        var frameStarts = new List<long>();
        var windows = new List<(long Start, long End)>();
        var lastSave = 0L;
        void Step() => app.Step();
        bool DialogOpen() => app.Engine.FindFirstActive<ConfirmDialog>() is not null;

        app.FrameStarts = frameStarts;
        var encodingsBefore = encoder.Runs.Length;
        for (var i = 0; i < 2 * saves; i++)
        {
            var prepared = i % 2 == 0;
            app.Engine.Services.Album = prepared ? album : atCommit;
            var encodingsBeforeShot = encoder.Runs.Length;
            shoot();
            while (!(app.ConfirmScreenReady && !DialogOpen() && Stopwatch.GetElapsedTime(lastSave) >= clickWindow)) Step();
            var (finishedBefore, createdBefore) = (writer.Finished, writer.Created);
            app.Tap(app.ConfirmView!.SaveButton!);
            lastSave = Stopwatch.GetTimestamp();
            var pressFrameStart = app.Step().StartedAt;
            for (var frames = 0; !(writer.Finished > finishedBefore && DialogOpen()); frames++)
            {
                if (frames > 300) throw new TimeoutException("The save did not finish with its dialog within 300 frames.");
                Step();
            }
            // the bench counts the frames against the encodings and writes of each way apart
            var shotEncodings = encoder.Runs[encodingsBeforeShot..];
            if (!prepared)
            {
                atCommitPressMs.Add(Stats.Ms(pressFrameStart, writer.FinishedAt));
                atCommitWindows.Add((writer.StartedAt, writer.FinishedAt));
                atCommitWindows.AddRange(shotEncodings);
                CloseDialogAndCancel();
                continue;
            }
            windows.AddRange(shotEncodings);
            pressMs.Add(Stats.Ms(pressFrameStart, writer.FinishedAt));
            // the hidden file's write, ahead of the press unless the commit found none and wrote it itself
            if (writer.Created > createdBefore) writtenAtPress++;
            openMs.Add(Stats.Ms(writer.StartedAt, writer.OpenedAt));
            writeMs.Add(Stats.Ms(writer.OpenedAt, writer.WrittenAt));
            flushMs.Add(Stats.Ms(writer.WrittenAt, writer.FlushedAt));
            stagedToPressMs.Add(Stats.Ms(writer.FlushedAt, pressFrameStart));
            pressToRenameMs.Add(Stats.Ms(pressFrameStart, writer.RenameStartedAt));
            renameMs.Add(Stats.Ms(writer.RenameStartedAt, writer.FinishedAt));
            encodeEndToPressMs.Add(Stats.Ms(encoder.Runs[^1].End, pressFrameStart));
            windows.Add((writer.StartedAt, writer.FlushedAt));
            windows.Add((writer.RenameStartedAt, writer.FinishedAt));
            CloseDialogAndCancel();
        }
        Step();
        app.FrameStarts = null;
        app.Engine.Services.Album = album;
        var encodings = encoder.Runs.Length - encodingsBefore;

        void CloseDialogAndCancel()
        {
            // the dialog binds its OK button when it first starts, a frame after it opens; a user reads it first
            for (var frames = 0; frames < 10; frames++) Step();
            app.Key(Key.Enter);
            for (var frames = 0; DialogOpen(); frames++)
            {
                if (frames > 300) throw new TimeoutException("The save's dialog did not close within 300 frames.");
                Step();
            }
            cancel();
        }

        (int Dropped, double Longest) Dropped(List<(long Start, long End)> during)
        {
            var (count, longest) = (0, 0.0);
            for (var k = 0; k + 1 < frameStarts.Count; k++)
            {
                var (start, end) = (frameStarts[k], frameStarts[k + 1]);
                if (!during.Any(w => start < w.End && end > w.Start)) continue;
                var ms = Stats.Ms(start, end);
                longest = Math.Max(longest, ms);
                if (ms > 1.5 * TARGET_FRAME_MS) count++;
            }
            return (count, longest);
        }
        var (dropped, longest) = Dropped(windows);
        var (atCommitDropped, atCommitLongest) = Dropped(atCommitWindows);
        return new
        {
            saves = pressMs.Count,
            encoder = encoder.Name,
            pressMedianMs = Stats.Median(pressMs),
            pressMaxMs = pressMs.Max(),
            encodings,
            encodeMedianMs = Stats.Median(encoder.Runs[encodingsBefore..].Select(e => Stats.Ms(e.Start, e.End)).ToList()),
            encodeEndToPressMedianMs = Stats.Median(encodeEndToPressMs),
            openMedianMs = Stats.Median(openMs),
            writeMedianMs = Stats.Median(writeMs),
            flushMedianMs = Stats.Median(flushMs),
            stagedToPressMedianMs = Stats.Median(stagedToPressMs),
            writtenAtPress,
            pressToRenameMedianMs = Stats.Median(pressToRenameMs),
            renameMedianMs = Stats.Median(renameMs),
            droppedFrames = dropped,
            longestFrameMs = longest,
            atCommit = new
            {
                saves = atCommitPressMs.Count,
                pressMedianMs = Stats.Median(atCommitPressMs),
                pressMaxMs = atCommitPressMs.Max(),
                droppedFrames = atCommitDropped,
                longestFrameMs = atCommitLongest,
            },
        };
    }
}
