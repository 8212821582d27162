using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.UI;

namespace Quorbel.Automation;

/// <summary>
/// The inspection interface for end-to-end tests: one command a line on the input, exactly one JSON object
/// on one line on the output for each, in order. A background thread reads; every command runs on the
/// main thread inside a frame (posted to the engine's main-thread queue), and the next line is read only
/// after the previous one has been answered.
///
/// Commands: <c>controls</c>, <c>state</c>, <c>screenshot PATH</c> (a .png in an existing folder),
/// <c>key NAME</c> (a <see cref="Key"/> name; answered after the frame that handled it), <c>tap X Y</c>
/// (press and release at window pixels from the top-left, same path as real input),
/// <c>wait-frames N</c> and <c>quit</c>. Failures answer <c>{"error":"…"}</c>.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private const int MAX_WAIT_FRAMES = 100_000;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Texts stay readable (Japanese included); the writer still escapes quotes and control characters,
        // so an answer never spans two lines.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly GameEngine engine;
    private readonly TextReader input;
    private readonly TextWriter output;
    private readonly object outputGate = new();
    private readonly SemaphoreSlim answered = new(0);
    private readonly UiSystem ui;
    private Thread? thread;
    private volatile bool stopped;

    /// <summary>
    /// Members the app adds to the <c>state</c> answer after "scene" (for example "screens",
    /// "blockingCount", "dialogs"); called on the main thread. The platform cannot see app types.
    /// </summary>
    public static Func<IReadOnlyDictionary<string, object?>>? StateProvider { get; set; }

    public AutomationServer(GameEngine engine, TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        this.engine = engine;
        this.input = input;
        this.output = output;
        ui = UiSystem.Install(engine);
    }

    /// <summary>Number of commands answered so far.</summary>
    public int Answered { get; private set; }

    /// <summary>
    /// Serves standard input and output. Standard output then carries the answers only: whatever else
    /// writes to <see cref="Console.Out"/> goes to standard error instead.
    /// </summary>
    public static AutomationServer StartOnConsole(GameEngine engine)
    {
        var protocol = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        Console.SetOut(Console.Error);
        var server = new AutomationServer(engine, Console.In, protocol);
        server.Start();
        Log.Info("Automation: reading commands from standard input");
        return server;
    }

    /// <summary>Starts the reading thread.</summary>
    public void Start()
    {
        if (thread is not null) throw new InvalidOperationException("The automation server is already running.");
        thread = new Thread(ReadLoop) { IsBackground = true, Name = "automation input" };
        thread.Start();
    }

    private void ReadLoop()
    {
        while (!stopped)
        {
            string? line;
            try
            {
                line = input.ReadLine();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Log.Warning("Automation: reading commands failed: {0}", e.Message);
                return;
            }
            if (line is null)
            {
                // The driver is gone (ended or crashed): nobody can ask the app to quit any more.
                Log.Info("Automation: command input closed; quitting");
                engine.MainThread.Post(static state => ((GameEngine)state!).Quit(), engine);
                return;
            }
            engine.MainThread.Post(static state =>
            {
                var (server, command) = ((AutomationServer, string))state!;
                server.Execute(command);
            }, (this, line));
            answered.Wait();
        }
    }

    /// <summary>Runs one command on the main thread; every path answers exactly once.</summary>
    internal void Execute(string line)
    {
        var reply = new Reply(this);
        try
        {
            Dispatch(line.Trim(), reply);
        }
        catch (Exception e)
        {
            reply.Error(e.Message);
        }
    }

    private void Dispatch(string line, Reply reply)
    {
        var space = line.IndexOf(' ');
        var name = space < 0 ? line : line[..space];
        var argument = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (name)
        {
            case "controls":
                reply.Send(Controls());
                break;
            case "state":
                reply.Send(State());
                break;
            case "screenshot":
                Screenshot(argument, reply);
                break;
            case "key":
                InjectKey(argument, reply);
                break;
            case "tap":
                Tap(argument, reply);
                break;
            case "wait-frames":
                WaitFrames(argument, reply);
                break;
            case "quit":
                reply.Ok();
                engine.Quit();
                break;
            case "":
                reply.Error("empty command");
                break;
            default:
                reply.Error($"unknown command \"{Shorten(name)}\"; known: controls, state, screenshot PATH, key NAME, tap X Y, wait-frames N, quit");
                break;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ---- controls ------------------------------------------------------------------------------

    private string Controls()
    {
        ui.Layout();
        var width = engine.Backend.ScreenWidth;
        var height = engine.Backend.ScreenHeight;
        var blocked = ui.OverlayBlocksInput;
        var gates = new Dictionary<Scene, bool>();
        return Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("controls");
            foreach (var (obj, _) in ui.LaidOutObjects)
            {
                var button = obj.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
                var graphic = obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g ? g : null;
                if (button is null && graphic is null) continue;
                if (!gates.TryGetValue(obj.Scene, out var gateOpen)) gates[obj.Scene] = gateOpen = ui.SceneTakesInput(obj.Scene);
                var open = !blocked && gateOpen;
                bool interactable;
                string? text;
                if (button is not null)
                {
                    interactable = open && button.Interactable;
                    text = obj.GetComponentInChildren<Text>(includeInactive: false) is { IsActiveAndEnabled: true } label ? label.Value : null;
                }
                else
                {
                    interactable = open && obj.GetComponent<PointerHandler>() is { IsActiveAndEnabled: true } && graphic!.RaycastTarget;
                    text = obj.GetComponent<Text>() is { IsActiveAndEnabled: true } t ? t.Value : null;
                }
                var (x, y, rw, rh) = WindowRect(obj.Transform, height);
                var visible = rw > 0 && rh > 0 && x < width && y < height && x + rw > 0 && y + rh > 0;
                WriteControl(w, obj.Path, obj.Name, button is not null ? "Button" : graphic!.GetType().Name, visible, interactable, x, y, rw, rh, text);
            }
            foreach (var overlay in engine.Services.Overlays.ToArray())
            {
                if (!overlay.Visible) continue;
                foreach (var c in overlay.Controls(width, height))
                    WriteControl(w, $"overlay/{overlay.GetType().Name}/{c.Name}", c.Name, c.Type, true, true, c.X, c.Y, c.Width, c.Height, c.Text);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>The drawn rectangle (scale and rotation applied) as window pixels from the top-left.</summary>
    internal static (float X, float Y, float Width, float Height) WindowRect(RectTransform rt, int screenHeight)
    {
        var corners = rt.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void WriteControl(Utf8JsonWriter w, string path, string name, string type, bool visible, bool interactable,
        float x, float y, float width, float height, string? text)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteBoolean("visible", visible);
        w.WriteBoolean("interactable", interactable);
        w.WriteStartArray("rect");
        foreach (var v in (ReadOnlySpan<float>)[x, y, width, height]) w.WriteNumberValue(Math.Round(float.IsFinite(v) ? v : 0, 2));
        w.WriteEndArray();
        if (text is not null) w.WriteString("text", text);
        w.WriteEndObject();
    }

    // ---- state -----------------------------------------------------------------------------------

    private string State()
    {
        var extra = StateProvider?.Invoke();
        return Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.Active?.Name);
            if (extra is not null)
            {
                foreach (var (key, value) in extra)
                {
                    if (key is "scene" or "frame" or "gpuTextures") continue;
                    w.WritePropertyName(key);
                    WriteValue(w, key, value);
                }
            }
            w.WriteNumber("frame", engine.FrameCount);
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

    // ---- actions ---------------------------------------------------------------------------------

    private void Screenshot(string argument, Reply reply)
    {
        if (argument.Length == 0) { reply.Error("screenshot needs a file path"); return; }
        var path = Path.GetFullPath(argument);
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            reply.Error($"screenshot writes PNG files: \"{path}\" does not end in .png");
            return;
        }
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            reply.Error($"the folder of \"{path}\" does not exist");
            return;
        }
        engine.Backend.RequestScreenshot(path, error =>
        {
            if (error is null) reply.Send(Json(w => { w.WriteStartObject(); w.WriteBoolean("ok", true); w.WriteString("path", path); w.WriteEndObject(); }));
            else reply.Error($"screenshot failed: {error.Message}");
        });
    }

    private void InjectKey(string argument, Reply reply)
    {
        if (!TryParseKey(argument, out var key))
        {
            var names = string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)));
            reply.Error($"unknown key \"{Shorten(argument)}\"; known: {names}");
            return;
        }
        ui.InjectKey(key);
        // Handled in the next frame's input step; answered once that frame has been drawn.
        AfterFrames(2, reply.Ok);
    }

    internal static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private void Tap(string argument, Reply reply)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            reply.Error("tap needs two numbers: X Y in window pixels from the top-left");
            return;
        }
        var at = new Vector2(x, y);
        ui.InjectPointer(new PointerInput(PointerPhase.Down, at));
        ui.InjectPointer(new PointerInput(PointerPhase.Up, at));
        AfterFrames(2, reply.Ok);
    }

    private void WaitFrames(string argument, Reply reply)
    {
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames > MAX_WAIT_FRAMES)
        {
            reply.Error($"wait-frames needs a whole number from 0 to {MAX_WAIT_FRAMES}");
            return;
        }
        AfterFrames(frames, () => reply.Send(Json(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            w.WriteNumber("frame", engine.FrameCount);
            w.WriteEndObject();
        })));
    }

    /// <summary>Runs an action after <paramref name="frames"/> more frames: each post waits for the next frame's queue drain.</summary>
    private void AfterFrames(int frames, Action action)
    {
        if (frames <= 0)
        {
            action();
            return;
        }
        engine.MainThread.Post(static state =>
        {
            var (server, left, act) = ((AutomationServer, int, Action))state!;
            server.AfterFrames(left, act);
        }, (this, frames - 1, action));
    }

    // ---- output ------------------------------------------------------------------------------------

    private static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, writerOptions)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void WriteAnswer(string json)
    {
        lock (outputGate)
        {
            output.WriteLine(json);
            output.Flush();
            Answered++;
        }
        answered.Release();
    }

    /// <summary>The answer of one command; only the first answer is sent.</summary>
    private sealed class Reply(AutomationServer server)
    {
        private int sent;

        public void Send(string json)
        {
            if (Interlocked.Exchange(ref sent, 1) == 0) server.WriteAnswer(json);
        }

        public void Ok() => Send("{\"ok\":true}");

        public void Error(string message) => Send(Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        }));
    }

    public void Dispose()
    {
        stopped = true;
        answered.Release();
    }
}
