using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class MirrorShaderTests
{
    private const int LEFT = 70, WIDTH = 400, HEIGHT = 300, SCALE = 10; // 40 × 30 texels drawn 10 × 10 each
    private static readonly int[] tops = [10, 330, 650];

    /// <summary>Every texel differs from every other, so any symmetry in the output comes from the mirror.</summary>
    private static Color Asymmetric(int x, int y) =>
        Color.FromBytes((byte)(x * 6), (byte)(y * 8), (byte)((x < 20) == (y < 15) ? 220 : 30));

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachDirectionShowsItsHalfReflectedOntoTheOther(int direction)
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var texture = WindowHost.Texture(40, 30, Asymmetric);
        var other = (direction + 1) % 4;
        var first = new Material(Shaders.MIRROR);
        first.SetInt("_Direction", direction);
        var second = new Material(Shaders.MIRROR);
        second.SetInt("_Direction", other);
        // two mirrored draws with different directions in one frame: each must keep its own
        host.Place<RawImage>(canvas.GameObject, "a", LEFT, tops[0], WIDTH, HEIGHT).Material = first;
        host.Place<RawImage>(canvas.GameObject, "b", LEFT, tops[1], WIDTH, HEIGHT).Material = second;
        var plain = host.Place<RawImage>(canvas.GameObject, "plain", LEFT, tops[2], WIDTH, HEIGHT);
        foreach (var raw in canvas.GameObject.GetComponentsInChildren<RawImage>()) raw.Texture = texture;

        var frame = host.Capture();
        AssertMirrored(frame, tops[0], direction);
        AssertMirrored(frame, tops[1], other);

        // the material is read at each draw: a new direction shows in the next frame
        first.SetInt("_Direction", (direction + 2) % 4);
        AssertMirrored(host.Capture(), tops[0], (direction + 2) % 4);
        Assert.NotNull(plain);
    }

    /// <summary>
    /// A mirrored picture that is neither turned nor scaled is drawn as plain quads, cut at its shade; every
    /// pixel must be what the shader draws, at the axis (the clamped column) and at the shade's edges too.
    /// The texture is not a multiple of the window's pixels, so the axis falls inside a pixel.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheQuadsDrawWhatTheShaderDraws(int direction)
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var material = new Material(Shaders.MIRROR);
        material.SetInt("_Direction", direction);
        var picture = host.Place<RawImage>(canvas.GameObject, "picture", 33, 41, 417, 311);
        picture.Texture = WindowHost.Texture(37, 29, Asymmetric);
        picture.Material = material;
        // a column over the right part, reaching past the picture's top and bottom, as the landscape bar does
        var area = host.Place<Image>(canvas.GameObject, "bar", 301.5f, 20, 200, 400);
        area.Color = Color.Clear;
        picture.ShadeArea = area.Transform;
        picture.ShadeColor = new Color(0, 0, 0, 0.4f);

        try
        {
            UiRenderer.MirrorAsQuads = false;
            var shader = host.Capture();
            UiRenderer.MirrorAsQuads = true;
            var quads = host.Capture();
            var differing = 0;
            for (var y = 0; y < 400; y++)
                for (var x = 0; x < 500; x++)
                    if (!Frame.Near(shader[x, y], quads[x, y], 1)) differing++;
            Assert.Equal(0, differing);
            Assert.False(Frame.Near(quads[200, 200], quads[350, 200], 4), "the shade darkens its part of the picture");
        }
        finally
        {
            UiRenderer.MirrorAsQuads = true;
        }
    }

    /// <summary>
    /// The quads drawn for a fold off the middle, and for the kaleidoscope, are what the shader draws: at every
    /// fold (the held texel), at every far mirror, and cut at the shade.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 0.3f, false)]
    [InlineData(2, 0.23f, false)]
    [InlineData(1, 0.77f, false)]
    [InlineData(3, 0.1f, false)]
    [InlineData(0, 0.5f, true)]
    [InlineData(1, 0.35f, true)]
    [InlineData(2, 0.85f, true)]
    [InlineData(3, 0.15f, true)]
    [InlineData(3, 0.2f, true)]
    public void TheQuadsDrawWhatTheShaderDrawsForAnyFold(int direction, float share, bool kaleidoscope)
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        var material = new Material(Shaders.MIRROR);
        material.SetInt(Shaders.MIRROR_DIRECTION, direction);
        material.SetInt(Shaders.MIRROR_FOLD, MirrorFold.ToStored(share));
        material.SetInt(Shaders.MIRROR_KALEIDOSCOPE, kaleidoscope ? 1 : 0);
        var picture = host.Place<RawImage>(canvas.GameObject, "picture", 33, 41, 417, 311);
        picture.Texture = WindowHost.Texture(37, 29, Asymmetric);
        picture.Material = material;
        var area = host.Place<Image>(canvas.GameObject, "bar", 301.5f, 20, 200, 400);
        area.Color = Color.Clear;
        picture.ShadeArea = area.Transform;
        picture.ShadeColor = new Color(0, 0, 0, 0.4f);

        try
        {
            UiRenderer.MirrorAsQuads = false;
            var shader = host.Capture();
            UiRenderer.MirrorAsQuads = true;
            var quads = host.Capture();
            var differing = 0;
            for (var y = 0; y < 400; y++)
                for (var x = 0; x < 500; x++)
                    if (!Frame.Near(shader[x, y], quads[x, y], 1)) differing++;
            Assert.Equal(0, differing);
            // and the fold changed the picture: it is not the middle fold's
            material.SetInt(Shaders.MIRROR_FOLD, MirrorFold.ToStored(0.5f));
            material.SetInt(Shaders.MIRROR_KALEIDOSCOPE, 0);
            var middle = host.Capture();
            var changed = 0;
            for (var y = 41; y < 352; y++)
                for (var x = 33; x < 450; x++)
                    if (!Frame.Near(middle[x, y], quads[x, y], 4)) changed++;
            Assert.True(changed > 417 * 311 / 10, $"only {changed} pixels differ from the middle fold");
        }
        finally
        {
            UiRenderer.MirrorAsQuads = true;
        }
    }

    /// <summary>
    /// The region at <paramref name="top"/> is symmetric about its axis and equals the plain drawing
    /// (at the last top) on the kept half. The texel next to the axis is left out of the comparison:
    /// there the mirror samples the kept texel alone where the plain drawing blends in its neighbour.
    /// </summary>
    private static void AssertMirrored(Frame frame, int top, int direction)
    {
        var plainTop = tops[2];
        var vertical = direction is 0 or 2;
        var keepFirst = direction is 0 or 1; // left or top
        var asymmetricPixels = 0;
        for (var y = 0; y < HEIGHT; y++)
            for (var x = 0; x < WIDTH; x++)
            {
                var p = frame[LEFT + x, top + y];
                var (mx, my) = vertical ? (WIDTH - 1 - x, y) : (x, HEIGHT - 1 - y);
                var mirrored = frame[LEFT + mx, top + my];
                Assert.True(Frame.Near(p, mirrored), $"direction {direction}: ({x},{y}) {p} differs from its reflection ({mx},{my}) {mirrored}");

                var along = vertical ? x : y;
                var half = (vertical ? WIDTH : HEIGHT) / 2;
                var kept = keepFirst ? along < half - SCALE : along >= half + SCALE;
                if (!kept) continue;
                var reference = frame[LEFT + x, plainTop + y];
                Assert.True(Frame.Near(p, reference), $"direction {direction}: kept pixel ({x},{y}) {p} differs from the texture's {reference}");
                if (!Frame.Near(reference, frame[LEFT + mx, plainTop + my], 8)) asymmetricPixels++;
            }
        Assert.True(asymmetricPixels > WIDTH * HEIGHT / 4, "the test texture should not be symmetric itself");
    }
}
