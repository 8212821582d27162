/*
 * Draws UI controls in a real window through WindowHost and compares pixels of the finished frame
 * with colours worked out by hand. A test places its controls first and then calls Capture, which
 * runs one engine frame, so later changes show only in a later capture. Placement and Frame count
 * rows down from the window's top, while HitTest and WorldRect count up from the bottom, hence the
 * conversions with host.Height. The icon atlas tests also depend on how many frames have run.
 */
using System.Numerics;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class UiRendererTests
{
    private static readonly (byte, byte, byte, byte) black = (0, 0, 0, 255);

    [WindowFact]
    public void RectanglesAreFlippedToTheWindowAndTurnedAndScaledAboutTheirPivot()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var plain = host.Place<Image>(canvas.GameObject, "plain", 100, 50, 50, 40);
        plain.Color = new Color(1, 0, 0);

        // pivot at the left end: a quarter turn counter-clockwise makes the bar point up
        var bar = host.Place<Image>(canvas.GameObject, "bar", 270, 470, 100, 20);
        bar.Color = new Color(0, 1, 0);
        bar.Transform.Pivot = new Vector2(0, 0.5f);
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var grown = host.Place<Image>(canvas.GameObject, "grown", 380, 280, 40, 40);
        grown.Color = new Color(0, 0, 1);
        grown.Transform.LocalScale = new Vector3(2, 2, 1);

        var frame = host.Capture();
        // The rectangle covers columns 100 to 149 and rows 50 to 89, so these samples take its
        // first and last pixels and the black ones lie just outside three of its edges.
        Assert.Equal((255, 0, 0, 255), frame[100, 50]);
        Assert.Equal((255, 0, 0, 255), frame[149, 89]);
        Assert.Equal(black, frame[99, 70]);
        Assert.Equal(black, frame[120, 49]);
        Assert.Equal(black, frame[120, 90]);

        // Turned upwards, the bar covers about x 260 to 280 and y 380 to 480. A clockwise turn
        // would paint (270, 530), and a bar left unturned would paint (330, 480).
        Assert.Equal((0, 255, 0, 255), frame[270, 400]); // above the pivot (270, 480)
        Assert.Equal(black, frame[270, 530]);
        Assert.Equal(black, frame[330, 480]);

        // Unscaled, the square spans 380 to 420 across; doubled, it spans 360 to 440, so 365 and
        // 435 are painted only if the scale applies, and 355 stays black.
        Assert.Equal((0, 0, 255, 255), frame[365, 265]); // 2 × 40 about the centre (400, 300)
        Assert.Equal((0, 0, 255, 255), frame[435, 335]);
        Assert.Equal(black, frame[355, 300]);
    }

    [WindowFact]
    public void CanvasUnitsFollowTheScaleFactorAndPressedButtonsAreTinted()
    {
        using var host = new WindowHost();
        // Place divides by the scale factor, so positions and sizes below are still window pixels.
        // Values set directly on a control, such as CornerRadius, are canvas units and get halved.
        var canvas = host.NewCanvas(scaleFactor: 0.5f);
        // radius 50 and outline 10 canvas units are 25 and 5 pixels here
        var card = host.Place<Image>(canvas.GameObject, "card", 100, 100, 100, 100);
        card.Color = new Color(1, 1, 1);
        card.CornerRadius = 50;
        card.OutlineWidth = 10;
        card.OutlineColor = new Color(1, 0, 0);

        var button = host.Place<Image>(canvas.GameObject, "button", 300, 100, 100, 100);
        button.Color = new Color(0, 200 / 255f, 1);
        var pressed = button.GameObject.AddComponent<Button>();
        pressed.TargetGraphic = button;

        var frame = host.Capture();
        // The corner's arc is centred on (125, 125), and its outline lies between 20 and 25 px
        // from there. (102, 102) is about 32 px away, so the rounding cuts it off.
        Assert.Equal(black, frame[102, 102]);                 // outside the 25 px corner
        Assert.Equal((255, 0, 0, 255), frame[109, 109]);      // on the corner's outline, 22.6 px from its centre
        Assert.Equal((255, 0, 0, 255), frame[102, 150]);      // outline along the left edge
        Assert.Equal((255, 255, 255, 255), frame[107, 150]);  // fill inside the 5 px outline
        Assert.Equal((255, 255, 255, 255), frame[150, 150]);
        Assert.Equal((0, 200, 255, 255), frame[350, 150]);

        pressed.IsPressed = true;
        var tinted = host.Capture()[350, 150];
        // 200 × 0.78 is 156 and 255 × 0.78 is 198.9, rounded to 199; alpha is not multiplied.
        Assert.Equal((0, 156, 199, 255), tinted); // × 0.78
    }

    [WindowFact]
    public void WhatIsDrawnOnTopIsWhatAPressHits()
    {
        using var host = new WindowHost();
        // The upper canvas is created first, so only its sorting order can put it on top; creation
        // order alone would favour the lower one.
        var upper = host.NewCanvas("upper", sortingOrder: 1);
        var lower = host.NewCanvas("lower", sortingOrder: 0);
        upper.GameObject.AddComponent<InputRaycaster>();
        lower.GameObject.AddComponent<InputRaycaster>();
        var red = host.Place<Image>(lower.GameObject, "red", 100, 100, 200, 200);
        red.Color = new Color(1, 0, 0);
        var blue = host.Place<Image>(red.GameObject, "blue", 110, 110, 60, 60);
        blue.Color = new Color(0, 0, 1);
        var green = host.Place<Image>(upper.GameObject, "green", 150, 150, 200, 200);
        green.Color = new Color(0, 1, 0);
        green.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // drawn and hit at 200..300

        // Captured before the hit tests so that both describe the same layout.
        var frame = host.Capture();
        var ui = UiSystem.For(host.Engine)!;
        var seen = new Dictionary<Image, (byte, byte, byte, byte)>
        {
            [red] = (255, 0, 0, 255),
            [blue] = (0, 0, 255, 255),
            [green] = (0, 255, 0, 255),
        };
        // (165, 165) and (180, 180) lie inside green's unscaled rectangle, 150 to 350, so they
        // fail if scaling is ignored. At (210, 210) and (290, 290) red and green overlap, and the
        // canvas with the higher sorting order must win.
        foreach (var (x, y, expected) in new[] { (120, 120, blue), (165, 165, blue), (180, 180, red), (210, 210, green), (290, 290, green), (160, 290, red) })
        {
            var hit = ui.HitTest(new Vector2(x, host.Height - y));
            Assert.Same(expected, hit);
            Assert.Equal(seen[expected], frame[x, y]);
        }
        // Within green's unscaled rectangle but outside its scaled one, and past red's edge at
        // 300, so nothing may be hit or drawn here.
        Assert.Null(ui.HitTest(new Vector2(320, host.Height - 320)));
        Assert.Equal(black, frame[320, 320]);
    }

    [WindowFact]
    public void CanvasesDrawBySortingOrderThenCreationAndChildrenOverParents()
    {
        using var host = new WindowHost();
        var top = host.NewCanvas("top", sortingOrder: 1);
        var bottom = host.NewCanvas("bottom", sortingOrder: 0);
        var later = host.NewCanvas("later", sortingOrder: 1);
        host.Place<Image>(top.GameObject, "a", 0, 0, 100, 100).Color = new Color(1, 0, 0);
        host.Place<Image>(bottom.GameObject, "b", 0, 0, 200, 100).Color = new Color(0, 1, 0);
        host.Place<Image>(later.GameObject, "c", 50, 0, 100, 100).Color = new Color(0, 0, 1);

        var parent = host.Place<Image>(bottom.GameObject, "parent", 0, 200, 100, 100);
        parent.Color = new Color(1, 1, 0);
        var child = host.Place<Image>(parent.GameObject, "child", 0, 200, 50, 100);
        child.Color = new Color(1, 0, 1);

        // a disabled canvas and an inactive object draw nothing
        var off = host.NewCanvas("off", sortingOrder: 5);
        host.Place<Image>(off.GameObject, "hidden", 0, 0, 540, 960).Color = new Color(1, 1, 1);
        // Its white image covers the whole window at the highest sorting order, so if the disabled
        // canvas were drawn, each sample below would turn white.
        off.Enabled = false;
        var inactive = host.Place<Image>(bottom.GameObject, "inactive", 300, 300, 50, 50);
        inactive.Color = new Color(1, 1, 1);
        inactive.GameObject.SetActive(false);

        var frame = host.Capture();
        // Red from order 1 covers green from order 0, although the red canvas was created earlier.
        Assert.Equal((255, 0, 0, 255), frame[25, 50]);
        // Red and blue overlap between x 50 and 100 with equal sorting orders, so the canvas
        // created later wins.
        Assert.Equal((0, 0, 255, 255), frame[75, 50]);
        Assert.Equal((0, 255, 0, 255), frame[175, 50]);
        Assert.Equal((255, 0, 255, 255), frame[25, 250]);
        Assert.Equal((255, 255, 0, 255), frame[75, 250]);
        // Inside the inactive image, which spans 300 to 350 both ways.
        Assert.Equal(black, frame[320, 320]);
        Assert.Equal(black, frame[500, 900]);
    }

    [WindowFact]
    public void EveryIconLeavesInkInsideItsRectangle()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var icons = Enum.GetValues<Icon>().Where(i => i != Icon.None).ToArray();
        for (var i = 0; i < icons.Length; i++)
        {
            // Cells are 85 px apart, leaving 5 px between icons. In the default 540 px window the
            // sixth cell ends at x 515; a longer row needs a wider host, because Frame's indexer
            // does not check x against the width.
            var image = host.Place<Image>(canvas.GameObject, icons[i].ToString(), 10 + i * 85, 10, 80, 80);
            // A clear fill keeps the image's own rectangle out of the ink, so what is measured is
            // the icon alone.
            image.Color = Color.Clear;
            image.Icon = icons[i];
        }
        var frame = host.Capture();
        var drawings = new List<byte[]>();
        for (var i = 0; i < icons.Length; i++)
        {
            var ink = frame.Ink(10 + i * 85, 10, 80, 80);
            Assert.True(ink is not null, $"{icons[i]} drew nothing");
            // The bounds are inclusive, so a difference above 40 means the ink spans at least 42
            // of the 80 pixels each way.
            Assert.True(ink.Value.Right - ink.Value.Left > 40 && ink.Value.Bottom - ink.Value.Top > 40, $"{icons[i]} is too small: {ink}");
            drawings.Add(frame.Region(10 + i * 85, 10, 80, 80));
        }
        // Byte arrays compare by reference, so they are turned into strings for Distinct to find
        // equal drawings. Two icons that look the same make the count fall short.
        Assert.Equal(icons.Length, drawings.Select(Convert.ToBase64String).Distinct().Count());
        Assert.Null(frame.Ink(10, 95, 520, 20)); // nothing spills below the row
    }
}

