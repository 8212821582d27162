using System.Globalization;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// How the window opens. The size is in pixels; fullscreen covers the monitor without changing its video
/// mode. With <see cref="Shape"/> set, the window takes that shape at a comfortable size for the monitor
/// instead of <see cref="Width"/> × <see cref="Height"/>.
/// </summary>
public sealed record RaylibWindowOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    public int Width { get; init; } = DEFAULT_WIDTH;
    public int Height { get; init; } = DEFAULT_HEIGHT;
    public bool Fullscreen { get; init; }

    /// <summary>
    /// The placement of the last run, restored (brought onto a monitor first) in place of the size and the
    /// shape; its full-screen state is used together with <see cref="Fullscreen"/>. Null: none.
    /// </summary>
    public WindowPlacement? Restore { get; init; }

    /// <summary>Width ÷ height for a window sized to the monitor (see <see cref="WindowFit"/>); null keeps the given size.</summary>
    public float? Shape { get; init; }

    /// <summary>Parses "WIDTHxHEIGHT" (for example "1080x2340"); both between 1 and 16384.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }
}
