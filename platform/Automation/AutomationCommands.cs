/*
 * Turns one line of text into an action on the running engine and a JSON answer. Dispatch splits
 * off the command name; controls and state are answered on the spot, while the other commands with
 * arguments have a method each that checks them before touching the engine. A screenshot is
 * answered from the backend's callback, and key, tap and wait-frames through AfterFrames, which
 * counts frames by reposting itself to the main-thread queue. The server's reading thread waits
 * for each answer, so a new path that never replies would stall the commands after it.
 */
using System.Globalization;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Automation;

/// <summary>
/// What each command of the inspection interface does, on the main thread inside a frame. Every path
/// answers its reply exactly once: at once, or after the frames a key, tap or wait needs.
/// </summary>
internal sealed class AutomationCommands
{
    /// <summary>
    /// Inclusive: 100000 is accepted and 100001 gets the error.
    /// </summary>
    private const int MAX_WAIT_FRAMES = 100_000;

    private readonly GameEngine engine;
    private readonly UiSystem ui;
    private readonly ControlsSnapshot controls;
    private readonly StateSnapshot state;

    public AutomationCommands(GameEngine engine, UiSystem ui, Func<IReadOnlyDictionary<string, object?>>? stateProvider)
    {
        this.engine = engine;
        this.ui = ui;
        controls = new ControlsSnapshot(engine, ui);
        state = new StateSnapshot(engine, stateProvider);
    }

    public void Dispatch(string line, AutomationReply reply)
    {
        // Cuts at the first space only, so "tap 10 20" gives "tap" and "10 20", and a screenshot
        // path may itself contain spaces. Names are matched case-sensitively.
        var space = line.IndexOf(' ');
        var name = space < 0 ? line : line[..space];
        var argument = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (name)
        {
            case "controls":
                reply.Send(controls.Write());
                break;
            case "state":
                reply.Send(state.Write());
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
                // Answered before quitting, because the reply is written and flushed inside this
                // call and so reaches the driver before shutdown begins.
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

    private void Screenshot(string argument, AutomationReply reply)
    {
        if (argument.Length == 0) { reply.Error("screenshot needs a file path"); return; }
        // A relative path is resolved against the working directory; the answer carries the
        // absolute path, so the driver knows where the picture went.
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
        // The reply is sent from this callback, not when Screenshot returns; a null error means
        // success.
        engine.Backend.RequestScreenshot(path, error =>
        {
            if (error is null) reply.Send(AutomationJson.Write(w => { w.WriteStartObject(); w.WriteBoolean("ok", true); w.WriteString("path", path); w.WriteEndObject(); }));
            else reply.Error($"screenshot failed: {error.Message}");
        });
    }

    private void InjectKey(string argument, AutomationReply reply)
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
        // The first character must be a letter because Enum.TryParse also accepts numbers, so "13"
        // would otherwise pass as a key. IsDefined then turns down a comma-separated list whose
        // combined value is no member. Use the key only when the result is true.
        key = Key.None;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private void Tap(string argument, AutomationReply reply)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The invariant culture makes "10.5" parse alike on every system locale. The finite check
        // is separate because float parsing accepts "NaN" and turns an overflow such as "1e99"
        // into infinity.
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            reply.Error("tap needs two numbers: X Y in window pixels from the top-left");
            return;
        }
        var at = new Vector2(x, y);
        // Down and up are queued together at one point, in this order, to make a complete press;
        // the answer follows two frames later, as for a key.
        ui.InjectPointer(new PointerInput(PointerPhase.Down, at));
        ui.InjectPointer(new PointerInput(PointerPhase.Up, at));
        AfterFrames(2, reply.Ok);
    }

    private void WaitFrames(string argument, AutomationReply reply)
    {
        // NumberStyles.None allows digits alone, so "-1", "+5" and an empty argument fail here.
        // Zero passes and is answered at once.
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames > MAX_WAIT_FRAMES)
        {
            reply.Error($"wait-frames needs a whole number from 0 to {MAX_WAIT_FRAMES}");
            return;
        }
        AfterFrames(frames, () => reply.Send(AutomationJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            // Read when the wait ends, not when the command arrives, so it is the frame count at
            // the time of the answer.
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
        // With frames = 2 this posts 1, which posts 0, which runs the action: two drains in all.
        // The state is unboxed to this exact tuple type, so change the cast and the tuple passed
        // below together.
        engine.MainThread.Post(static state =>
        {
            var (commands, left, act) = ((AutomationCommands, int, Action))state!;
            commands.AfterFrames(left, act);
        }, (this, frames - 1, action));
    }
}
