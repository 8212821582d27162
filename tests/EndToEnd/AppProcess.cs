using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A control as the inspection interface reports it; rect in window pixels from the top-left.</summary>
public sealed record UiControl(string Path, string Name, string Type, bool Visible, bool Interactable, double X, double Y, double W, double H, string? Text)
{
    public (int X, int Y) Center => ((int)Math.Round(X + W / 2), (int)Math.Round(Y + H / 2));
}

/// <summary>The app's answer to "state".</summary>
public sealed record AppState(string? Scene, string[] Screens, int BlockingCount, string[] Dialogs, int Shots, bool ShutterSound, long Frame, int GpuTextures)
{
    public string? TopScreen => Screens.Length > 0 ? Screens[^1] : null;

    public override string ToString() =>
        $"scene {Scene}, screens [{string.Join(", ", Screens)}], blockingCount {BlockingCount}, dialogs [{string.Join(", ", Dialogs)}], " +
        $"shots {Shots}, shutterSound {ShutterSound}, frame {Frame}, gpuTextures {GpuTextures}";
}

/// <summary>One line of the app's log as it writes it to standard error: "HH:mm:ss.fff L message".</summary>
public sealed partial record LogLine(TimeSpan Time, char Level, string Message)
{
    /// <summary>The lines that continue this one (an exception's stack), native noise left out.</summary>
    public string Detail { get; init; } = "";

    public static LogLine? Parse(string line)
    {
        var m = Format().Match(line);
        if (!m.Success) return null;
        var time = TimeSpan.ParseExact(m.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        return new LogLine(time, m.Groups[2].Value[0], m.Groups[3].Value);
    }

    [GeneratedRegex(@"^(\d\d:\d\d:\d\d\.\d\d\d) ([IWE]) (.*)$")]
    private static partial Regex Format();
}

/// <summary>
/// The real program started with --automation in a fresh temporary home, on an X server of its own (so
/// tests run side by side): commands go to its standard input, answers come back one JSON line each, the
/// log is read from its standard error, and clicks and keys are real X input through xdotool.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly bool ownsHome;
    private readonly XServer? server;
    private readonly List<string> logLines = new();
    private readonly Queue<string> recentInputs = new();
    private Task<string?>? pendingAnswer;
    private string? windowId;

