using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quorbel.Automation;

/// <summary>One answer of the inspection interface as one line of JSON.</summary>
internal static class AutomationJson
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Texts stay readable (Japanese included); the writer still escapes quotes and control characters,
        // so an answer never spans two lines.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, writerOptions)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Ok() => "{\"ok\":true}";

    public static string Error(string message) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", message);
        w.WriteEndObject();
    });
}