public class IconAtlasTests
{
    private static readonly Color backdrop = new(0.2f, 0.5f, 0.8f);
    private static readonly Color translucent = new(0, 0, 0, 0.35f);

    /// <summary>Icon buttons as the camera screen's bar has them, over a coloured backdrop so their blending shows.</summary>
    private static List<Image> IconButtons(WindowHost host, Canvas canvas, float side)
    {
        host.Place<Image>(canvas.GameObject, "backdrop", 0, 0, 540, 300).Color = backdrop;
        // None and Spinner get no button, so the atlas counts checked below are counts of the
        // remaining icons.
        var icons = Enum.GetValues<Icon>().Where(i => i is not (Icon.None or Icon.Spinner)).ToArray();
        var buttons = new List<Image>();
        for (var i = 0; i < icons.Length; i++)
        {
            // Five buttons to a row, 105 px apart: index 7 is column 2 of row 1, at left 215 and
            // top 115.
            var image = host.Place<Image>(canvas.GameObject, icons[i].ToString(), 5 + i % 5 * 105, 10 + i / 5 * 105, side, side);
            image.Color = translucent;
            image.CornerRadius = side / 2;
            image.Icon = icons[i];
            // Only the first button has an outline, so the comparison covers looks with and
            // without one.
            if (i == 0)
            {
                image.OutlineWidth = 4;
                image.OutlineColor = Color.White;
            }
            buttons.Add(image);
        }
        return buttons;
    }

