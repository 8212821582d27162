using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>Video mode with the virtual camera: a recording from the bar to a file that plays, its picture and its sound.</summary>
[LongRunning(30)]
public class VideoTests(ITestOutputHelper output)
{
    private const int TONE = 440;

    /// <summary>
    /// Frames a file's start may differ by from the frames handed over: the picture's and the sound's stamps
    /// share one start, and the sound's first block can come a few frames before the first picture.
    /// </summary>
    private const int START_FRAMES = 4;

    private static string VideoFolder(TestHome home) => Path.Combine(home.Root, "Videos", "Quorbel");

    private static string[] Videos(TestHome home) =>
        Directory.Exists(VideoFolder(home)) ? Directory.GetFiles(VideoFolder(home), "Quorbel_*.mp4").Order(StringComparer.Ordinal).ToArray() : [];

    private static JsonElement RawState(AppProcess app) => app.Send("state");

    private static bool Recording(AppProcess app) => RawState(app).GetProperty("recording").GetBoolean();

    /// <summary>
    /// A steady rate at 30 fps: duration x rate frames, give or take the start, where the file may begin with the
    /// sound a few frames before the first picture.
    /// </summary>
    private static void AssertSteadyRate(Probed probe)
    {
        var expected = (int)Math.Round(probe.VideoDuration * 30);
        Assert.InRange(probe.Frames, expected - START_FRAMES, expected + 1);
    }

    /// <summary>Presses V and waits until the camera screen is in video mode.</summary>
    private static void SwitchToVideo(AppProcess app)
    {
        app.PressKey("v");
        app.WaitUntil(() => RawState(app).GetProperty("videoMode").GetBoolean(), what: "video mode after V");
    }

    private static void NeedsVideoTools() =>
        Needs.DisplayInputAndPictures("ffmpeg", "ffprobe", "pulseaudio");

