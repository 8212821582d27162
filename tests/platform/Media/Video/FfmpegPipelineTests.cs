using System.Diagnostics;
using System.Globalization;
using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.EndToEnd;

namespace Quorbel.Tests.Media;

/// <summary>The recorder driving the real ffmpeg with synthetic frames; skipped where ffmpeg is not installed.</summary>
public class FfmpegPipelineTests
{
    // 2026-01-01 00:00:00.250 UTC
    private static readonly DateTimeOffset epoch = DateTimeOffset.FromUnixTimeMilliseconds(1_767_225_600_250);

    /// <summary>Each system's microphone as ffmpeg's input, as the command line names it (Windows and macOS are not run here).</summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, null, "-f pulse -fragment_size 7680 -thread_queue_size 256 -i default")]
    [InlineData(DesktopSystem.Windows, "Microphone Array (Realtek(R) Audio)", "-f dshow -thread_queue_size 256 -i audio=Microphone Array (Realtek(R) Audio)")]
    [InlineData(DesktopSystem.MacOS, null, "-f avfoundation -thread_queue_size 256 -i :default")]
    public void TheCommandLineReadsRawFramesAndTheSystemsMicrophoneAndTheFramesEndTheFile(DesktopSystem system, string? windowsDevice, string soundInput)
    {
        var microphone = FfmpegArguments.DefaultMicrophone(system, windowsDevice);
        Assert.NotNull(microphone);
        var args = FfmpegArguments.For(new VideoFormat(1280, 720, 30), microphone, "/v/.Quorbel_x.mp4.recording", system, epoch);
        var line = string.Join(' ', args);
        // both inputs' wall-clock stamps counted from the same moment
        Assert.StartsWith("-hide_banner -nostats -loglevel warning -n -copyts -itsoffset -1767225600.250 -f rawvideo -pix_fmt rgba -s 1280x720 -framerate 30 -use_wallclock_as_timestamps 1 -thread_queue_size 16 -i pipe:0 "
            + "-itsoffset -1767225600.250 " + soundInput + " -map 0:v -map 1:a -c:v libx264", line);
        // a device name with spaces stays one argument
        Assert.Equal(soundInput.Split(" -i ")[1], args[args.ToList().LastIndexOf("-i") + 1]);
        Assert.Contains("-pix_fmt yuv420p", line);
        Assert.Contains("-fps_mode cfr -r 30", line);
        Assert.Contains("-c:a aac", line);
        // the end of the frames ends the file, on every system: nothing has to signal ffmpeg
        Assert.EndsWith("-shortest -avoid_negative_ts make_zero -movflags +frag_keyframe+empty_moov+default_base_moof -flush_packets 1 -f mp4 file:/v/.Quorbel_x.mp4.recording", line);
        Assert.DoesNotContain("-vf", args);
    }

    [Fact]
    public void ThePicturesStampsAreTakenBackByTheTimeAFrameTakesToReachTheEncoder()
    {
        var format = new VideoFormat(64, 48, 30) { PictureDelay = TimeSpan.FromMilliseconds(67.4) };
        var args = FfmpegArguments.For(format, new AudioInput("pulse", "default"), "/v/x", DesktopSystem.Linux, epoch).ToList();
        var offsets = args.Select((a, i) => (a, i)).Where(p => p.a == "-itsoffset").Select(p => args[p.i + 1]).ToArray();
        // the picture's input first, then the sound's
        Assert.Equal(["-1767225600.317", "-1767225600.250"], offsets);
        Assert.True(args.IndexOf("pipe:0") > args.IndexOf("-1767225600.317") && args.IndexOf("pipe:0") < args.IndexOf("-1767225600.250"));
    }

    [Fact]
    public void WindowsOffersNoMicrophoneWithoutADeviceOthersNameTheirDefault()
    {
        Assert.Null(FfmpegArguments.DefaultMicrophone(DesktopSystem.Windows, null));
        Assert.Equal("avfoundation :default", FfmpegArguments.DefaultMicrophone(DesktopSystem.MacOS, "Microphone")!.ToString());
        Assert.Equal("pulse default", FfmpegArguments.DefaultMicrophone(DesktopSystem.Linux, "Microphone")!.ToString());
    }

    /// <param name="setsid">Where setsid was found; null when it was not.</param>
    /// <param name="launcher">The program started: setsid, or ffmpeg itself.</param>
    [Theory]
    [InlineData(DesktopSystem.Linux, "/usr/bin/setsid", "/usr/bin/setsid", true)]
    [InlineData(DesktopSystem.Linux, null, "/usr/bin/ffmpeg", false)]
    [InlineData(DesktopSystem.MacOS, "/usr/bin/setsid", "/usr/bin/ffmpeg", false)]
    [InlineData(DesktopSystem.Windows, "/usr/bin/setsid", "/usr/bin/ffmpeg", false)]
    public void OnLinuxFfmpegRunsInASessionOfItsOwnWithItsMessagesInAReport(DesktopSystem system, string? setsid, string launcher, bool detached)
    {
        var factory = new FfmpegVideoEncoderFactory("/usr/bin/ffmpeg", system, setsid);
        var (program, args, isDetached) = factory.CommandLine(new VideoFormat(64, 48, 30), new AudioInput("pulse", "default"), "/v/x");
        Assert.Equal((launcher, detached), (program, isDetached));
        // setsid runs ffmpeg in its own process, which keeps the pipe of frames as its standard input
        Assert.Equal(detached ? ["/usr/bin/ffmpeg", "-hide_banner"] : ["-hide_banner"], args.Take(detached ? 2 : 1));
        // a detached ffmpeg writes nothing to standard error: the app that reads it may be gone
        Assert.Equal(detached ? "quiet" : "warning", args[args.ToList().IndexOf("-loglevel") + 1]);
        Assert.Equal("file:/v/x", args[^1]);
    }