    [WindowFact]
    public void ButtonsFromTheAtlasLookAsTheyDoDrawnDirectly()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var buttons = IconButtons(host, canvas, 100);

        // The first frame showing these buttons leaves the atlas empty, and the second finds an
        // entry for each. An extra Step before this capture would break the check of zero entries
        // and the comparison with it.
        var direct = host.Capture();
        Assert.Equal(0, host.Backend.Atlas.Count);
        var fromAtlas = host.Capture();
        Assert.Equal(buttons.Count, host.Backend.Atlas.Count);
        var differing = 0;
        for (var y = 0; y < 300; y++)
            for (var x = 0; x < 540; x++)
                if (!Frame.Near(direct[x, y], fromAtlas[x, y], 1)) differing++;
        Assert.Equal(0, differing);

        // the tint of a pressed button reaches its texture: the shutter's middle is its icon's white × 0.78
        var shutter = buttons.Single(b => b.Icon == Icon.Shutter);
        shutter.GameObject.AddComponent<Button>().TargetGraphic = shutter;
        shutter.GameObject.GetComponent<Button>()!.IsPressed = true;
        var world = shutter.Transform.WorldRect;
        // WorldRect counts up from the window's bottom, so the row is flipped. A 100 px button
        // placed at top 10 has its centre at world y 900, which is row 60.
        var middle = ((int)(world.X + world.Width / 2), host.Height - (int)(world.Y + world.Height / 2));
        Assert.Equal((199, 199, 199, 255), host.Capture()[middle.Item1, middle.Item2]);
    }

    [WindowFact]
    public void AWindowBeingResizedDoesNotFillTheAtlasWithSizesGoneBy()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var buttons = IconButtons(host, canvas, 60);
        for (var side = 60; side <= 100; side++)
        {
            foreach (var b in buttons)
            {
                var r = b.Transform.WorldRect;
                // YMax is the top edge in world coordinates, and subtracting it from the height
                // gives the top MoveTo expects. The left and top edges are passed back unchanged,
                // while CornerRadius keeps the 30 set for side 60.
                host.MoveTo(b.GameObject, r.X, host.Height - r.YMax, side, side);
            }
            // A new look reaches the atlas in its second frame, so two frames give each of the 41
            // sizes the chance to leave entries behind.
            host.Step(2);
        }
        // the smallest side that holds one set of the icons at 100 px (four 104-pixel entries a shelf in 512
        // would leave some out); every size gone by kept would need several times that
        Assert.InRange(host.Backend.Atlas.Size, 1, buttons.Count <= 16 ? 512 : 1024);
        // The current size needs an entry for each button, and at most four sizes' worth may
        // remain; keeping all 41 would go far beyond that.
        Assert.InRange(host.Backend.Atlas.Count, buttons.Count, 4 * buttons.Count);
    }
}