    [SkippableFact]
    public void ARecordingHoldsTheMirroredPreviewAtTheCamerasSizeAndRateWithTheMicrophonesTone()
    {
        NeedsVideoTools();
        using var pulse = PrivatePulseAudio.Start(TONE);
        using var app = AppProcess.Start(args: ["--ads", "off"], environment: pulse.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        Assert.False(RawState(app).GetProperty("videoMode").GetBoolean());

        SwitchToVideo(app);
        var preview = app.WaitFor("previewImage");
        var bar = app.WaitFor("bottomView");
        var screenshot = app.Screenshot("before-recording");

        var shutter = app.Click("shutterButton");
        app.WaitUntil(() => Recording(app), what: "the recording running");
        app.WaitFor("recordingIndicator");
        Thread.Sleep(2000);
        // A change of direction during the recording shows in the clip: the top half kept from here on.
        app.PressKey("m");
        Thread.Sleep(1300);
        Assert.Equal("0:03", app.WaitFor("recordingTime").Text);
        Assert.False(app.Find("switchCameraButton")!.Interactable, "the camera can be switched while recording");
        Assert.False(app.Find("modeButton")!.Interactable, "the mode can be switched while recording");
        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        app.WaitForLog("Video saved:");
        app.WaitUntil(() => !Recording(app), what: "the recording ended");
        // No confirm screen: the camera screen stays, with a notice saying where the video went.
        Assert.Equal(["CameraScreenPresenter"], app.State().Screens);
        var video = Assert.Single(Videos(app.Home));
        Assert.Matches(@"/Quorbel_\d{8}_\d{6}_\d{3}\.mp4$", video);
        Assert.Contains(video, app.WaitFor("videoNoticeText").Text);
        Assert.Empty(Directory.GetFiles(VideoFolder(app.Home), ".*"));

        var probe = Probe(video);
        output.WriteLine($"video: {probe}");
        Assert.Equal(("h264", 1280, 720, "30/1"), (probe.VideoCodec, probe.Width, probe.Height, probe.Rate));
        Assert.Equal("aac", probe.AudioCodec);
        Assert.InRange(probe.Duration, 2.8, 4.5);
        AssertSteadyRate(probe);

        // The sound is the microphone's tone: its pitch from the zero crossings of the middle of the track.
        var pitch = Pitch(video, app.Home.Shots);
        output.WriteLine($"pitch {pitch:F1} Hz");
        Assert.InRange(pitch, TONE - 10, TONE + 10);

        // The picture is the mirrored camera picture as the preview showed it: left half kept, the right its
        // reflection, the same way up as on screen, with nothing of the bar.
        var framePng = Path.Combine(app.Home.Shots, "frame.png");
        Tools.Run("ffmpeg", "-v", "error", "-ss", "1", "-i", video, "-frames:v", "1", framePng).EnsureSuccess();
        var frame = RgbImage.FromPng(framePng);
        Assert.True(frame.AsymmetricShare(MirrorAxis.Vertical, frame.Bounds, frame.Bounds, tolerance: 24) < 0.05, "the video's frame is not mirrored about its middle");
        var area = new PixelRect((int)preview.X, (int)preview.Y, (int)preview.W, (int)Math.Min(preview.H, bar.Y - preview.Y));
        var scaled = RgbImage.FromFileResized(framePng, (int)preview.W, (int)preview.H);
        var shown = screenshot.Crop(area);
        var local = new PixelRect(0, 0, area.Width, area.Height);
        var difference = scaled.MeanAbsoluteDifference(shown, local);
        var flippedPng = Path.Combine(app.Home.Shots, "frame-flipped.png");
        Tools.Run("convert", framePng, "-flip", flippedPng).EnsureSuccess();
        var flipped = RgbImage.FromFileResized(flippedPng, (int)preview.W, (int)preview.H).MeanAbsoluteDifference(shown, local);
        output.WriteLine($"frame against the preview: mean {difference:F1}, upside down {flipped:F1}");
        Assert.True(difference < 20 && difference < flipped / 2, $"the video's frame differs from the preview: mean {difference:F1} (upside down: {flipped:F1})");

        var lastPng = Path.Combine(app.Home.Shots, "frame-last.png");
        Tools.Run("ffmpeg", "-v", "error", "-ss", (probe.VideoDuration - 0.4).ToString("F2", CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", lastPng).EnsureSuccess();
        var last = RgbImage.FromPng(lastPng);
        var acrossHorizontal = last.AsymmetricShare(MirrorAxis.Horizontal, last.Bounds, last.Bounds, tolerance: 24);
        var acrossVertical = last.AsymmetricShare(MirrorAxis.Vertical, last.Bounds, last.Bounds, tolerance: 24);
        output.WriteLine($"last frame: {acrossHorizontal:P1} off the horizontal mirror, {acrossVertical:P1} off the vertical one");
        Assert.True(acrossHorizontal < 0.05 && acrossVertical > 0.2, "the change of direction during the recording is not in the clip");

        // The last-shot button shows the video and opens it in the player.
        app.WaitFor("playMark");
        app.Click("thumbnailButton");
        app.WaitUntil(() => File.Exists(app.Home.Launches) && File.ReadAllText(app.Home.Launches).Contains(video, StringComparison.Ordinal), what: "the video opened");
        Assert.Equal(0, app.Quit());
    }

    /// <param name="whom">"app": SIGKILL to the app alone; "group": to its whole process group, as a session's end or a
    /// supervisor sends it, which the encoder (a process of the app's) is kept out of.</param>
    [SkippableTheory]
    [InlineData("app")]
    [InlineData("group")]
    public void AKillDuringARecordingLeavesAClipTheNextStartKeepsAndItPlays(string whom)
    {
        NeedsVideoTools();
        using var pulse = PrivatePulseAudio.Start(TONE);
        using var home = new TestHome();
        double ran;
        // setsid: the app leads a process group of its own, which the test can signal without signalling itself
        using (var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: pulse.Environment, launcher: ["setsid"]))
        {
            app.WaitForIdle("CameraScreenPresenter");
            SwitchToVideo(app);
            app.PressKey("space");
            app.WaitUntil(() => Recording(app), what: "the recording running");
            var started = app.WaitForLog("Recording 1280x720 at 30 fps").Time;
            Thread.Sleep(5000);
            if (whom == "app")
            {
                app.Kill();
            }
            else
            {
                using var kill = System.Diagnostics.Process.Start("/bin/kill", ["-s", "KILL", "--", "-" + app.Pid.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
                app.WaitForExit(10_000);
            }
            ran = (DateTime.Now.TimeOfDay - started).TotalSeconds;
        }
        Assert.Empty(Videos(home));
        Assert.Single(Directory.GetFiles(VideoFolder(home), ".Quorbel_*.mp4.recording"));
        // The killed app's ffmpeg sees the end of its frames, encodes what it still holds and ends, with the
        // microphone's server still running.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (FfmpegWriting(home) && clock.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        Assert.False(FfmpegWriting(home), "the killed app's ffmpeg is still recording 15 s later");
        output.WriteLine($"the orphaned ffmpeg ended {clock.Elapsed.TotalSeconds:F1} s after the kill");
        foreach (var report in Directory.GetFiles(VideoFolder(home), "*.log"))
            output.WriteLine(string.Join("\n", File.ReadLines(report).Where(l => !l.Contains("Non-monotonous", StringComparison.Ordinal)).TakeLast(8)));

        using (var again = AppProcess.Start(args: ["--ads", "off"], home: home, environment: pulse.Environment))
        {
            again.WaitForIdle("CameraScreenPresenter");
            var line = again.WaitForLog("A recording cut short by an earlier run was kept as");
            var video = Assert.Single(Videos(home));
            Assert.Contains(video, line.Message);
            Assert.Empty(Directory.GetFiles(VideoFolder(home), ".*"));
            var probe = Probe(video);
            output.WriteLine($"recovered: {probe}");
            Assert.Equal(("h264", 1280, 720), (probe.VideoCodec, probe.Width, probe.Height));
            // ffmpeg is told to stop by the app's death and finishes the file with what it was given: the clip runs
            // about as long as the recording did, up to the last second (the frames queued when the app died).
            output.WriteLine($"{whom}: the recording ran {ran:F2} s, the clip's picture {probe.VideoDuration:F2} s");
            Assert.InRange(probe.VideoDuration, ran - 1.2, ran + 2.5);
            // The mode was remembered, and the recovered video is the last shot.
            Assert.True(RawState(again).GetProperty("videoMode").GetBoolean());
            again.WaitFor("playMark");
        }
    }

    [SkippableFact]
    public void AStillImageCameraIsRecordedAtItsOwnSizeAndTheSteadyRate()
    {
        NeedsVideoTools();
        using var pulse = PrivatePulseAudio.Start(TONE);
        using var home = new TestHome();
        // An odd width: H.264 in 4:2:0 takes even sizes, so the last column is left out.
        var picture = Path.Combine(home.Root, "desk.png");
        Tools.Run("convert", "-size", "801x600", "gradient:orange-royalblue", picture).EnsureSuccess();
        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", picture], home: home, environment: pulse.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 801x600");
        SwitchToVideo(app);
        app.PressKey("space");
        app.WaitUntil(() => Recording(app), what: "the recording running");
        Thread.Sleep(2500);
        app.PressKey("space");
        app.WaitForLog("Video saved:");
        var probe = Probe(Assert.Single(Videos(home)));
        output.WriteLine($"still image: {probe}");
        Assert.Equal(("h264", 800, 600, "30/1", "aac"), (probe.VideoCodec, probe.Width, probe.Height, probe.Rate, probe.AudioCodec));
        // The picture does not move, so the frames repeat it at the steady rate: the file has duration x rate of them,
        // about as long as the recording ran (2.5 s, and the moments the keys take). A machine too busy for the
        // encoder drops frames (counted in the log), which shortens the file.
        Assert.InRange(probe.VideoDuration, 1.5, 3.5);
        AssertSteadyRate(probe);
        var framePng = Path.Combine(home.Shots, "still.png");
        Tools.Run("ffmpeg", "-v", "error", "-ss", "1", "-i", Videos(home)[0], "-frames:v", "1", framePng).EnsureSuccess();
        var frame = RgbImage.FromPng(framePng);
        // the gradient runs from orange at the top to blue at the bottom, and the mirror keeps the left half
        var top = frame.Mean(new PixelRect(0, 0, 800, 40));
        var bottom = frame.Mean(new PixelRect(0, 560, 800, 40));
        Assert.True(top.R > 150 && bottom.B > 150 && top.R > bottom.R, $"the frame is not the still image the right way up: top {top}, bottom {bottom}");
    }

    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("ctrl+q")]
    // Ctrl+C in the app's terminal: SIGINT to its whole process group
    [InlineData("group SIGINT")]
    public void QuittingDuringARecordingFinishesTheVideoUnderItsName(string how)
    {
        NeedsVideoTools();
        Needs.SignalDelivered(how);
        using var pulse = PrivatePulseAudio.Start(TONE);
        var group = how.StartsWith("group ", StringComparison.Ordinal);
        using var app = AppProcess.Start(args: ["--ads", "off"], environment: pulse.Environment, launcher: group ? ["setsid"] : null);
        app.WaitForIdle("CameraScreenPresenter");
        SwitchToVideo(app);
        app.PressKey("Return");
        app.WaitUntil(() => Recording(app), what: "the recording running");
        Thread.Sleep(2000);
        if (how.Contains("SIG", StringComparison.Ordinal))
        {
            var target = (group ? "-" : "") + app.Pid.ToString(CultureInfo.InvariantCulture);
            using var kill = System.Diagnostics.Process.Start("/bin/kill", ["-s", how[(how.IndexOf("SIG", StringComparison.Ordinal) + 3)..], "--", target]);
            kill.WaitForExit();
        }
        else
        {
            app.PressKey(how);
        }
        Assert.Equal(0, app.WaitForExit(30_000));
        output.WriteLine(app.LogTail(14));
        Assert.Contains(app.Log, l => l.Message.StartsWith("Video saved:", StringComparison.Ordinal));
        var video = Assert.Single(Videos(app.Home));
        Assert.Empty(Directory.GetFiles(VideoFolder(app.Home), ".*"));
        var probe = Probe(video);
        output.WriteLine($"{how}: {probe}");
        Assert.Equal(("h264", "aac"), (probe.VideoCodec, probe.AudioCodec));
        // The frames handed to the encoder are in the file, up to a few still in its queue when it was told to
        // stop (a slow encoder's missed slots are counted in the log).
        // The encoder fills the slots it missed with the frame before, at the steady rate.
        var ended = app.Log.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"^Recording ended after [\d.]+ s: (\d+) frames written \(\d+ repeated\), (\d+) dropped"))
            .First(m => m.Success);
        var written = int.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture);
        var dropped = int.Parse(ended.Groups[2].Value, CultureInfo.InvariantCulture);
        // ... and at the start the first picture repeated from where the sound began.
        Assert.InRange(probe.Frames, written - 8, written + dropped + START_FRAMES);
        Assert.InRange(probe.Frames, 50, 70);
        Assert.False(FfmpegWriting(app.Home), "an ffmpeg still runs after the app quit");
    }

    [SkippableFact]
    public void ADiskThatFillsDuringARecordingStopsItKeepsWhatWasWrittenAndSaysSo()
    {
        NeedsVideoTools();
        using var pulse = PrivatePulseAudio.Start(TONE);
        using var home = new TestHome();
        using var disk = new SmallVideoDisk(home);
        var folder = disk.Folder;
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: pulse.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        SwitchToVideo(app);
        app.PressKey("space");
        app.WaitUntil(() => Recording(app), what: "the recording running");
        // Once two whole fragments (a second each) have reached the file: the second one's start ends the first.
        app.WaitUntil(() => Directory.GetFiles(folder, ".*.recording").Sum(Fragments) >= 3, 20_000, "the first fragments on disk");
        // Another program fills the disk while the app records.
        disk.Fill();
        app.WaitUntil(() => !Recording(app), 20_000, "the recording stopped by the full disk");
        Assert.Equal(AppTexts.English("ディスクがいっぱいになったため、録画を止めました。\nそこまでの動画は保存しました。"), app.WaitFor("messageText").Text);
        var video = Assert.Single(Videos(home));
        var probe = Probe(video);
        output.WriteLine($"kept on the full disk: {probe}");
        Assert.Equal("h264", probe.VideoCodec);
        Assert.True(probe.Frames >= 30, $"only {probe.Frames} frames were kept");
        Assert.Empty(Directory.GetFiles(folder, ".*"));

        // With the disk full, the next recording does not start and says why.
        app.Click("okButton");
        app.WaitForIdle("CameraScreenPresenter");
        Thread.Sleep(1100);
        app.PressKey("space");
        Assert.Equal(AppTexts.English("空き容量が200MBより少ないため、録画を始められません。"), app.WaitFor("messageText").Text);
        Assert.False(Recording(app));
    }

    [SkippableFact]
    public void ADiskThatFillsBeforeTheFirstFragmentLeavesNoVideoAndSaysItCouldNotBeSaved()
    {
        NeedsVideoTools();
        using var pulse = PrivatePulseAudio.Start(TONE);
        using var home = new TestHome();
        using var disk = new SmallVideoDisk(home);
        var folder = disk.Folder;
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: pulse.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        SwitchToVideo(app);
        app.PressKey("space");
        // As soon as ffmpeg has begun the file (its header), before its first fragment (a second in).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string[] Hidden() => Directory.GetFiles(folder, ".*.recording");
        while (!(Hidden() is [var f] && new FileInfo(f).Length > 0) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        var hidden = Assert.Single(Hidden());
        disk.Fill();
        var fragments = Fragments(hidden);
        output.WriteLine($"the disk was full {clock.Elapsed.TotalSeconds:F2} s after the key, with {fragments} fragment(s) begun in the file");
        Skip.If(fragments > 0, "a fragment reached the disk before it was full (a slow machine): this run shows the other case");
        app.WaitUntil(() => !Recording(app), 20_000, "the recording stopped by the full disk");
        Assert.Equal(AppTexts.English("ディスクがいっぱいになったため、録画を止めました。\n動画は保存できませんでした。"), app.WaitFor("messageText").Text);
        // no file that does not play, under any name
        Assert.Empty(Videos(home));
        Assert.Empty(Directory.GetFiles(folder, ".*"));
        Assert.Contains(app.Log, l => l.Message.StartsWith("The recording wrote nothing that plays", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void WithoutFfmpegPhotosWorkAndVideoModeSaysHowToInstallIt()
    {
        Needs.DisplayInputAndPictures("fc-match");
        using var home = new TestHome();
        // PATH holds the home's stand-ins and the font matcher, nothing else: no ffmpeg.
        var tools = Path.Combine(home.Root, "tools");
        Directory.CreateDirectory(tools);
        var fcMatch = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "fc-match")).First(File.Exists);
        File.CreateSymbolicLink(Path.Combine(tools, "fc-match"), fcMatch);
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: new Dictionary<string, string> { ["PATH"] = home.Bin + ":" + tools });
        var shot = Shooting.Take(app, "photo");
        app.Click("saveButton");
        Assert.Equal(AppTexts.English("保存しました"), app.WaitFor("messageText").Text);
        output.WriteLine(Shooting.AssertPhotoShows(Assert.Single(home.Photos()), shot));
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);

        app.Click("modeButton");
        app.WaitUntil(() => RawState(app).GetProperty("videoMode").GetBoolean(), what: "video mode");
        app.Click("shutterButton");
        Assert.Equal(
            AppTexts.English("動画の撮影にはFFmpegが必要です。") + "\n" + AppTexts.English("インストールしてください（例：sudo apt install ffmpeg）。"),
            app.WaitFor("messageText").Text);
        app.Click("okButton");
        app.WaitForIdle("CameraScreenPresenter");
        Assert.False(Recording(app));
        Assert.Equal(["CameraScreenPresenter"], app.State().Screens);
        Assert.Empty(Videos(home));
    }

    /// <summary>The fragments (moof boxes) begun in an MP4 file so far.</summary>
    private static int Fragments(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var count = 0;
        for (var i = 4; i + 4 <= bytes.Length; i++)
            if (bytes[i] == 'm' && bytes[i + 1] == 'o' && bytes[i + 2] == 'o' && bytes[i + 3] == 'f') count++;
        return count;
    }

    /// <summary>Whether an ffmpeg still writes into this home's videos folder.</summary>
    private static bool FfmpegWriting(TestHome home)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmdline.Contains("ffmpeg", StringComparison.Ordinal) && cmdline.Contains(VideoFolder(home), StringComparison.Ordinal)) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    private sealed record Probed(string VideoCodec, int Width, int Height, string Rate, int Frames, double VideoDuration, string? AudioCodec, double Duration);

    private static Probed Probe(string path)
    {
        var r = Tools.Run("ffprobe", "-v", "error", "-count_frames", "-show_entries",
            "stream=codec_type,codec_name,width,height,r_frame_rate,nb_read_frames,duration:format=duration", "-of", "json", path).EnsureSuccess();
        using var doc = JsonDocument.Parse(r.Stdout);
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().ToArray();
        var v = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
        var a = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "audio");
        static double D(JsonElement e, string name) => e.TryGetProperty(name, out var p) ? double.Parse(p.GetString()!, CultureInfo.InvariantCulture) : 0;
        return new Probed(v.GetProperty("codec_name").GetString()!, v.GetProperty("width").GetInt32(), v.GetProperty("height").GetInt32(),
            v.GetProperty("r_frame_rate").GetString()!, int.Parse(v.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture), D(v, "duration"),
            a.ValueKind == JsonValueKind.Object ? a.GetProperty("codec_name").GetString() : null, D(doc.RootElement.GetProperty("format"), "duration"));
    }

    /// <summary>
    /// The sound's pitch in Hz: mono 48 kHz samples of the whole track, its upward crossings counted with a
    /// margin round zero (so silence adds none) in each tenth of a second; the median tenth decides, so a
    /// seam between two of the test source's blocks cannot move it.
    /// </summary>
    private static double Pitch(string video, string folder)
    {
        const int RATE = 48000, WINDOW = RATE / 10, MARGIN = 500;
        var pcm = Path.Combine(folder, "sound.s16");
        Tools.Run("ffmpeg", "-v", "error", "-y", "-i", video, "-vn", "-ac", "1", "-ar", RATE.ToString(CultureInfo.InvariantCulture), "-f", "s16le", pcm).EnsureSuccess();
        var bytes = File.ReadAllBytes(pcm);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        Assert.True(samples.Length > 2 * RATE, $"only {samples.Length} samples of sound");
        var perWindow = new List<int>();
        for (var start = 0; start + WINDOW <= samples.Length; start += WINDOW)
        {
            var crossings = 0;
            var below = false;
            var loud = false;
            for (var i = start; i < start + WINDOW; i++)
            {
                if (Math.Abs((int)samples[i]) > 1000) loud = true;
                if (samples[i] < -MARGIN) below = true;
                else if (below && samples[i] > MARGIN)
                {
                    below = false;
                    crossings++;
                }
            }
            if (loud) perWindow.Add(crossings);
        }
        Assert.True(perWindow.Count >= 20, $"only {perWindow.Count} tenths of a second of the sound are not silent");
        perWindow.Sort();
        return perWindow[perWindow.Count / 2] * 10.0;
    }

    /// <summary>A 240 MB tmpfs as the home's videos folder, for as long as a test runs; another program fills it.</summary>
    private sealed class SmallVideoDisk : IDisposable
    {
        public SmallVideoDisk(TestHome home)
        {
            Needs.Root("mounting a small tmpfs as the videos folder");
            Needs.Programs("mount", "umount");
            Folder = VideoFolder(home);
            Directory.CreateDirectory(Folder);
            var mount = Tools.Run("mount", "-t", "tmpfs", "-o", "size=240m", "tmpfs", Folder);
            Skip.If(mount.ExitCode != 0, $"cannot mount a tmpfs here: {mount.Stderr.Trim()}");
        }

        public string Folder { get; }

        /// <summary>Writes a filler file until the disk is full.</summary>
        public void Fill()
        {
            using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.CreateNew);
            var block = new byte[1 << 20];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // full
            }
        }

        public void Dispose()
        {
            // the app's ffmpeg may take a moment to let go of its file
            if (Tools.Run("umount", Folder).ExitCode == 0) return;
            Thread.Sleep(2000);
            if (Tools.Run("umount", Folder).ExitCode != 0) Tools.Run("umount", "-l", Folder).EnsureSuccess();
        }
    }
}
