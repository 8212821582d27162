using System.Text.Json;
using Quorbel.Engine;

namespace Quorbel.Automation;

/// <summary>
/// The <c>state</c> answer: the active scene, the members the app's state provider adds, the frame count
/// and the number of live GPU textures. Main thread only.
/// </summary>
/// <param name="provider">
/// Members the app adds after "scene" (for example "screens", "blockingCount", "dialogs"); called on the
/// main thread for each answer. The platform cannot see app types, so the app describes itself.
/// </param>
internal sealed class StateSnapshot(GameEngine engine, Func<IReadOnlyDictionary<string, object?>>? provider)
{
    public string Write()
    {
        var extra = provider?.Invoke();
        return AutomationJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.Active?.Name);
            if (extra is not null)
            {
                foreach (var (key, value) in extra)
                {
                    if (key is "scene" or "frame" or "framesDrawn" or "gpuTextures") continue;
                    w.WritePropertyName(key);
                    WriteValue(w, key, value);
                }
            }
            w.WriteNumber("frame", engine.FrameCount);
            w.WriteNumber("framesDrawn", engine.FramesDrawn);
            w.WriteNumber("gpuTextures", engine.Backend.Gpu.LiveTextureCount);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The app's state members: texts, flags, numbers and lists of them. Written by hand rather than through
    /// the reflecting serializer, which the natively compiled build lacks; any other kind is an error answer.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string text: w.WriteStringValue(text); break;
            case bool flag: w.WriteBooleanValue(flag); break;
            case int n: w.WriteNumberValue(n); break;
            case long n: w.WriteNumberValue(n); break;
            case float n: w.WriteNumberValue(n); break;
            case double n: w.WriteNumberValue(n); break;
            case System.Collections.IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, key, item);
                w.WriteEndArray();
                break;
            default:
                throw new NotSupportedException($"the state member \"{key}\" holds a {value.GetType().Name}, which the state answer cannot write");
        }
    }
}
