using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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

    /// <summary>
    /// Reads with serialisation code generated at build time (a <c>JsonSerializerContext</c> with the same
    /// settings as above). The reflection path emits code at run time and lets it be collected again, which
    /// kills the process under Wine while the runtime keeps written code unexecutable (W^X).
    /// </summary>
    public static T FromJson<T>(string json, JsonTypeInfo<T> typeInfo) =>
        JsonSerializer.Deserialize(json, typeInfo) ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}
