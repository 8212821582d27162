/*
 * Sends real pointer, key and resize events to an open window through the xdotool program and
 * checks what the engine's backend reports. Each test opens a WindowHost, looks up the window's id
 * and sends its events from a separate process. They arrive some time later, so the test steps
 * frames in a bounded loop until the awaited state shows. The loops only wait; the asserts after
 * them decide.
 */
using System.Diagnostics;
using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Tests.Graphics;

/// <summary>Real X input through xdotool, as a user (or the end-to-end tests) would give it.</summary>
public class WindowInputTests
{
    [WindowFact(Needs = "xdotool")]
    public void ClickWhosePressAndReleaseArriveTogetherGivesDownThenUp()
    {
        using var host = new WindowHost();
        // The rest of the test depends on this: if button states were only compared between polls,
        // a press and release within one poll would look like no change.
        Assert.True(host.Backend.SeesEveryButtonEvent, "the bundled raylib should let us hook GLFW's button callback");
        var window = FindWindow();

        // "click" sends the press and the release back to back: both land in one poll
        XDoTool("mousemove", "--window", window, "120", "340", "click", "1");
        var events = StepUntilPointer(host, e => e.Any(p => p.Phase == PointerPhase.Up));
        var buttons = events.Where(e => e.Phase != PointerPhase.Move).ToList();
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], buttons.Select(e => e.Phase));
        Assert.All(buttons, e => Assert.Equal(new Vector2(120, 340), e.Position));
        Assert.All(buttons, e => Assert.Equal(0, e.Button));
        Assert.Equal(new Vector2(120, 340), host.Backend.Input.PointerPosition);
    }

    [WindowFact(Needs = "xdotool")]
    public void KeysAreMappedAndEscapeDoesNotCloseTheWindow()
    {
        using var host = new WindowHost();
        var window = FindWindow();
        XDoTool("mousemove", "--window", window, "10", "10");
        XDoTool("windowfocus", "--sync", window);
        XDoTool("key", "--window", window, "m", "Escape", "F1", "space", "4", "KP_4");
        var keys = new List<Key>();
        // Six keys are sent but five awaited, because F1 has no place in the expected list. The
        // 200 rounds of 5 ms bound the wait to roughly a second plus the frames' own time.
        for (var i = 0; i < 200 && keys.Count < 5; i++)
        {
            Thread.Sleep(5);
            host.Step();
            keys.AddRange(host.Backend.Input.KeysPressed);
        }
        // The 4 of the digit row and KP_4 of the keypad both come out as Digit4, hence the pair.
        Assert.Equal([Key.M, Key.Escape, Key.Space, Key.Digit4, Key.Digit4], keys);
        Assert.False(host.Backend.CloseRequested);
    }

    [WindowFact(Needs = "xdotool")]
    public void ScreenSizeFollowsAResizedWindow()
    {
        using var host = new WindowHost();
        XDoTool("windowsize", FindWindow(), "600", "700");
        for (var i = 0; i < 200 && host.Width != 600; i++)
        {
            Thread.Sleep(5);
            host.Step();
        }
        Assert.Equal((600, 700), (host.Width, host.Height));
        var canvas = host.NewCanvas();
        // 580 + 20 = 600 and 680 + 20 = 700, so the red image ends exactly in the resized window's
        // corner and covers pixel (599, 699).
        host.Place<Quorbel.UI.Image>(canvas.GameObject, "corner", 580, 680, 20, 20).Color = new Quorbel.Graphics.Color(1, 0, 0);
        var frame = host.Capture();
        Assert.Equal(600 * 700 * 4, frame.Rgba.Length);
        Assert.Equal((255, 0, 0, 255), frame[599, 699]);
    }

    /// <summary>
    /// The condition is given the events of the frames so far together, so a Down and an Up from
    /// different frames both count. After 200 rounds the list is returned as it stands, for the
    /// caller's asserts to judge.
    /// </summary>
    private static List<PointerInput> StepUntilPointer(WindowHost host, Func<List<PointerInput>, bool> done)
    {
        var events = new List<PointerInput>();
        for (var i = 0; i < 200 && !done(events); i++)
        {
            Thread.Sleep(5);
            host.Step();
            events.AddRange(host.Backend.Input.Pointer);
        }
        return events;
    }

    private static string FindWindow()
    {
        // With --sync xdotool waits until a window of that name exists, then prints one id per
        // line.
        var output = XDoTool("search", "--sync", "--name", "^Quorbel$");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
    }

    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10000), $"xdotool {string.Join(' ', args)} did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output;
    }
}
