/*
 * Builds the dialogs' object tree with DialogManagerLayout and checks its geometry and object
 * names without opening a dialog. Resolve and Walk turn anchors and offsets into rectangles in
 * canvas units, and the scale factor converts those to pixels where a limit is a pixel size. The
 * second test pins the object paths and the hidden state after building.
 */
using System.Numerics;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.Dialogs;

public class DialogLayoutTests
{
    /// <summary>A rectangle in canvas units from its anchors and offsets inside its parent's.</summary>
    private static (Vector2 Min, Vector2 Max) Resolve(RectTransform t, (Vector2 Min, Vector2 Max) parent)
    {
        // Anchors are fractions of the parent and offsets are added in canvas units. In a parent
        // from 0 to 1000, anchors of 0.5 with offsets -200 and 200 give 300 to 700.
        var size = parent.Max - parent.Min;
        return (parent.Min + size * t.AnchorMin + t.OffsetMin, parent.Min + size * t.AnchorMax + t.OffsetMax);
    }

    /// <summary>
    /// Goes depth first, parent before children, since a child's rectangle is worked out from its
    /// parent's resolved one.
    /// </summary>
    private static IEnumerable<(GameObject Obj, Vector2 Min, Vector2 Max)> Walk(GameObject obj, (Vector2 Min, Vector2 Max) parent)
    {
        var rect = Resolve(obj.Transform, parent);
        yield return (obj, rect.Min, rect.Max);
        foreach (var child in obj.Children)
            foreach (var r in Walk(child, rect)) yield return r;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    public void EveryDialogFitsTheScreenWithReadableTextAndTouchableButtons(int width, int height)
    {
        using var host = new TestHost(width, height);
        var canvas = new GameObject("Canvas");
        var scaler = canvas.AddComponent<Canvas>();
        DialogManagerLayout.Build(canvas);
        var scale = Canvas.ComputeScaleFactor(scaler.ReferenceResolution, scaler.MatchWidthOrHeight, width, height);
        // The window divided by the scale is the screen in canvas units, the space Walk's
        // rectangles are in.
        var screen = (Vector2.Zero, new Vector2(width, height) / scale);

        foreach (var dialog in canvas.Children.Where(c => c.Name.EndsWith("Dialog", StringComparison.Ordinal)))
        {
            var rects = Walk(dialog, screen).ToArray();
            foreach (var (obj, min, max) in rects.Where(r => r.Obj.GetComponent<Graphic>() is not null))
            {
                // The 0.01 allows for float rounding at edges that lie exactly on the screen's
                // border.
                Assert.True(min.X >= -0.01f && min.Y >= -0.01f && max.X <= screen.Item2.X + 0.01f && max.Y <= screen.Item2.Y + 0.01f,
                    $"{obj.Path} [{min} - {max}] leaves the {screen.Item2} screen");
                Assert.True(max.X > min.X && max.Y > min.Y, $"{obj.Path} is empty");
                if (obj.GetComponent<Text>() is { } text)
                {
                    // Font sizes are in canvas units, so they are scaled to pixels before the 18
                    // px limit; the height check below needs no scaling, as both sides are canvas
                    // units.
                    Assert.True(text.FontSize * scale >= 18, $"{obj.Path} draws {text.FontSize * scale} px text");
                    Assert.True(max.Y - min.Y >= text.FontSize, $"{obj.Path} is lower than its text");
                }
                if (obj.GetComponent<Button>() is not null)
                    Assert.True((max.Y - min.Y) * scale >= 44, $"{obj.Path} is {(max.Y - min.Y) * scale} px high");
            }
            // The dialog's panel keeps a margin to the screen's sides.
            if (dialog.Name == "loadingDialog") continue;
            // The panel sits two levels under the dialog, as in area/frame. Single makes a dialog
            // with no such panel, or with two, fail; loadingDialog has none and is skipped above.
            var panel = rects.Single(r => r.Obj.Parent?.Parent == dialog && r.Obj.Name is "frame" or "panel");
            Assert.True(panel.Min.X >= 40 && screen.Item2.X - panel.Max.X >= 40, $"{panel.Obj.Path} touches the screen's sides");
        }
    }

    [Theory]
    [InlineData("confirmDialog", "frame", new[] { "titleText", "messageText", "okButton" })]
    [InlineData("questionDialog", "panel", new[] { "titleText", "messageText", "okButton", "cancelButton" })]
    [InlineData("settingDialog", "frame", new[] { "closeButton", "soundRow/soundButton", "soundRow/soundButton/soundButtonText", "privacyPolicyButton", "licenseButton" })]
    [InlineData("loadingDialog", null, new[] { "loadingImage" })]
    public void ObjectsCarryTheNamesOfTheFieldsThatHoldThem(string dialog, string? panel, string[] paths)
    {
        using var host = new TestHost();
        var canvas = new GameObject("Canvas");
        DialogManagerLayout.Build(canvas);
        var root = canvas.Find(dialog);
        Assert.NotNull(root);
        // Dialogs are built hidden, so the lookups here have to reach into inactive objects.
        Assert.False(root.ActiveSelf);
        // With a panel the path becomes, for example, area/frame/okButton; without one it starts
        // at the dialog itself.
        foreach (var path in paths)
            Assert.NotNull(root.Find(panel is null ? path : $"area/{panel}/{path}"));
        Assert.NotNull(canvas.Find("DialogManager"));
    }
}