    [Fact]
    public void OddSizesAreCutToEvenOnesBottomUpFramesTurnedAndNoSoundMeansNoAudioStream()
    {
        var args = FfmpegArguments.For(new VideoFormat(641, 359, 25, VideoPixelLayout.Bgra, BottomUp: true), null, "/v/x", DesktopSystem.Windows, epoch);
        Assert.Equal("vflip,crop=trunc(iw/2)*2:trunc(ih/2)*2:0:0", args[args.ToList().IndexOf("-vf") + 1]);
        Assert.Contains("bgra", args);
        Assert.DoesNotContain("-c:a", args);
        Assert.DoesNotContain("1:a", args);
        Assert.DoesNotContain("-shortest", args);
    }

    [Fact]
    public void TheFirstDirectShowAudioDeviceIsTakenFromTheListing()
    {
        string[] listing =
        [
            "[dshow @ 0000] \"Integrated Camera\" (video)",
            "[dshow @ 0000]   Alternative name \"@device_pnp_...\"",
            "[dshow @ 0000] \"Microphone Array (Realtek(R) Audio)\" (audio)",
        ];
        Assert.Equal("Microphone Array (Realtek(R) Audio)", FfmpegArguments.FirstDirectShowAudioDevice(listing));
        Assert.Null(FfmpegArguments.FirstDirectShowAudioDevice(["[dshow @ 0] \"Cam\" (video)"]));
    }

    private static string? Ffmpeg => new PathProgramLocator().Find("ffmpeg");

    [SkippableFact]
    public void SyntheticFramesBecomeAVideoOfTheirSizeAndRateThatStillPlaysWhenTheEncoderIsKilled()
    {
        Skip.If(Ffmpeg is null || !Tools.Exists("ffprobe"), "ffmpeg and ffprobe are not installed (scripts/test.sh installs them).");
        using var temp = new TempFolder();
        var format = new VideoFormat(160, 90, 30);
        var ran = TimeSpan.Zero;
        string Record(string name, bool kill)
        {
            var path = temp.Combine(name);
            var begun = Stopwatch.StartNew();
            var encoder = new FfmpegVideoEncoderFactory(Ffmpeg!, DesktopSystem.Linux).Start(format, null, path);
            using var recorder = new VideoRecorder(format, encoder);
            recorder.Start();
            var clock = Stopwatch.StartNew();
            var frame = new byte[format.FrameBytes];
            for (var i = 0; clock.Elapsed < TimeSpan.FromSeconds(2); i++)
            {
                // A left half red and right half blue, so a turned or mirrored picture shows.
                for (var p = 0; p < format.Width * format.Height; p++)
                {
                    var left = p % format.Width < format.Width / 2;
                    frame[p * 4] = left ? (byte)255 : (byte)0;
                    frame[p * 4 + 2] = left ? (byte)0 : (byte)255;
                    frame[p * 4 + 3] = 255;
                }
                recorder.Offer(frame);
                Thread.Sleep(15);
                if (kill && clock.Elapsed > TimeSpan.FromSeconds(1.6))
                {
                    foreach (var p in Process.GetProcessesByName("ffmpeg"))
                        if (ParentOf(p.Id) == Environment.ProcessId && p.StartTime > DateTime.Now.AddSeconds(-5)) p.Kill();
                    while (recorder.Fault is null && clock.Elapsed < TimeSpan.FromSeconds(5))
                    {
                        recorder.Offer(frame);
                        Thread.Sleep(15);
                    }
                    Assert.Equal(VideoStopReason.EncoderFailed, recorder.Fault);
                    break;
                }
            }
            recorder.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            ran = begun.Elapsed;
            return path;
        }

        var whole = Probe(Record("whole.mp4", kill: false));
        Assert.Equal(("h264", 160, 90, "30/1"), (whole.Codec, whole.Width, whole.Height, whole.Rate));
        // 2 s at 30 fps; the encoder's own start-up on a busy machine may cost the first few of them. The
        // file's time is counted from just before the encoder started, so its first frame is held from there:
        // at most a frame for each slot from then to the end, give or take the steady rate's rounding at either end.
        Assert.InRange(whole.Frames, 50, (int)Math.Ceiling(ran.TotalSeconds * 30) + 3);
        // Killed: the file plays up to its last whole fragment (one a second).
        var cut = Probe(Record("cut.mp4", kill: true));
        Assert.Equal("h264", cut.Codec);
        Assert.InRange(cut.Frames, 25, 50);
    }

    private static int ParentOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
    }

    private sealed record Probed(string Codec, int Width, int Height, string Rate, int Frames);

    private static Probed Probe(string path)
    {
        var r = Tools.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries",
            "stream=codec_name,width,height,r_frame_rate,nb_read_frames", "-of", "csv=p=0", path);
        Assert.True(r.ExitCode == 0, $"ffprobe {path}: {r.Stderr}");
        var f = r.Stdout.Trim().Split(',');
        return new Probed(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), f[3], int.Parse(f[4], CultureInfo.InvariantCulture));
    }
}
