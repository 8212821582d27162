using System.Globalization;
using System.Text;

namespace Quorbel.Media;

/// <summary>
/// What a saved photo tells about itself in its Exif block: when it was taken (with the local offset), the
/// program that made it, the camera's maker and model where they are known, and its size. Nothing about
/// where it was taken.
/// </summary>
public sealed record PhotoExif(DateTimeOffset Taken, string Software, int Width, int Height)
{
    /// <summary>The camera's maker; left out of the photo when null or blank.</summary>
    public string? Make { get; init; }

    /// <summary>The camera's model; left out of the photo when null or blank.</summary>
    public string? Model { get; init; }

    /// <summary>The APP1 segment (marker, length, "Exif\0\0" and the TIFF structure) that carries these fields.</summary>
    public byte[] ToApp1Segment() => ExifSegment.Build(this);

    // Exif's own text form of a date, and of an offset from UTC
    internal string DateText => Taken.ToString("yyyy:MM:dd HH:mm:ss", CultureInfo.InvariantCulture);
    internal string OffsetText => (Taken.Offset < TimeSpan.Zero ? "-" : "+") + Taken.Offset.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    internal string SubsecondText => Taken.Millisecond.ToString("000", CultureInfo.InvariantCulture);
}

/// <summary>Where the camera's maker and model come from: the camera that took the shot, asked as the shot is added.</summary>
public sealed record ExifCamera(string? Make, string? Model);

/// <summary>What every photo of an album states beside its time and size: the program, and the camera of the shot.</summary>
public sealed class PhotoExifSource(string software, Func<ExifCamera?>? camera = null)
{
    public const string APP_NAME = "Quorbel";

    /// <summary>"Quorbel" and the version, as photos name the program that wrote them.</summary>
    public static string SoftwareOf(string? version) =>
        string.IsNullOrWhiteSpace(version) ? APP_NAME : $"{APP_NAME} {version.Trim()}";

    public string Software { get; } = software;

    /// <summary>The camera of the shot being added, or null when it has no maker or model to state. Main thread.</summary>
    public ExifCamera? Camera()
    {
        try
        {
            return camera?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A photo without its camera's name is still a photo.
            Quorbel.Engine.Log.Warning("The camera of the shot is not known for its Exif: {0}", e.Message);
            return null;
        }
    }

    public PhotoExif For(DateTimeOffset taken, int width, int height)
    {
        var shotCamera = Camera();
        return new PhotoExif(taken, Software, width, height) { Make = shotCamera?.Make, Model = shotCamera?.Model };
    }
}

/// <summary>Text for an Exif ASCII field: printable characters only, UTF-8 where not ASCII (as readers take it), bounded.</summary>
internal static class ExifText
{
    /// <summary>Enough for any program or camera name; it keeps the segment far below its 64 KB limit.</summary>
    public const int MAX_BYTES = 255;

    public static byte[]? Encode(string? text)
    {
        if (text is null) return null;
        var clean = new StringBuilder(text.Length);
        foreach (var c in text.Trim()) if (!char.IsControl(c)) clean.Append(c);
        if (clean.Length == 0) return null;
        // a character takes a byte at least: longer than the limit in characters is longer in bytes too
        if (clean.Length > MAX_BYTES) clean.Length = char.IsHighSurrogate(clean[MAX_BYTES - 1]) ? MAX_BYTES - 1 : MAX_BYTES;
        var value = clean.ToString();
        var bytes = Encoding.UTF8.GetBytes(value);
        // cut at a character's boundary, never inside one
        while (bytes.Length > MAX_BYTES)
        {
            value = value[..^(char.IsLowSurrogate(value[^1]) && value.Length > 1 ? 2 : 1)];
            bytes = Encoding.UTF8.GetBytes(value);
        }
        return bytes;
    }
}
