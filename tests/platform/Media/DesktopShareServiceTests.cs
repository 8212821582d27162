/*
 * Tests the desktop share service and its bottom sheet, from the commit of a request to the launch
 * of the chosen target. Fixture builds a service over a temporary home with a fixed clock and,
 * unless a test passes its own, a fake program list and a recording starter. Share commits a
 * request and steps the host until the sheet shows; Click and Tap then drive the sheet with
 * pointer events. Share has to come before Click, because a hidden sheet has no controls to find.
 * The saved-shot test builds its own service, since Fixture takes no SavedPhotos.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;

namespace Quorbel.Tests.Media;

public class DesktopShareServiceTests
{
    /// <summary>
    /// The sheet is given the window size on each call that lays out, draws or hit-tests, so the
    /// tests pass the same pair everywhere; with different sizes a tap could miss the row it aims
    /// at.
    /// </summary>
    private const int WIDTH = 1080, HEIGHT = 2340;
    /// <summary>
    /// The service reads this fixed time from its fake clock, so file ages in these tests must be
    /// set relative to it and not to the real time.
    /// </summary>
    private static readonly DateTimeOffset now = new(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero);

    private sealed class Fixture : IDisposable
    {
        public Fixture(IProgramLocator? programs = null, IProcessStarter? starter = null, string homeName = "home", IPhotoFileWriter? writer = null)
        {
            Host = new TestHost(WIDTH, HEIGHT);
            // The folders and the service's environment are built from the same home, so both must
            // use homeName.
            Folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(Temp.Combine(homeName)));
            // This is created even when a test passes its own starter, but the service then does
            // not use it. Such a test has to look at its own object, since Starter.Started stays
            // empty.
            Starter = new RecordingStarter();
            Service = new DesktopShareService(Folders, new ImageSharpJpegEncoder(),
                programs: programs ?? new FakePrograms(DesktopSystem.Linux, "xdg-open", "xclip"),
                starter: starter ?? Starter, environment: new DesktopEnvironment(Temp.Combine(homeName)), clock: new FakeTimeProvider(now), writer: writer);
        }

        public TestHost Host { get; }
        /// <summary>
        /// The initializer runs before the constructor's body, which already needs Temp to build
        /// the home path.
        /// </summary>
        public TempFolder Temp { get; } = new();
        public DesktopFolders Folders { get; }
        public RecordingStarter Starter { get; }
        public DesktopShareService Service { get; }
        public ShareSheet Sheet => Service.Sheet;

        public void Share(string text = "#Quorbel")
        {
            var request = Service.CreateShareRequest();
            request.AddText(text);
            request.AddImage(TestImages.Texture());
            request.Commit();
            // The sheet must not show within Commit itself, as the image is still to be written
            // and the host has not stepped a frame. This also means a sheet left open by an
            // earlier share has to be closed before Share is called again.
            Assert.False(Sheet.Visible);
            Host.StepUntilDone(() => Sheet.Visible, "the share sheet");
        }

        /// <summary>
        /// Fails if the name is missing or appears twice, and also while the sheet is hidden.
        /// </summary>
        public OverlayControl Control(string name) => Assert.Single(Sheet.Controls(WIDTH, HEIGHT), c => c.Name == name);

        public void Click(string name) => Tap(Centre(Control(name)));

        /// <summary>
        /// Both events must be taken by the sheet, so it has to be visible up to the release. With
        /// releaseAt the press ends somewhere else, which lets a test check that this is no click.
        /// </summary>
        public void Tap(Vector2 at, Vector2? releaseAt = null)
        {
            Assert.True(Sheet.HandlePointer(new PointerInput(PointerPhase.Down, at), WIDTH, HEIGHT));
            Assert.True(Sheet.HandlePointer(new PointerInput(PointerPhase.Up, releaseAt ?? at), WIDTH, HEIGHT));
        }

        public static Vector2 Centre(OverlayControl c) => new(c.X + c.Width / 2, c.Y + c.Height / 2);

        public void Dispose()
        {
            Host.Dispose();
            Temp.Dispose();
        }
    }

    [Fact]
    public void CommitWritesTheJpegOffTheMainThreadThenTheSheetOffersTheTargetsAndRunsTheChosenOne()
    {
        using var f = new Fixture();
        Directory.CreateDirectory(f.Folders.Share);
        var stale = Path.Join(f.Folders.Share, "Quorbel_20260301_000000_000.jpg");
        var recent = Path.Join(f.Folders.Share, "Quorbel_20260304_000000_000.jpg");
        File.WriteAllText(stale, "two days old");
        File.WriteAllText(recent, "hours old");
        // Without explicit write times both files would be as old as the test run itself. Against
        // the fake clock one is two days old and must go, the other five hours old and must stay;
        // the test fixes the age limit no closer than that.
        File.SetLastWriteTimeUtc(stale, now.UtcDateTime.AddDays(-2));
        File.SetLastWriteTimeUtc(recent, now.UtcDateTime.AddHours(-5));

        f.Share();

        // With the recent file filtered out, exactly one file may remain. That proves two things
        // at once: the new image was written and the stale one was removed.
        var shared = Assert.Single(Directory.GetFiles(f.Folders.Share), p => p != recent);
        using (var image = Image.Load(shared)) Assert.Equal((64, 48), (image.Width, image.Height));
        Assert.True(File.Exists(recent));
        Assert.True(f.Sheet.BlocksAppInput);
        Assert.Equal(
            // Not saved yet: nothing to show in the album's folder.
            [("shareTarget_open", ShareSheetTexts.OPEN), ("shareTarget_copyImage", ShareSheetTexts.COPY_IMAGE), ("shareTarget_copy", ShareSheetTexts.COPY_TEXT), ("shareClose", ShareSheetTexts.CLOSE)],
            f.Sheet.Controls(WIDTH, HEIGHT).Select(c => (c.Name, c.Text)));
        // A bottom sheet: the rows sit in the lower part of the window, in order, inside it.
        var rows = f.Sheet.Controls(WIDTH, HEIGHT).ToArray();
        // The window is 2340 high, so each row has to start below 1170 and end by 2340.
        Assert.All(rows, r => Assert.True(r.Y > HEIGHT / 2 && r.Y + r.Height <= HEIGHT && r.X >= 0 && r.X + r.Width <= WIDTH));
        // Pairs each row with the one after it: the bottom of the first may touch the top of the
        // second but not pass it.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Y + p.First.Height <= p.Second.Y));

        f.Click("shareTarget_open");

        // No frame is stepped after the click, so the sheet has to close and the program has to
        // start within the click itself.
        Assert.False(f.Sheet.Visible);
        Assert.False(f.Sheet.BlocksAppInput);
        Assert.Empty(f.Sheet.Controls(WIDTH, HEIGHT));
        var launch = Assert.Single(f.Starter.Started);
        Assert.Equal("/usr/bin/xdg-open", launch.Program);
        Assert.Equal([shared], launch.Arguments);
        Assert.Empty(f.Host.Errors());
    }

    /// <summary>
    /// These names are matched in the switch of the test below, where "backdrop" is the default
    /// branch. A new or misspelt name would therefore run the backdrop case without notice, so add
    /// a case along with the name.
    /// </summary>
    public static TheoryData<string> Dismissals => new() { "escape", "close-row", "backdrop" };

    [Theory]
    [MemberData(nameof(Dismissals))]
    public void CloseEscapeOrTheBackdropCloseTheSheetWithoutRunningAnything(string how)
    {
        using var f = new Fixture();
        f.Share();
        // While shown, every key is the sheet's, so the app sees none.
        Assert.True(f.Sheet.HandleKey(Key.Space));
        Assert.True(f.Sheet.Visible);
        // A press that ends on another row is no click.
        f.Tap(Fixture.Centre(f.Control("shareTarget_open")), Fixture.Centre(f.Control("shareTarget_copy")));
        Assert.True(f.Sheet.Visible);

        switch (how)
        {
            case "escape": Assert.True(f.Sheet.HandleKey(Key.Escape)); break;
            case "close-row": f.Click("shareClose"); break;
            // A point 10 from the top is far above the rows, which all lie in the lower half.
            default: f.Tap(new Vector2(WIDTH / 2f, 10)); break;
        }

        Assert.False(f.Sheet.Visible);
        // Covers the press released on another row as well as the dismissal, since both used the
        // same starter.
        Assert.Empty(f.Starter.Started);
        // Once hidden, the sheet returns false for keys and pointers, which leaves them to the
        // app.
        Assert.False(f.Sheet.HandleKey(Key.Space));
        Assert.False(f.Sheet.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(10, 10)), WIDTH, HEIGHT));
    }

    [Fact]
    public void DrawsADimBackdropAPanelATitleAndOneRowPerTarget()
    {
        using var f = new Fixture();
        f.Share();
        var painter = new RecordingPainter();
        f.Sheet.Draw(painter, WIDTH, HEIGHT);

        // Fills keeps the order of the calls, so index 0 is the bottom layer. The backdrop has to
        // be drawn first and cover the whole window, or it would hide the panel.
        Assert.Equal((0f, 0f, (float)WIDTH, (float)HEIGHT), painter.Fills[0].Rect);
        Assert.True(painter.Fills[0].Color.A is > 0.2f and < 0.9f, "the backdrop is not dimmed see-through");
        // The texts are compared in drawing order: title first, then the rows from top to bottom.
        Assert.Equal([ShareSheetTexts.TITLE, ShareSheetTexts.OPEN, ShareSheetTexts.COPY_IMAGE, ShareSheetTexts.COPY_TEXT, ShareSheetTexts.CLOSE], painter.Texts);
        f.Sheet.Close();
        var after = new RecordingPainter();
        f.Sheet.Draw(after, WIDTH, HEIGHT);
        Assert.Empty(after.Texts);
    }

    [Fact]
    public void ARealClipboardProgramGetsTheTextOnStandardInputAndTheViewerTheFileAsOneArgument()
    {
        // This test starts real processes. The scripts and their records sit in a folder of their
        // own, away from the fixture's home, whose quotes would break the quoting inside the
        // scripts.
        using var temp = new TempFolder();
        var bin = temp.Combine("bin");
        Directory.CreateDirectory(bin);
        var record = temp.Combine("record");
        Directory.CreateDirectory(record);
        // Each fake writes its arguments one a line, and xclip what it read, where the test can see them.
        ProgramLocatorTests.WriteProgram(Path.Join(bin, "xclip"), true,
            $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{record}/xclip.args'\ncat > '{record}/xclip.in.tmp'\nmv '{record}/xclip.in.tmp' '{record}/xclip.in'\n");
        // Both scripts write to a .tmp name and then rename it, so a file that exists under its
        // final name is complete. xclip writes its arguments before it renames its input, so
        // waiting for xclip.in covers xclip.args too.
        ProgramLocatorTests.WriteProgram(Path.Join(bin, "xdg-open"), true,
            $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{record}/xdg-open.tmp'\nmv '{record}/xdg-open.tmp' '{record}/xdg-open.args'\n");
        // PATH holds only the bin folder, so an xclip or xdg-open installed on the machine cannot
        // be picked up instead.
        var programs = new PathProgramLocator(DesktopSystem.Linux, new DesktopEnvironment("/nowhere", new Dictionary<string, string> { ["PATH"] = bin }));

        using var f = new Fixture(programs, new ProcessStarter(), homeName: "home with 'quotes' and spaces");
        // If a shell ever evaluated this text, $(touch x) would run and vanish from the copied
        // text. The checks below expect the text unchanged and no file named x.
        f.Share("#Quorbel 写真 $(touch x)");
        f.Click("shareTarget_copy");
        // Choosing a target closed the sheet, so a second share is needed to reach the other row.
        f.Share();
        f.Click("shareTarget_open");

        // The programs run on their own after the click returns, so the test polls for their files
        // for up to 20 seconds.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Join(record, "xclip.in")) && File.Exists(Path.Join(record, "xdg-open.args")), TimeSpan.FromSeconds(20)),
            "the fake programs did not run");
        Assert.Equal("#Quorbel 写真 $(touch x)", File.ReadAllText(Path.Join(record, "xclip.in")));
        Assert.Equal("-selection\nclipboard\n", File.ReadAllText(Path.Join(record, "xclip.args")));
        var opened = File.ReadAllText(Path.Join(record, "xdg-open.args"));
        Assert.EndsWith(".jpg\n", opened);
        Assert.StartsWith(f.Folders.Share + "/Quorbel_", opened);
        // The script prints one argument a line, so a single line shows that a path with spaces
        // and quotes arrived as one argument.
        Assert.Single(opened.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(Path.Join(Environment.CurrentDirectory, "x")));
    }

    [Fact]
    public void WhenTheShareFolderCannotBeMadeTheImageGoesToAPrivateTemporaryFolder()
    {
        using var f = new Fixture();
        // A plain file at the state path stops a share folder from being created beneath it. Its
        // parent has to exist first, or WriteAllText would fail.
        Directory.CreateDirectory(Path.GetDirectoryName(f.Folders.State)!);
        File.WriteAllText(f.Folders.State, "a file where the state folder should be");

        f.Share();

        f.Click("shareTarget_open");
        // The fallback folder is not known beforehand, so the path is taken from the arguments of
        // the recorded launch.
        var shared = Assert.Single(f.Starter.Started).Arguments.Single();
        // The fallback folder lies outside the fixture's Temp, so the test deletes it itself, even
        // when an assertion fails.
        try
        {
            Assert.True(File.Exists(shared));
            Assert.StartsWith(Path.GetTempPath(), shared);
            // The folder must be open to its owner only (mode 700). File.GetUnixFileMode is not
            // supported on Windows, hence the condition.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(shared)!));
            Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(f.Folders.Share));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(shared)!, recursive: true);
        }
    }

    [Fact]
    public void WhenTheImageCannotBeWrittenTheTextCanStillBeCopied()
    {
        // The writer fails the image's write, so there is no file and no "open" row, yet the sheet
        // still has to appear.
        using var f = new Fixture(writer: new FailingWriter(1000));
        f.Share();
        // The clipboard takes the picture from memory, so it needs no file.
        Assert.Equal(["shareTarget_copyImage", "shareTarget_copy", "shareClose"], f.Sheet.Controls(WIDTH, HEIGHT).Select(c => c.Name));
        Assert.Contains("No space left on device", Assert.Single(f.Host.Errors()));
        // The failed write must leave no partial file. GetFiles throws on a missing folder, so
        // this also shows that the folder was made.
        Assert.Empty(Directory.GetFiles(f.Folders.Share));
    }

    [Theory]
    [InlineData("cannot start")]
    [InlineData("exits non-zero")]
    public async Task ATargetThatFailsBringsTheSheetBackWithAShortMessage(string how)
    {
        // The first case fails at the start of the process, the second after it has started; both
        // must end in the same message on the sheet.
        var starter = how == "cannot start" ? new RecordingStarter("No such file or directory") : new RecordingStarter();
        starter.Failing.Add("xclip");
        using var f = new Fixture(starter: starter);
        f.Share();
        f.Click("shareTarget_copy");
        // The fake starter answers at once, so the run has to be complete already. Checking this
        // first keeps the await below from waiting for frames that nobody steps.
        Assert.True(f.Sheet.LastRun!.IsCompleted);
        Assert.False(await f.Sheet.LastRun);
        Assert.True(f.Sheet.Visible);
        Assert.Equal(ShareSheetTexts.FAILED, f.Sheet.Message);
        var painter = new RecordingPainter();
        f.Sheet.Draw(painter, WIDTH, HEIGHT);
        Assert.Equal([ShareSheetTexts.TITLE, ShareSheetTexts.FAILED, ShareSheetTexts.OPEN, ShareSheetTexts.COPY_IMAGE, ShareSheetTexts.COPY_TEXT, ShareSheetTexts.CLOSE], painter.Texts);
        // The message belongs to that attempt: the next sheet starts clean.
        f.Sheet.Close();
        // Share asserts that the sheet is hidden at first, so the Close above is needed as well as
        // being part of the case.
        f.Share();
        Assert.Null(f.Sheet.Message);
    }

    [Fact]
    public void ASavedShotIsOpenedAndShownInTheAlbumFolderFromItsSavedFile()
    {
        using var temp = new TempFolder();
        var saved = new SavedPhotos();
        using var host = new TestHost(WIDTH, HEIGHT);
        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(temp.Combine("home")));
        var starter = new RecordingStarter();
        var service = new DesktopShareService(folders, new ImageSharpJpegEncoder(), programs: new FakePrograms(DesktopSystem.Linux, "xdg-open"),
            starter: starter, environment: new DesktopEnvironment(temp.Combine("home")), saved: saved);
        var shot = TestImages.Texture();
        // No file is created at this path: the rows offered below rest on the record in
        // SavedPhotos alone.
        var photo = Path.Join(folders.Pictures, "Quorbel_20260304_050607_089.jpg");
        saved.Record(shot, photo);

        var request = service.CreateShareRequest();
        request.AddImage(shot);
        request.Commit();
        host.StepUntilDone(() => service.Sheet.Visible, "the share sheet");

        // The request has no text and xclip is not among the programs, so neither copy row is
        // offered. The folder row appears because the shot has a recorded path.
        Assert.Equal(["shareTarget_open", "shareTarget_folder", "shareClose"], service.Sheet.Controls(WIDTH, HEIGHT).Select(c => c.Name));
        service.Sheet.Choose(service.Sheet.Targets[0]);
        // Choosing the first target closed the sheet, so it is shown again with the same targets
        // before the second is chosen.
        service.Sheet.Show(service.Sheet.Targets);
        service.Sheet.Choose(service.Sheet.Targets[1]);
        Assert.Equal([[photo], [folders.Pictures]], starter.Started.Select(l => l.Arguments.ToArray()));
    }

    /// <summary>
    /// Keeps fills and texts in call order, which is what the tests compare; outlines and triangles
    /// are dropped.
    /// </summary>
    private sealed class RecordingPainter : IOverlayPainter
    {
        /// <summary>
        /// Color is written with its namespace because ImageSharp, also imported here, has a Color
        /// type of its own.
        /// </summary>
        public List<((float X, float Y, float W, float H) Rect, Quorbel.Graphics.Color Color)> Fills { get; } = new();
        public List<string> Texts { get; } = new();

        public void FillRect(float x, float y, float width, float height, Quorbel.Graphics.Color color, float cornerRadius = 0) => Fills.Add(((x, y, width, height), color));
        public void OutlineRect(float x, float y, float width, float height, float thickness, Quorbel.Graphics.Color color) { }
        public float DrawText(string text, float x, float y, float size, Quorbel.Graphics.Color color)
        {
            Texts.Add(text);
            return text.Length * size / 2;
        }
        /// <summary>
        /// Uses the same width rule as DrawText's return value, so a layout based on either agrees:
        /// 10 characters at size 20 are 100 wide.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Quorbel.Graphics.Color color) { }
    }
}
