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
    [Theory]
    [InlineData(DesktopSystem.Linux, false, false)]
    [InlineData(DesktopSystem.Linux, true, true)]
    [InlineData(DesktopSystem.Windows, false, true)]
    public void TheCommandLineReadsRawFramesAndWritesAFragmentedH264AacFile(DesktopSystem system, bool endsWithFrames, bool shortest)
    {
        var args = FfmpegArguments.For(new VideoFormat(1280, 720, 30), new AudioInput("pulse", "default"), "/v/.Quorbel_x.mp4.recording", system, endsWithFrames);
        var line = string.Join(' ', args);
        Assert.Contains("-f rawvideo -pix_fmt rgba -s 1280x720 -framerate 30", line);
        Assert.Contains("-i pipe:0", line);
        Assert.Contains("-f pulse -thread_queue_size 256 -i default", line);
        Assert.Contains("-f pulse -fragment_size 7680 -thread_queue_size 256 -i default", string.Join(' ', FfmpegArguments.For(new VideoFormat(8, 8, 30), FfmpegArguments.DefaultMicrophone(DesktopSystem.Linux, null), "/v/x", DesktopSystem.Linux)));
        Assert.Contains("-c:v libx264", line);
        Assert.Contains("-pix_fmt yuv420p", line);
        Assert.Contains("-fps_mode cfr -r 30", line);
        Assert.Contains("-c:a aac", line);
        Assert.Contains("-movflags +frag_keyframe+empty_moov+default_base_moof", line);
        // the end of the frames ends the file where nothing else can stop the sound's capture
        Assert.Equal(shortest, args.Contains("-shortest"));
        Assert.DoesNotContain("-vf", args);
        Assert.Equal("file:/v/.Quorbel_x.mp4.recording", args[^1]);
    }

    [Fact]
    public void OddSizesAreCutToEvenOnesBottomUpFramesTurnedAndNoSoundMeansNoAudioStream()
    {
        var args = FfmpegArguments.For(new VideoFormat(641, 359, 25, VideoPixelLayout.Bgra, BottomUp: true), null, "/v/x", DesktopSystem.Windows);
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
        string Record(string name, bool kill)
        {
            var path = temp.Combine(name);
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
            return path;
        }

        var whole = Probe(Record("whole.mp4", kill: false));
        Assert.Equal(("h264", 160, 90, "30/1"), (whole.Codec, whole.Width, whole.Height, whole.Rate));
        // 2 s at 30 fps; the encoder's own start-up on a busy machine may cost the first few of them
        Assert.InRange(whole.Frames, 50, 63);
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
