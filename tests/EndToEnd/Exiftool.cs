using System.Text.Json;

namespace Quorbel.Tests.EndToEnd;

/// <summary>exiftool, the independent reader of the photos' Exif blocks.</summary>
internal static class Exiftool
{
    /// <summary>Every tag of the file by its group ("IFD0:Model", "ExifIFD:DateTimeOriginal"), values as numbers where they are.</summary>
    public static Dictionary<string, JsonElement> Read(string file)
    {
        var result = Tools.Run("exiftool", "-j", "-n", "-G1", "-a", file).EnsureSuccess();
        using var json = JsonDocument.Parse(result.Stdout);
        return json.RootElement[0].EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>exiftool's own check of the file's structure and its Exif rules: "OK" when it finds nothing.</summary>
    public static string Validate(string file) => Tools.Run("exiftool", "-validate", "-warning", "-a", "-s3", file).EnsureSuccess().Stdout.Trim();
}
