using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumivex.Localization;

/// <summary>
/// The table's reader generated at build time, with the settings of <c>JsonUtility</c>: no code is emitted
/// at run time to read it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJsonContext : JsonSerializerContext;
