/*
 * Takes one shot and checks that the confirm screen shows the very texture object the capture
 * produced, at the window's size and ratio. The helper swaps a private callback by reflection, so
 * it must run after the shutter click and before the frames are stepped that deliver the capture.
 */
using System.Reflection;
using Lumivex;
using Lumivex.Manager;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class ConfirmScreenTests
{
    /// <summary>Wraps the pending capture's callback so the test sees the texture the capture made.</summary>
    private static List<Texture2D> RecordPendingCapture(AppHarness app)
    {
        var manager = app.Find<UICameraManager>("UICamera");
        // The field is found by its name as a string, so renaming it breaks this only at run time.
        var field = typeof(UICameraManager).GetField("captureCallback", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var original = (UIAction<Texture2D>)field.GetValue(manager)!;
        var seen = new List<Texture2D>();
        field.SetValue(manager, (UIAction<Texture2D>)(t =>
        {
            // Records first, then passes the texture on, since the app still needs it to open the
            // confirm screen.
            seen.Add(t);
            original(t);
        }));
        return seen;
    }

    [Fact]
    public void TheConfirmScreenGetsTheCapturedTextureItselfFittedToItsRatio()
    {
        using var app = new AppHarness(width: 1080, height: 2340);
        app.StartToCameraScreen();
        var camera = app.CameraScreen!;
        app.Find<Button>("shutterButton").Click();
        var captured = RecordPendingCapture(app);
        app.Host.StepUntil(() => app.ConfirmScreen is not null && app.InputOn, what: "confirm screen");

        var texture = Assert.Single(captured);
        var confirm = app.ConfirmScreen!;
        Assert.Same(texture, confirm.Model!.OriginalTexture);
        Assert.Same(texture, app.Find("previewArea").Find("previewImage")!.GetComponent<RawImage>()!.Texture);
        Assert.Equal((1080, 2340), (texture.Width, texture.Height));
        Assert.Equal(1080f / 2340f, app.ConfirmScreen!.View!.PreviewAspectFitter!.AspectRatio);
        // The camera screen stays in the stack, below the confirm screen.
        Assert.Equal([camera, confirm], app.MainWindow!.ScreenPresenterStacks);
        Assert.False(app.Find("bottomView").ActiveSelf);
        Assert.Contains("0[msec]", app.Host.Log.Messages);
    }
}
