using System.Diagnostics;
using System.Text.Json;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A control as the inspection interface reports it; rect in window pixels from the top-left.</summary>
public sealed record UiControl(string Path, string Name, string Type, bool Visible, bool Interactable, double X, double Y, double W, double H, string? Text)
{
    public (int X, int Y) Center => ((int)Math.Round(X + W / 2), (int)Math.Round(Y + H / 2));
}

/// <summary>
/// The real program started with --automation in a fresh temporary home, under the current X display:
/// commands go to its standard input, answers come back one JSON line each, the log is read from its
/// standard error, and clicks and keys are real X input through xdotool.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> logLines = new();
    private string? windowId;

    private AppProcess(Process process, TestHome home)
    {
        this.process = process;
        Home = home;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (logLines) logLines.Add(e.Data);
        };
        process.BeginErrorReadLine();
    }

    public TestHome Home { get; }
    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> LogLines
    {
        get { lock (logLines) return logLines.ToArray(); }
    }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Quorbel.sln not found above the test binaries.");
        }
    }

    public static string ExecutablePath(string configuration) =>
        Path.Combine(RepoRoot, "app", "bin", configuration, "net10.0", "Quorbel");

    /// <summary>Starts the app; the caller's home is reused when given (a restart of the same installation).</summary>
    public static AppProcess Start(string configuration = "Debug", IEnumerable<string>? args = null,
        TestHome? home = null, IDictionary<string, string>? environment = null, bool automation = true)
    {
        home ??= new TestHome();
        var exe = ExecutablePath(configuration);
        if (!File.Exists(exe)) throw new FileNotFoundException($"Build the app ({configuration}) first: {exe} is missing.");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home.Root,
        };
        if (automation) psi.ArgumentList.Add("--automation");
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        home.ApplyTo(psi.Environment);
        psi.Environment["LANG"] = "en_US.UTF-8";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
        return new AppProcess(p, home);
    }

    /// <summary>Sends one command and waits for its one-line JSON answer.</summary>
    public JsonElement Send(string command, int timeoutMs = 15000)
    {
        if (process.HasExited) throw new InvalidOperationException($"The app has exited with {process.ExitCode}. Log:\n{string.Join("\n", LogLines.TakeLast(40))}");
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var read = process.StandardOutput.ReadLineAsync();
        if (!read.Wait(timeoutMs) || read.Result is null)
            throw new TimeoutException($"No answer to \"{command}\" within {timeoutMs} ms. Log:\n{string.Join("\n", LogLines.TakeLast(40))}");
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

    public UiControl? Find(string name) => Controls().FirstOrDefault(c => c.Name == name && c.Visible);

    public UiControl WaitFor(string name, int timeoutMs = 20000)
    {
        UiControl? found = null;
        WaitUntil(() => (found = Find(name)) is not null, timeoutMs, $"control {name}");
        return found!;
    }

    public JsonElement State() => Send("state");

    public void WaitUntil(Func<bool> condition, int timeoutMs = 20000, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return;
            Thread.Sleep(100);
        }
        if (!condition())
            throw new TimeoutException($"Not reached within {timeoutMs} ms: {what}. Log:\n{string.Join("\n", LogLines.TakeLast(40))}");
    }

    /// <summary>Waits until the app is idle: the given screen on top and no input block.</summary>
    public void WaitForIdle(string topScreen, int timeoutMs = 20000) =>
        WaitUntil(() =>
        {
            var s = State();
            var screens = s.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToArray();
            return screens.Length > 0 && screens[^1] == topScreen && s.GetProperty("blockingCount").GetInt32() == 0;
        }, timeoutMs, $"idle on {topScreen}");

    public string Screenshot(string path)
    {
        Send($"screenshot {path}");
        return path;
    }

    public string WindowId
    {
        get
        {
            if (windowId is not null) return windowId;
            string? id = null;
            WaitUntil(() =>
            {
                var r = Tools.Run("xdotool", "search", "--pid", Pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
                id = r.ExitCode == 0 ? r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() : null;
                return id is not null;
            }, 10000, "the app's X window");
            return windowId = id!;
        }
    }

    /// <summary>A real click: press, hold 100 ms (raylib polls once per frame), release.</summary>
    public void Click(UiControl control) => ClickAt(control.Center.X, control.Center.Y);

    public void ClickAt(int x, int y)
    {
        var w = WindowId;
        Tools.Run("xdotool", "mousemove", "--window", w, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)).EnsureSuccess();
        Tools.Run("xdotool", "mousedown", "1").EnsureSuccess();
        Thread.Sleep(100);
        Tools.Run("xdotool", "mouseup", "1").EnsureSuccess();
    }

    /// <summary>A real key press (xdotool key name, e.g. "space", "Escape", "m").</summary>
    public void PressKey(string xKey)
    {
        var w = WindowId;
        Tools.Run("xdotool", "windowfocus", "--sync", w);
        Tools.Run("xdotool", "keydown", "--window", w, xKey).EnsureSuccess();
        Thread.Sleep(100);
        Tools.Run("xdotool", "keyup", "--window", w, xKey).EnsureSuccess();
    }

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

    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>A fresh home folder with its own XDG folders, so a run touches nothing of the user's.</summary>
public sealed class TestHome : IDisposable
{
    public TestHome()
    {
        Root = Directory.CreateTempSubdirectory("quorbel-home-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, ".config"));
        Directory.CreateDirectory(Pictures);
        File.WriteAllText(Path.Combine(Root, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Pictures\"\n");
    }

    public string Root { get; }
    public string Pictures => Path.Combine(Root, "Pictures");
    public string PhotoFolder => Path.Combine(Pictures, "Quorbel");
    public string Config => Path.Combine(Root, ".config", "Quorbel");
    public string State => Path.Combine(Root, ".local", "state", "Quorbel");

    public void ApplyTo(IDictionary<string, string?> env)
    {
        env["HOME"] = Root;
        env["XDG_CONFIG_HOME"] = Path.Combine(Root, ".config");
        env["XDG_STATE_HOME"] = Path.Combine(Root, ".local", "state");
        env["XDG_DATA_HOME"] = Path.Combine(Root, ".local", "share");
        env["XDG_CACHE_HOME"] = Path.Combine(Root, ".cache");
    }

    public string[] Photos() =>
        Directory.Exists(PhotoFolder) ? Directory.GetFiles(PhotoFolder).OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public sealed record ToolResult(int ExitCode, string Stdout, string Stderr, string Command)
{
    public ToolResult EnsureSuccess() =>
        ExitCode == 0 ? this : throw new InvalidOperationException($"{Command} exited with {ExitCode}: {Stderr}");
}

public static class Tools
{
    public static ToolResult Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return new ToolResult(p.ExitCode, stdout.Result, stderr.Result, $"{program} {string.Join(' ', args)}");
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
