using FlashCap;

namespace Quorbel.Cameras;

/// <summary>Which of a webcam's modes to open.</summary>
internal static class WebcamFormats
{
    public const int MAX_WIDTH = 1920;
    public const int MAX_HEIGHT = 1080;
    public const double MIN_FRAMES_PER_SECOND = 24;

    /// <summary>Modes with a longer side are never opened: no preview texture is made that large.</summary>
    public const int MAX_MODE_SIDE = 8192;
    /// <summary>Nor modes with more pixels: a frame is held four bytes a pixel in three buffers and the texture.</summary>
    public const long MAX_MODE_PIXELS = 40_000_000;
    private const double WANTED_FRAMES_PER_SECOND = 30;

    /// <summary>Above this many pixels YUYV's bandwidth makes webcams slow, so MJPEG goes first there.</summary>
    private const long LARGEST_UNCOMPRESSED_FIRST = 640 * 480;

    /// <summary>The formats we can turn into RGBA, cheapest first (at small sizes).</summary>
    private static readonly PixelFormats[] preference =
    [
        PixelFormats.YUYV, PixelFormats.JPEG, PixelFormats.NV12, PixelFormats.UYVY,
        PixelFormats.RGB24, PixelFormats.RGB32, PixelFormats.ARGB32, PixelFormats.PNG,
    ];

    public static bool IsSupported(PixelFormats format) => Array.IndexOf(preference, format) >= 0;

    /// <summary>Within the size a texture and the frame buffers can have (see <see cref="MAX_MODE_SIDE"/>, <see cref="MAX_MODE_PIXELS"/>).</summary>
    public static bool IsWithinLimits(VideoCharacteristics m) =>
        m.Width > 0 && m.Height > 0 && m.Width <= MAX_MODE_SIDE && m.Height <= MAX_MODE_SIDE && Area(m) <= MAX_MODE_PIXELS;

    /// <summary>The modes of a supported format that are left out for their size, for a warning.</summary>
    public static List<VideoCharacteristics> TooLarge(IEnumerable<VideoCharacteristics> modes) =>
        modes.Where(m => IsSupported(m.PixelFormat) && m.Width > 0 && m.Height > 0 && !IsWithinLimits(m)).ToList();

    /// <summary>
    /// The largest mode within 1920 × 1080 (either orientation) that runs at 24 fps or more; among equal
    /// sizes MJPEG before YUYV above 640 × 480 (the cheaper format otherwise), then the rate nearest 30 fps.
    /// Without such a mode: the largest within the size at its best rate, else the smallest mode there
    /// is. Modes beyond <see cref="IsWithinLimits"/> are never chosen. Null when no mode is left.
    /// </summary>
    public static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> modes)
    {
        var usable = modes.Where(m => IsSupported(m.PixelFormat) && IsWithinLimits(m)).ToList();
        if (usable.Count == 0) return null;

        var fitting = usable.Where(Fits).ToList();
        var fast = fitting.Where(m => Fps(m) >= MIN_FRAMES_PER_SECOND).ToList();
        if (fast.Count > 0)
            return fast.OrderByDescending(Area)
                .ThenBy(Rank)
                .ThenBy(m => Math.Abs(Fps(m) - WANTED_FRAMES_PER_SECOND))
                .First();
        if (fitting.Count > 0)
            return fitting.OrderByDescending(Area).ThenByDescending(Fps).ThenBy(Rank).First();
        return usable.OrderBy(Area).ThenByDescending(Fps).First();
    }

    private static int Rank(VideoCharacteristics m)
    {
        if (Area(m) > LARGEST_UNCOMPRESSED_FIRST && m.PixelFormat == PixelFormats.JPEG) return -1;
        return Array.IndexOf(preference, m.PixelFormat);
    }

    /// <summary>
    /// The modes a user can choose between: one per size and frame rate (the cheapest format of it, ranked as
    /// <see cref="Choose"/> ranks them), within the limits, largest first and then fastest.
    /// </summary>
    public static List<VideoCharacteristics> Selectable(IEnumerable<VideoCharacteristics> modes) =>
        modes.Where(m => IsSupported(m.PixelFormat) && IsWithinLimits(m))
            .GroupBy(m => (m.Width, m.Height, Math.Round(Fps(m), 2)))
            .Select(g => g.OrderBy(Rank).First())
            .OrderByDescending(Area).ThenByDescending(m => m.Width).ThenByDescending(Fps)
            .ToList();

    public static CameraMode ModeOf(VideoCharacteristics m) => new(m.Width, m.Height, Math.Round(Fps(m), 2));

    public static string Describe(VideoCharacteristics mode) =>
        $"{mode.Width}x{mode.Height} {mode.PixelFormat} {Fps(mode):0.#} fps";

    private static bool Fits(VideoCharacteristics m) =>
        Math.Max(m.Width, m.Height) <= MAX_WIDTH && Math.Min(m.Width, m.Height) <= MAX_HEIGHT;

    private static long Area(VideoCharacteristics m) => (long)m.Width * m.Height;

    private static double Fps(VideoCharacteristics m) =>
        m.FramesPerSecond.Denominator == 0 ? 0 : (double)m.FramesPerSecond.Numerator / m.FramesPerSecond.Denominator;
}
