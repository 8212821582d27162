using System.Text.Json.Serialization;

namespace Lumivex.Localization;

/// <summary>The text table's shape for <see cref="Quorbel.Engine.JsonUtility"/>, generated at compile time (its rows are fields).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJson : JsonSerializerContext;
