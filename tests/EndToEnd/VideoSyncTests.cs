using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Picture and sound of a recording keep step over a minute: at moments the test knows, the microphone
/// beeps and the mirror changes direction at once; in the file, the frame that first shows the new direction
/// and the first sample of the beep lie as far apart as the two happened, within a tenth of a second, at
/// the start and a minute later.
/// </summary>
[LongRunning(80)]
public class VideoSyncTests(ITestOutputHelper output)
{
    private const double TOLERANCE = 0.1;
    private const int FPS = 30;
    private const int SMALL_WIDTH = 32, SMALL_HEIGHT = 24;

    [SkippableFact]
    public void TheMirrorsChangeAndABeepAtTheSameMomentAreAsFarApartInTheFileAtTheStartAndAMinuteLater()
    {
        Needs.DisplayInputAndPictures("ffmpeg", "ffprobe", "pulseaudio", "convert");
        using var pulse = PrivatePulseAudio.StartPaced();
        var sound = pulse.Paced;
        using var home = new TestHome();
        // Orange at the top, blue at the bottom: kept from the left (or right) the bottom stays blue, kept from the
        // top it turns orange. A picture that never moves, so nothing else changes a frame.
        var picture = Path.Combine(home.Root, "sky.png");
        Tools.Run("convert", "-size", "640x480", "gradient:orange-royalblue", picture).EnsureSuccess();
        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", picture], home: home, environment: pulse.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        app.PressKey("v");
        app.WaitUntil(() => app.Send("state").GetProperty("videoMode").GetBoolean(), what: "video mode");
        app.PressKey("space");
        app.WaitUntil(() => app.Send("state").GetProperty("recording").GetBoolean(), what: "the recording running");

        var events = new List<double>();
        foreach (var wait in new[] { 2.0, 58.0 })
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
            events.Add(BeepAndMirror(app, sound));
        }
        Thread.Sleep(1500);
        app.PressKey("space");
        app.WaitForLog("Video saved:");
        output.WriteLine(app.WaitForLog("Recording ended after").Message);
        var video = Assert.Single(Directory.GetFiles(Path.Combine(home.Root, "Videos", "Quorbel"), "Quorbel_*.mp4"));

        var changes = MirrorChanges(video, home.Shots);
        var beeps = Beeps(video, home.Shots);
        output.WriteLine($"frames change at {string.Join(", ", changes.Select(S))} s; beeps at {string.Join(", ", beeps.Select(S))} s");
        Assert.Equal(2, changes.Count);
        Assert.Equal(2, beeps.Count);
        var offsets = new List<double>();
        for (var i = 0; i < 2; i++)
        {
            // how much later the picture changed than the sound, in the file and as it happened
            var inFile = changes[i] - beeps[i];
            var offset = inFile - events[i];
            offsets.Add(offset);
            output.WriteLine($"event {i + 1}: the picture {S(inFile)} s after the sound in the file, {S(events[i])} s as it happened: " +
                $"the picture {S(offset)} s late");
        }
        Assert.All(offsets, o => Assert.InRange(o, -TOLERANCE, TOLERANCE));
        Assert.Equal(0, app.Quit());
    }

    private static string S(double seconds) => seconds.ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>
    /// A beep and a change of direction at once; returns how much later, in seconds, the change was made
    /// than the beep's first sound: the key goes in at the next frame, answered two frames later.
    /// </summary>
    private static double BeepAndMirror(AppProcess app, PacedSound sound)
    {
        var beep = sound.Beep();
        var sent = sound.Clock.Elapsed;
        app.Send("key M");
        var answered = sound.Clock.Elapsed;
        var beeped = beep.Wait(TimeSpan.FromSeconds(2)) ? beep.Result : throw new TimeoutException("the beep was not written");
        var changed = answered - (answered - sent) / 3;
        return (changed - beeped).TotalSeconds;
    }

    /// <summary>The times (s, from the file's start) of the frames whose bottom turns from one colour to the other.</summary>
    private static List<double> MirrorChanges(string video, string folder)
    {
        var raw = Path.Combine(folder, "frames.rgb");
        Tools.Run("ffmpeg", "-v", "error", "-y", "-i", video, "-an", "-vf", $"scale={SMALL_WIDTH}:{SMALL_HEIGHT}",
            "-fps_mode", "cfr", "-r", FPS.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "rgb24", "-f", "rawvideo", raw).EnsureSuccess();
        var bytes = File.ReadAllBytes(raw);
        var frameBytes = SMALL_WIDTH * SMALL_HEIGHT * 3;
        var changes = new List<double>();
        bool? orangeBelow = null;
        for (var f = 0; (f + 1) * frameBytes <= bytes.Length; f++)
        {
            long r = 0, b = 0;
            for (var y = SMALL_HEIGHT - 4; y < SMALL_HEIGHT; y++)
                for (var x = 0; x < SMALL_WIDTH; x++)
                {
                    var p = f * frameBytes + (y * SMALL_WIDTH + x) * 3;
                    r += bytes[p];
                    b += bytes[p + 2];
                }
            var orange = r > b;
            if (orangeBelow is { } before && before != orange) changes.Add((double)f / FPS);
            orangeBelow = orange;
        }
        return changes;
    }

    /// <summary>The times (s, from the file's start) at which the sound turns loud after a silence of a second or more.</summary>
    private static List<double> Beeps(string video, string folder)
    {
        var pcm = Path.Combine(folder, "sound.s16");
        // Silence put in for any gap in the sound's stamps, and before its first, so a sample's index is its time.
        Tools.Run("ffmpeg", "-v", "error", "-y", "-i", video, "-vn", "-af", "aresample=async=1:first_pts=0:min_hard_comp=0.005",
            "-ac", "1", "-ar", PacedSound.RATE.ToString(CultureInfo.InvariantCulture), "-f", "s16le", pcm).EnsureSuccess();
        var bytes = File.ReadAllBytes(pcm);
        var beeps = new List<double>();
        var quietSince = 0;
        for (var i = 0; i + 1 < bytes.Length / 2; i++)
        {
            var sample = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8);
            if (Math.Abs((int)sample) < 3000) continue;
            if (i - quietSince >= PacedSound.RATE) beeps.Add((double)i / PacedSound.RATE);
            quietSince = i;
        }
        return beeps;
    }
}
