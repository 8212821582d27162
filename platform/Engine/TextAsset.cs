using System.Text.Json;

namespace Quorbel.Engine;

/// <summary>A text resource shipped with the app.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }
}

/// <summary>Fills records from JSON by exact member name; fields and properties alike.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}