/// <summary>The frame is cleared before the UI is drawn, so what a control drew last frame never stays behind.</summary>
public class FrameClearTests
{
    private static readonly (byte, byte, byte, byte) black = (0, 0, 0, 255);

    /// <summary>
    /// Each name must match a case in the test's switch, since an unmatched one would leave the
    /// picture where it was.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "hidden", false },
        { "moved", false },
        { "shrunk", false },
        { "hidden", true },   // a picture through the mirror material
        { "moved", true },
        { "shrunk", true },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void WhatAPictureDrewLastFrameIsGoneWhenItNoLongerCoversThePlace(string change, bool mirrored)
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        // the whole window, as a landscape camera's picture covers it
        var image = host.Place<RawImage>(canvas.GameObject, "picture", 0, 0, host.Width, host.Height);
        image.Texture = WindowHost.Texture(8, 8, (_, _) => Color.FromBytes(230, 180, 40));
        if (mirrored) image.Material = new Material(Shaders.MIRROR);
        var before = host.Capture();
        // Both far corners must show the picture first; otherwise black pixels later would not
        // prove that anything was cleared.
        Assert.True(Frame.Near((230, 180, 40, 255), before[20, 20], 1), $"drawn first: {before[20, 20]}");
        Assert.True(Frame.Near((230, 180, 40, 255), before[host.Width - 20, host.Height - 20], 1), $"drawn first: {before[host.Width - 20, host.Height - 20]}");