    private AppProcess(Process process, TestHome home, bool ownsHome, string display, XServer? server)
    {
        this.process = process;
        this.ownsHome = ownsHome;
        this.server = server;
        Home = home;
        Display = display;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (logLines) logLines.Add(e.Data);
        };
        process.BeginErrorReadLine();
    }

    public TestHome Home { get; }

    /// <summary>The X display the app runs on: a server of its own unless the test gave one in DISPLAY.</summary>
    public string Display { get; }
    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>Everything the app wrote to standard error so far, our log lines and native noise alike.</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (logLines) return logLines.ToArray(); }
    }

    /// <summary>
    /// The lines in our log format, parsed, each with the lines that continue it (an exception's stack);
    /// native libraries' own lines (ALSA's) are left out.
    /// </summary>
    public IReadOnlyList<LogLine> Log
    {
        get
        {
            var entries = new List<LogLine>();
            var detail = new System.Text.StringBuilder();
            void Close()
            {
                if (entries.Count > 0 && detail.Length > 0) entries[^1] = entries[^1] with { Detail = detail.ToString() };
                detail.Clear();
            }
            foreach (var raw in LogLines)
            {
                if (LogLine.Parse(raw) is { } line)
                {
                    Close();
                    entries.Add(line);
                }
                else if (entries.Count > 0 && !raw.StartsWith("ALSA lib ", StringComparison.Ordinal))
                {
                    detail.AppendLine(raw);
                }
            }
            Close();
            return entries;
        }
    }

    /// <summary>Warning and error lines of our log.</summary>
    public IReadOnlyList<LogLine> Problems => Log.Where(l => l.Level != 'I').ToArray();

    /// <summary>The app's last log lines and the last inputs the test gave, for the message of a failed wait.</summary>
    public string LogTail(int lines = 40)
    {
        string[] inputs;
        lock (recentInputs) inputs = recentInputs.ToArray();
        return string.Join("\n", LogLines.TakeLast(lines)) + "\nLast inputs given:\n" + string.Join("\n", inputs);
    }

    private void NoteInput(string what)
    {
        lock (recentInputs)
        {
            recentInputs.Enqueue($"{DateTime.Now:HH:mm:ss.fff} {what}");
            while (recentInputs.Count > 6) recentInputs.Dequeue();
        }
    }

    public static string RepoRoot => Tools.RepoRoot;

    public static string OutputFolder(string configuration) => Path.Combine(RepoRoot, "app", "bin", configuration, "net10.0");

    public static string ExecutablePath(string configuration) => Path.Combine(OutputFolder(configuration), "Quorbel");

    /// <summary>The window the tests open when they name none: a portrait phone-sized one.</summary>
    public const string DEFAULT_WINDOW = "540x960";

    /// <summary>
    /// Starts the app; the caller's home is reused when given (a restart of the same installation) and
    /// then stays the caller's to dispose. <paramref name="executable"/> runs another copy of the program.
    /// </summary>
    public static AppProcess Start(string configuration = "Debug", IEnumerable<string>? args = null,
        TestHome? home = null, IDictionary<string, string>? environment = null, bool automation = true,
        string? executable = null, string language = "en_US.UTF-8", bool shapedWindow = false, IReadOnlyList<string>? launcher = null)
    {
        var ownsHome = home is null;
        home ??= new TestHome();
        var exe = executable ?? ExecutablePath(configuration);
        if (!File.Exists(exe)) throw new FileNotFoundException($"Build the app ({configuration}) first: {exe} is missing.");
        // A launcher (a program and its arguments) runs the app in its place, for example in a namespace of its own.
        var psi = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home.Root,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(exe);
        }
        if (automation) psi.ArgumentList.Add("--automation");
        var given = (args ?? []).ToList();
        foreach (var a in given) psi.ArgumentList.Add(a);
        // The tests' figures assume a fixed window unless a test asks for the camera-shaped one.
        if (!shapedWindow && !given.Contains("--window") && !given.Contains("--fullscreen"))
        {
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add(DEFAULT_WINDOW);
        }
        home.ApplyTo(psi.Environment);
        psi.Environment["LANG"] = language;
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment.Remove("LANGUAGE");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // A display of its own, large enough for 1080 x 2340 windows, unless the test brought one.
        var server = environment?.ContainsKey("DISPLAY") == true ? null : XServer.Start(1280, 2400);
        if (server is not null) psi.Environment["DISPLAY"] = server.Display;
        try
        {
            var p = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
            return new AppProcess(p, home, ownsHome, psi.Environment["DISPLAY"]!, server);
        }
        catch
        {
            server?.Dispose();
            throw;
        }
    }

    /// <summary>Sends one command and waits for its one-line JSON answer; an "error" answer throws.</summary>
    public JsonElement Send(string command, int timeoutMs = 30000)
    {
        if (process.HasExited) throw new InvalidOperationException($"The app has exited with {process.ExitCode}. Log:\n{LogTail()}");
        if (pendingAnswer is not null) throw new InvalidOperationException("An earlier command was never answered; the app is stuck.");
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var read = process.StandardOutput.ReadLineAsync();
        if (!read.Wait(timeoutMs))
        {
            pendingAnswer = read;
            throw new TimeoutException($"No answer to \"{command}\" within {timeoutMs} ms. Log:\n{LogTail()}");
        }
        if (read.Result is null) throw new InvalidOperationException($"The app closed its output instead of answering \"{command}\". Log:\n{LogTail()}");
        using var doc = JsonDocument.Parse(read.Result);
        var root = doc.RootElement.Clone();
        if (root.TryGetProperty("error", out var error)) throw new InvalidOperationException($"\"{command}\" failed: {error}");
        return root;
    }

    public IReadOnlyList<UiControl> Controls()
    {
        var answer = Send("controls");
        var list = new List<UiControl>();
        foreach (var c in answer.GetProperty("controls").EnumerateArray())
        {
            var rect = c.GetProperty("rect");
            list.Add(new UiControl(
                c.GetProperty("path").GetString() ?? "",
                c.GetProperty("name").GetString() ?? "",
                c.GetProperty("type").GetString() ?? "",
                c.TryGetProperty("visible", out var v) && v.GetBoolean(),
                c.TryGetProperty("interactable", out var i) && i.GetBoolean(),
                rect[0].GetDouble(), rect[1].GetDouble(), rect[2].GetDouble(), rect[3].GetDouble(),
                c.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null));
        }
        return list;
    }

    /// <summary>The first visible control of that name; <paramref name="under"/> picks one whose path contains that object.</summary>
    public UiControl? Find(string name, string? under = null) =>
        Controls().FirstOrDefault(c => c.Name == name && c.Visible && IsUnder(c, under));

    private static bool IsUnder(UiControl c, string? under) =>
        under is null || c.Path.Contains("/" + under + "/", StringComparison.Ordinal) || c.Path.StartsWith(under + "/", StringComparison.Ordinal);

    public bool IsShown(string name) => Find(name) is not null;

    /// <summary>Waits for a visible control; with <paramref name="interactable"/>, for one that takes input.</summary>
    public UiControl WaitFor(string name, int timeoutMs = 30000, bool interactable = false, string? under = null)
    {
        UiControl? found = null;
        WaitUntil(() => (found = Controls().FirstOrDefault(c => c.Name == name && c.Visible && IsUnder(c, under) && (!interactable || c.Interactable))) is not null,
            timeoutMs, interactable ? $"control {name} taking input" : $"control {name}");
        return found!;
    }

    public void WaitForGone(string name, int timeoutMs = 30000) =>
        WaitUntil(() => Find(name) is null, timeoutMs, $"control {name} gone");

    public AppState State()
    {
        var s = Send("state");
        static string[] Names(JsonElement e, string key) =>
            e.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
        return new AppState(
            s.TryGetProperty("scene", out var scene) ? scene.GetString() : null,
            Names(s, "screens"),
            s.TryGetProperty("blockingCount", out var b) ? b.GetInt32() : -1,
            Names(s, "dialogs"),
            s.TryGetProperty("shots", out var shots) ? shots.GetInt32() : -1,
            s.TryGetProperty("shutterSound", out var sound) && sound.GetBoolean(),
            s.GetProperty("frame").GetInt64(),
            s.GetProperty("gpuTextures").GetInt32());
    }

    public void WaitUntil(Func<bool> condition, int timeoutMs = 30000, string what = "condition") =>
        WaitUntil(condition, timeoutMs, () => what);

    /// <summary>Polls until the condition holds; the description is made when the time is up, so it can tell the last state seen.</summary>
    public void WaitUntil(Func<bool> condition, int timeoutMs, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return;
            Thread.Sleep(50);
        }
        if (!condition())
            throw new TimeoutException($"Not reached within {timeoutMs} ms: {what()}. Log:\n{LogTail()}");
    }

    /// <summary>Waits until the app is idle: the given screen on top, no dialog open and no input block.</summary>
    public AppState WaitForIdle(string topScreen, int timeoutMs = 30000, bool allowDialog = false)
    {
        AppState? state = null;
        WaitUntil(() =>
        {
            state = State();
            return state.TopScreen == topScreen && state.BlockingCount == 0 && (allowDialog || state.Dialogs.Length == 0);
        }, timeoutMs, () => $"idle on {topScreen} (last state: {state})");
        return state!;
    }

    /// <summary>Waits until a log line containing the text has been written; returns it.</summary>
    public LogLine WaitForLog(string text, int timeoutMs = 30000)
    {
        LogLine? line = null;
        WaitUntil(() => (line = Log.FirstOrDefault(l => l.Message.Contains(text, StringComparison.Ordinal))) is not null, timeoutMs, $"log line \"{text}\"");
        return line!;
    }

    /// <summary>A screenshot of the next drawn frame into the home's shots folder, decoded.</summary>
    public RgbImage Screenshot(string name)
    {
        var path = Path.Combine(Home.Shots, name + ".png");
        Send($"screenshot {path}");
        return RgbImage.FromPng(path);
    }

    public string WindowId
    {
        get
        {
            if (windowId is not null) return windowId;
            string? id = null;
            WaitUntil(() =>
            {
                var r = RunOnDisplay("xdotool", "search", "--pid", Pid.ToString(CultureInfo.InvariantCulture));
                id = r.ExitCode == 0 ? r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() : null;
                return id is not null;
            }, 20000, "the app's X window");
            return windowId = id!;
        }
    }

    /// <summary>
    /// Waits for the named control to be shown and take input, then clicks its middle with the real
    /// pointer. Buttons drop clicks that follow an earlier one within their throttle window (0.5 to 2 s),
    /// so a second click of the same button needs a pause first.
    /// </summary>
    public UiControl Click(string name, int timeoutMs = 30000, string? under = null)
    {
        var control = WaitFor(name, timeoutMs, interactable: true, under: under);
        NoteInput($"{control.Path} at [{control.X}, {control.Y}, {control.W}, {control.H}]");
        ClickAt(control.Center.X, control.Center.Y);
        return control;
    }

    /// <summary>A real click: press, hold 100 ms (raylib polls once per frame), release.</summary>
    public void ClickAt(int x, int y, int holdMs = 100)
    {
        NoteInput($"click at {x},{y} held {holdMs} ms");
        MoveTo(x, y);
        PointerDown();
        Thread.Sleep(holdMs);
        PointerUp();
    }

    public void MoveTo(int x, int y) =>
        RunOnDisplay("xdotool", "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)).EnsureSuccess();

    public void PointerDown() => RunOnDisplay("xdotool", "mousedown", "1").EnsureSuccess();

    public void PointerUp() => RunOnDisplay("xdotool", "mouseup", "1").EnsureSuccess();

    /// <summary>Runs an X client (xdotool, xprop) on the app's display.</summary>
    public ToolResult RunOnDisplay(string program, params string[] args) => Tools.RunOn(Display, program, args);

    /// <summary>A real key press to the focused app window (xdotool key name: "space", "Escape", "m"), held 100 ms.</summary>
    public void PressKey(string xKey, int holdMs = 100)
    {
        NoteInput($"key {xKey} held {holdMs} ms");
        Focus();
        RunOnDisplay("xdotool", "keydown", xKey).EnsureSuccess();
        Thread.Sleep(holdMs);
        RunOnDisplay("xdotool", "keyup", xKey).EnsureSuccess();
    }

    /// <summary>Gives the app's window the keyboard focus (keys then go to it as typed keys, not sent events).</summary>
    public void Focus() => RunOnDisplay("xdotool", "windowfocus", "--sync", WindowId).EnsureSuccess();

    /// <summary>Resident memory in KiB, from /proc.</summary>
    public long ResidentKilobytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            throw new InvalidOperationException("VmRSS is missing from /proc/PID/status.");
        }
    }

    /// <summary>Asks the app to quit; kills it when it does not. Returns the exit code.</summary>
    public int Quit(int timeoutMs = 15000)
    {
        if (!process.HasExited)
        {
            try { Send("quit", timeoutMs); }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException) { }
            if (!process.WaitForExit(timeoutMs)) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>What the app wrote to standard output and no command has read, once it has exited.</summary>
    public string RemainingOutput()
    {
        process.WaitForExit();
        return process.StandardOutput.ReadToEnd();
    }

    /// <summary>Closes the app's standard input, as a driver that ends or crashes does.</summary>
    public void CloseInput() => process.StandardInput.Close();

    /// <summary>The exit code once the app has ended within the time, else null.</summary>
    public int? WaitForExit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>SIGKILL to the app alone, at once: it gets no chance to finish anything.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        // the tree too: a helper the app started may still run
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        server?.Dispose();
        if (ownsHome) Home.Dispose();
    }
}

