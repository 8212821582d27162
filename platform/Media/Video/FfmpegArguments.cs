using System.Globalization;
using Quorbel.Desktop;

namespace Quorbel.Media;

/// <summary>
/// The ffmpeg command line of a recording: raw frames on standard input, stamped with the time they
/// arrive, so the sound (stamped the same way by its capture input) stays in step even when frames are
/// late; H.264 (yuv420p, even sizes) at a constant rate of the camera's, AAC sound, in a fragmented MP4
/// (a fragment at each key frame, one a second), so a file cut short plays up to its last fragment. The end
/// of the frames ends the file (<c>-shortest</c>): ffmpeg, given its standard input's end, encodes every frame
/// it still holds, stops the sound's capture and finishes the file on its own, whether the app closed the
/// pipe or died; no signal is needed, so none can make it drop what it had not yet written.
/// </summary>
public static class FfmpegArguments
{
    /// <param name="quiet">Nothing on standard error (the messages go to a report file instead).</param>
    /// <param name="epoch">
    /// A moment just before ffmpeg starts, on the wall clock: both inputs' stamps are taken from it (with
    /// <c>-copyts</c>), so the picture and the sound keep the distance they came at. Left to itself, ffmpeg
    /// starts each input at zero on its own first stamp, and the sound's input opens only after the first
    /// frame has come: the sound would run early by however long that took (tens of milliseconds here).
    /// </param>
    public static IReadOnlyList<string> For(VideoFormat format, AudioInput? audio, string path, DesktopSystem system, DateTimeOffset epoch, bool quiet = false)
    {
        var fps = format.FramesPerSecond.ToString(CultureInfo.InvariantCulture);
        var offset = "-" + (epoch.ToUnixTimeMilliseconds() / 1000.0).ToString("F3", CultureInfo.InvariantCulture);
        // a frame's stamp, the moment it arrived, less the time it took to arrive
        var pictureOffset = "-" + ((epoch.ToUnixTimeMilliseconds() + (long)Math.Round(format.PictureDelay.TotalMilliseconds)) / 1000.0).ToString("F3", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-hide_banner", "-nostats", "-loglevel", quiet ? "quiet" : "warning", "-n", "-copyts",
            "-itsoffset", pictureOffset,
            "-f", "rawvideo",
            "-pix_fmt", format.Layout == VideoPixelLayout.Bgra ? "bgra" : "rgba",
            "-s", $"{format.Width.ToString(CultureInfo.InvariantCulture)}x{format.Height.ToString(CultureInfo.InvariantCulture)}",
            "-framerate", fps,
            "-use_wallclock_as_timestamps", "1",
            "-thread_queue_size", "16",
            "-i", "pipe:0",
        };
        if (audio is not null)
            args.AddRange(["-itsoffset", offset, "-f", audio.Format, .. audio.InputOptions, "-thread_queue_size", "256", "-i", audio.Device]);
        args.AddRange(["-map", "0:v"]);
        if (audio is not null) args.AddRange(["-map", "1:a"]);
        // H.264 in 4:2:0 needs even sizes: an odd camera loses its last column or row.
        var filters = new List<string>();
        if (format.BottomUp) filters.Add("vflip");
        if (format.Width % 2 != 0 || format.Height % 2 != 0) filters.Add("crop=trunc(iw/2)*2:trunc(ih/2)*2:0:0");
        if (filters.Count > 0) args.AddRange(["-vf", string.Join(',', filters)]);
        // four encoder threads: left to x264 (one and a half a core, sliced for zero latency), each 1920 x 1080
        // frame is a burst on every core, which takes them from the renderer's threads and the main thread
        // (the app's frame while recording went from about 1.27-1.48 to 1.12-1.30 times its frame without); four keep up at 30 fps here.
        // superfast: on this machine re-encoding a 1280 x 720 clip ran at 105 fps against veryfast's 58, for
        // files a quarter larger; a live camera needs the encoder to keep up beside the rendering.
        args.AddRange([
            "-c:v", "libx264", "-threads", "4", "-preset", "superfast", "-tune", "zerolatency", "-crf", "20", "-pix_fmt", "yuv420p",
            "-g", fps, "-fps_mode", "cfr", "-r", fps,
        ]);
        if (audio is not null) args.AddRange(["-c:a", "aac", "-b:a", "128k"]);
        if (audio is not null) args.Add("-shortest");
        // Each fragment reaches the file as soon as it is complete, not when an output buffer fills: a killed
        // encoder leaves every whole fragment behind.
        // The file starts at its first stamp, picture or sound.
        args.AddRange(["-avoid_negative_ts", "make_zero", "-movflags", "+frag_keyframe+empty_moov+default_base_moof", "-flush_packets", "1", "-f", "mp4", "file:" + path]);
        return args;
    }

    /// <summary>The system's default microphone as ffmpeg's capture input; null where the system has none to name.</summary>
    public static AudioInput? DefaultMicrophone(DesktopSystem system, string? windowsDevice) => system switch
    {
        DesktopSystem.Windows => windowsDevice is null ? null : new AudioInput("dshow", "audio=" + windowsDevice),
        DesktopSystem.MacOS => new AudioInput("avfoundation", ":default"),
        // PulseAudio's default source; PipeWire serves the same interface. Asked for 40 ms blocks (48 kHz
        // stereo 16-bit): left to the server, a recording stream gets its sound in blocks of 2 s, late and
        // with stamps out of step with the picture.
        _ => new AudioInput("pulse", "default", ["-fragment_size", "7680"]),
    };

    /// <summary>The first audio device of ffmpeg's DirectShow listing (<c>"Microphone (…)" (audio)</c>), or null.</summary>
    public static string? FirstDirectShowAudioDevice(IEnumerable<string> listing)
    {
        foreach (var line in listing)
        {
            if (!line.Contains("(audio)", StringComparison.Ordinal)) continue;
            var start = line.IndexOf('"');
            var end = start < 0 ? -1 : line.IndexOf('"', start + 1);
            if (end > start + 1) return line[(start + 1)..end];
        }
        return null;
    }
}
