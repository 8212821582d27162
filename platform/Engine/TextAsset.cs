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

    /// <summary>Reads a file next to the executable (or an absolute path).</summary>
    public static TextAsset Load(string relativePath)
    {
        var path = Path.IsPathRooted(relativePath) ? relativePath : Path.Combine(AppContext.BaseDirectory, relativePath);
        return new TextAsset(Path.GetFileName(path), File.ReadAllText(path));
    }
}

/// <summary>
/// Fills records from JSON by exact member name; fields and properties alike. The shapes come from a
/// source-generated context (declared with <c>IncludeFields = true</c>, so fields are in its contracts):
/// nothing is read through reflection, which the natively compiled build does not have.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T FromJson<T>(string json, IJsonTypeInfoResolver shapes) =>
        JsonSerializer.Deserialize(json, TypeInfo<T>(shapes)) ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");

    public static string ToJson<T>(T value, IJsonTypeInfoResolver shapes) => JsonSerializer.Serialize(value, TypeInfo<T>(shapes));

    private static JsonTypeInfo<T> TypeInfo<T>(IJsonTypeInfoResolver shapes) =>
        (JsonTypeInfo<T>)new JsonSerializerOptions(options) { TypeInfoResolver = shapes }.GetTypeInfo(typeof(T));
}