/// <summary>
/// A fresh home folder with its own XDG folders, so a run touches nothing of the user's. Its "bin" comes
/// first on the app's PATH and holds stand-ins for the desktop's openers (xdg-open, xdg-email, the
/// clipboard tools) that only write down how they were called: a click on Share or on a web page must
/// not open a viewer on the test display, which would take the pointer and the keyboard from the app.
/// </summary>
public sealed class TestHome : IDisposable
{
    private static readonly string[] openers = ["xdg-open", "xdg-email"];
    // The clipboard tools get the text on standard input, which they must read to the end.
    private static readonly string[] clipboardTools = ["xclip", "xsel", "wl-copy"];

    public TestHome()
    {
        Root = Directory.CreateTempSubdirectory("quorbel-home-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, ".config"));
        Directory.CreateDirectory(Pictures);
        Directory.CreateDirectory(Shots);
        Directory.CreateDirectory(Bin);
        File.WriteAllText(Path.Combine(Root, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Pictures\"\n");
        foreach (var program in openers.Concat(clipboardTools))
        {
            var stub = Path.Combine(Bin, program);
            var drain = clipboardTools.Contains(program) ? "cat > /dev/null\n" : "";
            File.WriteAllText(stub, $"#!/bin/sh\nprintf '%s\\n' \"{program} $*\" >> \"{Launches}\"\n{drain}exit 0\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Root { get; }
    public string Pictures => Path.Combine(Root, "Pictures");
    public string PhotoFolder => Path.Combine(Pictures, "Quorbel");
    public string ConfigHome => Path.Combine(Root, ".config");
    public string Config => Path.Combine(ConfigHome, "Quorbel");
    public string PreferencesFile => Path.Combine(Config, "preferences.json");
    public string State => Path.Combine(Root, ".local", "state", "Quorbel");
    /// <summary>Where the tests put their screenshots; not one of the app's folders.</summary>
    public string Shots => Path.Combine(Root, "test-shots");
    public string Bin => Path.Combine(Root, "bin");
    /// <summary>One line per call of a stand-in opener: the program and its arguments.</summary>
    public string Launches => Path.Combine(Root, "launches.txt");

    public void ApplyTo(IDictionary<string, string?> env)
    {
        env["HOME"] = Root;
        env["XDG_CONFIG_HOME"] = ConfigHome;
        env["XDG_STATE_HOME"] = Path.Combine(Root, ".local", "state");
        env["XDG_DATA_HOME"] = Path.Combine(Root, ".local", "share");
        env["XDG_CACHE_HOME"] = Path.Combine(Root, ".cache");
        env["PATH"] = Bin + ":" + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin");
    }

    /// <summary>Every file in the app's photo folder, hidden ones included, by name.</summary>
    public string[] FilesInPhotoFolder() =>
        Directory.Exists(PhotoFolder) ? Directory.GetFiles(PhotoFolder).OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];

    /// <summary>The saved photos: Quorbel_*.jpg in the photo folder.</summary>
    public string[] Photos() =>
        Directory.Exists(PhotoFolder) ? Directory.GetFiles(PhotoFolder, "Quorbel_*.jpg").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];

    /// <summary>QUORBEL_E2E_KEEP=1 keeps every home (screenshots, photos, preferences) for a look after the run.</summary>
    public static bool Keep => Environment.GetEnvironmentVariable("QUORBEL_E2E_KEEP") == "1";

    public void Dispose()
    {
        if (Keep) return;
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
