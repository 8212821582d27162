using System.Text.Json.Serialization;

namespace Quorbel.Engine;

/// <summary>
/// The JSON shapes of the platform's own files, generated at compile time: no reflection at run time, so
/// the natively compiled build reads and writes them like the others.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PlatformJson : JsonSerializerContext;
