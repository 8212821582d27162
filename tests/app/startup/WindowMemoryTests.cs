/*
 * Checks that the window's placement survives a restart and how it is weighed against the command
 * line. WindowMemory writes it to and reads it from a preferences store, and
 * AppComposition.WindowOptionsOf then combines what was remembered with the parsed options.
 */
using Lumivex;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics.Raylib;
using Quorbel.Tests.Desktop;

namespace Quorbel.Tests.App;

[Collection(Independent.NAME)]
public class WindowMemoryTests
{
    [Fact]
    public void ThePlacementComesBackFromTheFileAndOnlyChangesAreWritten()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("preferences.json");
        var store = new FilePreferencesStore(path);
        // An empty store gives null, not a default placement.
        Assert.Null(WindowMemory.Recall(store));
        WindowMemory.Remember(store, new WindowPlacement(-40, 25, 900, 700, true));
        var written = File.GetLastWriteTimeUtc(path);
        // Read through a second store on the same path, so the values must come from the disk and
        // not from the first store's memory.
        Assert.Equal(new WindowPlacement(-40, 25, 900, 700, true), WindowMemory.Recall(new FilePreferencesStore(path)));

        // Moves the file's time back an hour. A needless rewrite would then be visible even if it
        // happened within the clock's resolution.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        WindowMemory.Remember(store, new WindowPlacement(-40, 25, 900, 700, true));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// Either side alone is enough to reject the size: zero width, negative height, or a width far
    /// too large.
    /// </summary>
    [Theory]
    [InlineData(0, 600)]
    [InlineData(800, -1)]
    [InlineData(100000, 600)]
    public void ASizeThatIsNoWindowIsNotRestored(int width, int height)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt(WindowMemory.WIDTH_KEY, width);
        store.SetInt(WindowMemory.HEIGHT_KEY, height);
        Assert.Null(WindowMemory.Recall(store));
    }

    [Fact]
    public void WindowWinsOverTheRememberedPlacementAndFullscreenComesFromEither()
    {
        var lineup = Quorbel.Cameras.CameraLineup.Find(new Quorbel.Cameras.CameraOptions { System = DesktopSystem.Linux }, new Quorbel.Tests.Fakes.FakeHardware());
        var remembered = new WindowPlacement(10, 20, 700, 500, true);
        var sized = AppComposition.WindowOptionsOf(AppOptions.Parse(["--window", "540x960"]), lineup, remembered);
        // An explicit size discards the whole remembered placement, including its fullscreen flag,
        // which was true.
        Assert.Equal((540, 960, false, null), (sized.Width, sized.Height, sized.Fullscreen, sized.Restore));
        var restored = AppComposition.WindowOptionsOf(AppOptions.Parse([]), lineup, remembered with { Fullscreen = false });
        Assert.Equal((remembered with { Fullscreen = false }, false), (restored.Restore, restored.Fullscreen));
        Assert.True(AppComposition.WindowOptionsOf(AppOptions.Parse(["--fullscreen"]), lineup, remembered with { Fullscreen = false }).Fullscreen);
        Assert.True(AppComposition.WindowOptionsOf(AppOptions.Parse([]), lineup, remembered).Fullscreen);
    }
}