        switch (change)
        {
            case "hidden": image.GameObject.SetActive(false); break;
            // Moves the picture to the bottom right quarter, which starts at (270, 480) in the
            // default window.
            case "moved": host.MoveTo(image.GameObject, host.Width / 2f, host.Height / 2f, host.Width / 2f, host.Height / 2f); break;
            case "shrunk": host.MoveTo(image.GameObject, 0, 0, 100, 100); break;
        }
        // twice: a window's back buffers take turns, and either may hold the old picture
        host.Step();
        var after = host.Capture();
        (byte, byte, byte, byte) picture = (230, 180, 40, 255);
        // (20, 20) lies in the shrunk 100 px square and the last sample in the moved quarter. The
        // two between them are outside both, so they must be black after every change.
        Assert.Equal(change == "shrunk" ? picture : black, after[20, 20]);
        Assert.Equal(black, after[20, host.Height - 20]);
        Assert.Equal(black, after[host.Width / 2 - 20, host.Height / 2 - 20]);
        Assert.Equal(change == "moved" ? picture : black, after[host.Width - 20, host.Height - 20]);
    }
}

public class PictureShadeTests
{
    private static readonly Color pictureColor = Color.FromBytes(200, 100, 60);

    public static TheoryData<bool, float> Ways => new()
    {
        { true, 1 },    // in the mirror shader's own pass
        { false, 1 },   // as a fill over the picture
        { true, -1 },   // a flipped picture: the shade stays where its area is on screen
        { false, -1 },
    };

    [WindowTheory]
    [MemberData(nameof(Ways))]
    public void TheShadeDarkensThePictureUnderItsAreaAndNothingElse(bool mirrored, float scaleX)
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var picture = host.Place<RawImage>(canvas.GameObject, "picture", 100, 100, 300, 200);
        // One colour throughout, so neither mirroring nor stretching changes what a sample should
        // read.
        picture.Texture = WindowHost.Texture(8, 8, (_, _) => pictureColor);
        if (mirrored) picture.Material = new Material(Shaders.MIRROR);
        // A scale of -1 flips the picture about its centre at x 250, so it still covers 100 to
        // 400. A shade flipped along with it would land on 100 to 200 and miss the sample at x
        // 350.
        picture.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        // the area reaches past the picture's bottom-right corner
        var area = host.Place<Image>(canvas.GameObject, "bar", 300, 250, 200, 100);
        // The area's own image is clear, so any darkening comes from the picture's shade.
        area.Color = Color.Clear;
        picture.ShadeArea = area.Transform;
        picture.ShadeColor = new Color(0, 0, 0, 0.5f);

        var frame = host.Capture();
        // The picture and the area overlap in x 300 to 400 and y 250 to 300. Black at half opacity
        // halves the colour there: 200, 100, 60 becomes 100, 50, 30.
        Assert.True(Frame.Near((100, 50, 30, 255), frame[350, 275], 1), $"under the area: {frame[350, 275]}");
        Assert.True(Frame.Near((200, 100, 60, 255), frame[250, 275], 1), $"beside the area: {frame[250, 275]}");
        Assert.True(Frame.Near((200, 100, 60, 255), frame[350, 240], 1), $"above the area: {frame[350, 240]}");
        Assert.True(Frame.Near((0, 0, 0, 255), frame[450, 275], 0), $"under the area, off the picture: {frame[450, 275]}");
        Assert.True(Frame.Near((0, 0, 0, 255), frame[350, 320], 0), $"under the area, below the picture: {frame[350, 320]}");

        // ShadeArea still refers to the object, so this checks that being inactive is enough to
        // remove the shade.
        area.GameObject.SetActive(false);
        Assert.True(Frame.Near((200, 100, 60, 255), host.Capture()[350, 275], 1), "a hidden area shades nothing");
    }
}
