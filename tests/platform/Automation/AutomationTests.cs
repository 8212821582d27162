/*
 * Drives an AutomationServer the way an outside tool would: a command line goes in through an
 * in-memory standard input, frames are stepped, and the JSON line that comes out is checked. The
 * constructor installs the UI on a headless engine and starts a server without a state provider;
 * tests that need controls call BuildMainScene first, and the state test swaps servers through
 * Serve. Each test talks through Ask, which sends one command and returns its one answer. The
 * input, output and server fields belong together, because Ask compares the server's answer count
 * with the lines in the output, so they must be replaced as a set.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Quorbel.Automation;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;
using Quorbel.Tests.UI;
using Quorbel.UI;

namespace Quorbel.Tests.Automation;

public sealed class AutomationTests : IDisposable
{
    /// <summary>Standard input in memory: lines written by the test, read by the server's thread.</summary>
    private sealed class LineFeed : TextReader
    {
        /// <summary>
        /// Taking from the collection blocks while it is empty, so the server's reading thread
        /// waits between commands instead of seeing an end of input.
        /// </summary>
        private readonly BlockingCollection<string> lines = new();
        public void Send(string line) => lines.Add(line);
        public void End() => lines.CompleteAdding();
        /// <summary>
        /// With an infinite timeout TryTake gives false only when adding is complete and the
        /// collection is empty. Lines sent before End are therefore still read, and the null that
        /// marks the end comes after them.
        /// </summary>
        public override string? ReadLine() => lines.TryTake(out var line, Timeout.Infinite) ? line : null;
    }

    /// <summary>
    /// The expected pixel positions in the tests are worked out from this 1080 by 1920 window.
    /// </summary>
    private readonly TestHost host = new(1080, 1920);
    private LineFeed input = new();
    private StringWriter output = new();
    private AutomationServer server;
    private readonly List<LineFeed> stoppedInputs = new();

    public AutomationTests()
    {
        UiSystem.Install(host.Engine);
        server = Serve(null);
    }

    /// <summary>
    /// Stops the server being talked to and starts a new one on the same engine with its own input and
    /// output. The stopped one's input ends only with the test: an ended input posts a quit.
    /// </summary>
    private AutomationServer Serve(Func<IReadOnlyDictionary<string, object?>>? stateProvider)
    {
        // The field is null only on the constructor's call, when there is no server to stop yet.
        if (server is not null)
        {
            server.Dispose();
            stoppedInputs.Add(input);
        }
        input = new LineFeed();
        // A fresh writer keeps the line count in step with the new server's count of answers,
        // which Ask relies on.
        output = new StringWriter();
        server = new AutomationServer(host.Engine, input, output, stateProvider);
        server.Start();
        return server;
    }

    public void Dispose()
    {
        // Ending the inputs first lets a ReadLine that is still waiting return null, and it
        // happens while the server and the engine still exist.
        input.End();
        foreach (var feed in stoppedInputs) feed.End();
        server.Dispose();
        host.Dispose();
    }

    /// <summary>Sends a command and steps frames until its answer: one line, one JSON object.</summary>
    private JsonElement Ask(string command, int maxFrames = 20)
    {
        // Read before sending, so that an answer is recognised as new however soon it comes.
        var before = server.Answered;
        input.Send(command);
        // The wait ends when the command is queued, when it is already answered, or after 2000
        // sleeps. Without it the frame budget could be used up before the reading thread had run;
        // if it runs out, StepUntil below still has its own limit.
        var spin = 0;
        // The command reaches the main queue from the reading thread; let that thread run.
        while (host.Engine.MainThread.Pending == 0 && server.Answered == before && spin++ < 2000) Thread.Sleep(1);
        host.StepUntil(() => server.Answered > before, maxFrames, $"an answer to {command}");
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One answer is exactly one line: with two answers before, there must now be three lines.
        // Stray output or JSON spread over several lines fails here.
        Assert.Equal(before + 1, lines.Length);
        using var doc = JsonDocument.Parse(lines[^1]);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // The document is disposed on return and its elements become unusable with it, so the
        // caller gets a copy.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Registers and loads a scene with a button, its label, a title and a node without a control.
    /// The button is assigned inside the scene's build callback, so the returned value is set only
    /// because the scene has been built by the end of the step.
    /// </summary>
    private Button BuildMainScene()
    {
        Button? shutter = null;
        host.Engine.Scenes.Register("MainScene", _ =>
        {
            var canvas = UiFixture.Canvas();
            var bottom = UiFixture.Node(canvas.GameObject, "bottomView", rt =>
            {
                // A strip along the bottom edge, as wide as the canvas and 300 high; the button's
                // position is measured from its lower left corner.
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new(1, 0); rt.OffsetMin = Vector2.Zero; rt.OffsetMax = new(0, 300);
            });
            shutter = UiFixture.Button(bottom, "shutterButton", 440, 50, 200, 200, label: "撮影");
            // This is the key that the "key space" command presses to click the button.
            shutter.Shortcuts.Add(Key.Space);
            var title = UiFixture.Node(canvas.GameObject, "title", rt => rt.Anchor(new(0.5f, 1), new(600, 100), new(0, -50))).AddComponent<Text>();
            // The quotes check that text is escaped in the JSON answer and comes back unchanged.
            title.Value = "Quorbel \"mirror\"";
            UiFixture.Node(canvas.GameObject, "empty", rt => rt.Stretch());
        });
        host.Engine.Scenes.LoadScene("MainScene");
        host.Step();
        return shutter!;
    }

    [Fact]
    public void ControlsListsTheShownControlsInWindowPixelsThenTheOverlays()
    {
        var shutter = BuildMainScene();
        host.Engine.Services.Overlays.Add(new FakeOverlay("banner") { Area = (380, 1870, 320, 50) });
        host.Engine.Services.Overlays.Add(new FakeOverlay("hidden") { Visible = false });

        var controls = Ask("controls").GetProperty("controls").EnumerateArray().ToList();
        var byName = controls.ToDictionary(c => c.GetProperty("path").GetString()!);
        // The plain nodes "bottomView" and "empty" and the overlay that is not visible are left
        // out, while the button's label is an entry of its own. ToDictionary would throw if two
        // entries had the same path.
        Assert.Equal(["MainScene/Canvas/bottomView/shutterButton", "MainScene/Canvas/bottomView/shutterButton/label",
            "MainScene/Canvas/title", "overlay/FakeOverlay/close"], byName.Keys);

        var button = byName["MainScene/Canvas/bottomView/shutterButton"];
        Assert.Equal("shutterButton", button.GetProperty("name").GetString());
        Assert.Equal("Button", button.GetProperty("type").GetString());
        Assert.True(button.GetProperty("visible").GetBoolean());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        // The scene measures upwards from the bottom, the answer downwards from the top: the
        // button's upper edge is at 50 + 200 = 250 from the bottom, so its y is 1920 - 250 = 1670.
        Assert.Equal([440.0, 1920 - 250, 200, 200], button.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal("撮影", button.GetProperty("text").GetString());
        Assert.Equal("Text", byName["MainScene/Canvas/title"].GetProperty("type").GetString());
        Assert.Equal("Quorbel \"mirror\"", byName["MainScene/Canvas/title"].GetProperty("text").GetString());
        var overlay = byName["overlay/FakeOverlay/close"];
        // An overlay's area is already in window pixels from the top and is passed on as it is.
        Assert.Equal([380.0, 1870, 320, 50], overlay.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));

        // A closed gate and a non-interactable button both read as not interactable; a punched button's rect grows.
        host.Engine.FindFirstActive<InputRaycaster>()!.Enabled = false;
        shutter.Transform.Pivot = new Vector2(0.5f, 0.5f);
        shutter.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        var again = Ask("controls").GetProperty("controls").EnumerateArray().First();
        Assert.False(again.GetProperty("interactable").GetBoolean());
        // Scaling 200 by 1.1 about the centre gives 220, ten more on each side: x goes from 440 to
        // 430 and y from 1670 to 1660. Rounding removes the float error of 1.1f.
        Assert.Equal([430.0, 1920 - 260, 220, 220], again.GetProperty("rect").EnumerateArray().Select(v => Math.Round(v.GetDouble(), 1)));
    }

    [Fact]
    public void StateCarriesTheSceneTheAppsMembersTheFrameAndTheTextureCount()
    {
        BuildMainScene();
        Func<IReadOnlyDictionary<string, object?>> describe = () => new Dictionary<string, object?>
        {
            ["screens"] = new[] { "CameraScreen" },
            ["blockingCount"] = 0,
            ["dialogs"] = Array.Empty<string>(),
            ["frame"] = "the app cannot replace this",
        };
        // The lambda reads the variable on each call, so assigning another function to describe
        // later changes what this running server is given.
        Serve(() => describe());
        var texture = new Quorbel.Graphics.Texture2D(4, 4);
        texture.Apply();
        var state = Ask("state");
        // The engine's scene comes first, then the app's members, then the engine's counters. The
        // app's own "frame" is dropped, so the name appears once and holds the engine's number.
        Assert.Equal(["scene", "screens", "blockingCount", "dialogs", "frame", "framesDrawn", "gpuTextures"], state.EnumerateObject().Select(p => p.Name));
        Assert.Equal("MainScene", state.GetProperty("scene").GetString());
        Assert.Equal("CameraScreen", state.GetProperty("screens")[0].GetString());
        // Answered inside the frame that ran the command, before that frame was counted.
        Assert.Equal(host.Engine.FrameCount - 1, state.GetProperty("frame").GetInt64());
        Assert.Equal(host.Engine.FramesDrawn - 1, state.GetProperty("framesDrawn").GetInt64());
        Assert.Equal(host.Backend.Gpu.LiveTextureCount, state.GetProperty("gpuTextures").GetInt32());
        Assert.True(state.GetProperty("gpuTextures").GetInt32() >= 1);

        // A provider that throws does not stop the server: the exception's message becomes the
        // answer's error.
        describe = () => throw new InvalidOperationException("no screen stack");
        Assert.Equal("no screen stack", Ask("state").GetProperty("error").GetString());

        // The provider belongs to the server it was given to: another one on the same engine has only the engine's members.
        Serve(null);
        Assert.Equal(["scene", "frame", "framesDrawn", "gpuTextures"], Ask("state").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void KeyAndTapGoThroughTheInputPathAndTheGate()
    {
        var shutter = BuildMainScene();
        var clicks = UiFixture.Clicks(shutter);
        Assert.True(Ask("key space").GetProperty("ok").GetBoolean());
        Assert.Single(clicks);
        // The middle of the button in window pixels: 440 + 100 across and 1670 + 100 down.
        Ask("tap 540 1770");
        Assert.Equal(2, clicks.Count);

        // With the raycaster off, both commands are still answered, or Ask would fail, but neither
        // the shortcut nor the tap reaches the button. The different spelling of the key here and
        // above shows that its case does not matter.
        host.Engine.FindFirstActive<InputRaycaster>()!.Enabled = false;
        Ask("key Space");
        Ask("tap 540 1770");
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void WaitFramesAnswersAfterThatManyFrames()
    {
        BuildMainScene();
        var before = host.Engine.FrameCount;
        var answer = Ask("wait-frames 5");
        Assert.True(answer.GetProperty("ok").GetBoolean());
        // The range leaves one frame of play for the frame in which the command itself is picked
        // up.
        Assert.InRange(answer.GetProperty("frame").GetInt64() - before, 5, 6);
    }

    /// <summary>
    /// Besides missing arguments, the rows cover values that a plain parser would let through: NaN
    /// is a valid floating-point number but no place to tap, and a digit or None is refused as a
    /// key name.
    /// </summary>
    [Theory]
    [InlineData("", "empty command")]
    [InlineData("dance", "unknown command \"dance\"")]
    [InlineData("key Hyper", "unknown key \"Hyper\"")]
    [InlineData("key 3", "unknown key \"3\"")]
    [InlineData("key None", "unknown key \"None\"")]
    [InlineData("wait-frames -1", "wait-frames needs a whole number")]
    [InlineData("wait-frames many", "wait-frames needs a whole number")]
    [InlineData("tap 10", "tap needs two numbers")]
    [InlineData("tap NaN 4", "tap needs two numbers")]
    [InlineData("screenshot", "screenshot needs a file path")]
    [InlineData("screenshot /tmp/shot.jpg", "does not end in .png")]
    [InlineData("screenshot /no/such/folder/shot.png", "does not exist")]
    [InlineData("screenshot /tmp/shot.png", "screenshot failed: The headless backend has no window")]
    public void BadCommandsAnswerWithAnErrorAndTheServerGoesOn(string command, string message)
    {
        var error = Ask(command).GetProperty("error").GetString();
        Assert.Contains(message, error);
        // Zero is the smallest count that is accepted, and this second answer shows that the
        // server still reads commands after the error.
        Assert.True(Ask("wait-frames 0").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void QuitAnswersThenEndsTheRun()
    {
        // The answer is written although the run is ending, so a caller can tell that the quit was
        // received.
        Assert.True(Ask("quit").GetProperty("ok").GetBoolean());
        Assert.True(host.Engine.QuitRequested);
    }
}
