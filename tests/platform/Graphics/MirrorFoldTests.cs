using Quorbel.Graphics;

namespace Quorbel.Tests.Graphics;

public class MirrorFoldTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(0.95f, 0.9f)]
    [InlineData(12f, 0.9f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    public void TheShareStaysBetweenTenAndNinetyPercent(float share, float expected)
    {
        Assert.Equal(expected, MirrorFold.ClampShare(share), 5);
        // stored as ten-thousandths and read back the same
        Assert.Equal(expected, MirrorFold.FromStored(MirrorFold.ToStored(share)), 4);
    }

    [Theory]
    [InlineData(0, 0.3f, 0.3f)]   // left kept: the line's place is the kept share
    [InlineData(1, 0.3f, 0.3f)]   // top kept
    [InlineData(2, 0.3f, 0.7f)]   // right kept: the share is counted from the right
    [InlineData(3, 0.3f, 0.7f)]   // bottom kept
    [InlineData(0, 0.02f, 0.1f)]  // a drag past the edge stops at 10 %
    [InlineData(2, 0.02f, 0.9f)]
    [InlineData(3, 0.97f, 0.1f)]
    public void ADragAtAPlacePutsTheLineThereFromTheKeptSide(int direction, float position, float share)
    {
        Assert.Equal(share, MirrorFold.ShareAt(direction, position), 5);
        var fold = new MirrorFold(direction, share);
        var side = MirrorFold.IsVerticalLine(direction) ? fold.AcrossWidth : fold.DownHeight;
        Assert.Equal(Math.Clamp(position, 0.1f, 0.9f), fold.LineAt(side)!.Value, 5);
    }

    [Theory]
    // direction, kaleidoscope, kept across the width, kept down the height
    [InlineData(0, false, KeptSide.First, KeptSide.None)]
    [InlineData(1, false, KeptSide.None, KeptSide.First)]
    [InlineData(2, false, KeptSide.Second, KeptSide.None)]
    [InlineData(3, false, KeptSide.None, KeptSide.Second)]
    // the kaleidoscope keeps the corner of the direction and the next one: top-left, top-right, bottom-right, bottom-left
    [InlineData(0, true, KeptSide.First, KeptSide.First)]
    [InlineData(1, true, KeptSide.Second, KeptSide.First)]
    [InlineData(2, true, KeptSide.Second, KeptSide.Second)]
    [InlineData(3, true, KeptSide.First, KeptSide.Second)]
    [InlineData(4, true, KeptSide.None, KeptSide.None)]
    [InlineData(-1, false, KeptSide.None, KeptSide.None)]
    public void EachDirectionKeepsItsSideAndTheKaleidoscopeItsCorner(int direction, bool kaleidoscope, KeptSide across, KeptSide down)
    {
        var fold = new MirrorFold(direction, 0.3f, kaleidoscope);
        Assert.Equal((across, down), (fold.AcrossWidth, fold.DownHeight));
        // the kept part is 30 % wide from its own edge, whichever edge that is
        foreach (var side in new[] { across, down })
        {
            if (side == KeptSide.None) continue;
            var line = fold.LineAt(side)!.Value;
            Assert.Equal(0.3f, side == KeptSide.First ? line : 1 - line, 5);
        }
    }

    [Theory]
    // t, side, share: the texture coordinate shown (edge 0)
    [InlineData(0.2f, KeptSide.First, 0.3f, 0.2f)]    // on the kept part: as it is
    [InlineData(0.4f, KeptSide.First, 0.3f, 0.2f)]    // reflected at 0.3
    [InlineData(0.6f, KeptSide.First, 0.3f, 0.0f)]    // the far mirror at 0.6 shows the kept edge
    [InlineData(0.75f, KeptSide.First, 0.3f, 0.15f)]  // and reflects again
    [InlineData(0.95f, KeptSide.First, 0.3f, 0.25f)]
    [InlineData(0.9f, KeptSide.First, 0.7f, 0.5f)]    // a longer kept side fills the rest at once
    [InlineData(0.8f, KeptSide.Second, 0.3f, 0.8f)]   // the right 30 % kept
    [InlineData(0.6f, KeptSide.Second, 0.3f, 0.8f)]
    [InlineData(0.4f, KeptSide.Second, 0.3f, 1.0f)]   // the far mirror shows the right edge
    [InlineData(0.3f, KeptSide.Second, 0.3f, 0.9f)]   // and reflects again
    [InlineData(0.25f, KeptSide.None, 0.3f, 0.25f)]
    [InlineData(0.75f, KeptSide.First, 0.5f, 0.25f)]  // the middle fold: the plain half mirror
    [InlineData(0.25f, KeptSide.Second, 0.5f, 0.75f)]
    public void PastTheFoldTheKeptPartIsReflectedAsBetweenTwoMirrors(float t, KeptSide side, float share, float expected)
    {
        Assert.Equal(expected, MirrorFold.Sample(t, side, share, 0), 1e-5f);
    }

    [Theory]
    [InlineData(KeptSide.First, 0.5f)]
    [InlineData(KeptSide.First, 0.1f)]
    [InlineData(KeptSide.First, 0.37f)]
    [InlineData(KeptSide.Second, 0.23f)]
    [InlineData(KeptSide.Second, 0.9f)]
    [InlineData(KeptSide.None, 0.5f)]
    public void BetweenItsBreaksTheFoldIsAStraightLineThatNeverLeavesTheKeptPart(KeptSide side, float share)
    {
        const float EDGE = 0.004f;
        Span<float> at = stackalloc float[MirrorFold.MAX_BREAKS];
        var n = MirrorFold.Breaks(side, share, EDGE, at);
        Assert.Equal(0f, at[0]);
        Assert.Equal(1f, at[n - 1], 5);
        for (var i = 0; i + 1 < n; i++)
        {
            Assert.True(at[i + 1] > at[i], $"break {i + 1} ({at[i + 1]}) is not after {at[i]}");
            var (a, b) = (MirrorFold.Sample(at[i], side, share, EDGE), MirrorFold.Sample(at[i + 1], side, share, EDGE));
            for (var k = 1; k < 8; k++)
            {
                var t = at[i] + (at[i + 1] - at[i]) * k / 8;
                var s = MirrorFold.Sample(t, side, share, EDGE);
                Assert.Equal(a + (b - a) * k / 8, s, 1e-5f);
                if (side == KeptSide.First) Assert.InRange(s, 0, share - EDGE + 1e-5f);
                if (side == KeptSide.Second) Assert.InRange(s, 1 - share + EDGE - 1e-5f, 1);
            }
        }
        // the middle fold is the three quads of the plain half mirror
        if (side != KeptSide.None && share == 0.5f) Assert.Equal(4, n);
    }

    [Theory]
    [InlineData(0, false, true, false, 2)]
    [InlineData(2, false, true, false, 0)]
    [InlineData(1, false, true, false, 1)]
    [InlineData(1, false, false, true, 3)]
    [InlineData(0, true, true, false, 1)]   // top-left seen through a flip across the width is top-right
    [InlineData(2, true, true, false, 3)]   // bottom-right becomes bottom-left
    [InlineData(0, true, false, true, 3)]   // top-left flipped top to bottom is bottom-left
    [InlineData(1, true, true, true, 3)]    // top-right turned both ways is bottom-left
    public void AFlippedControlKeepsTheSideTheUserSees(int direction, bool kaleidoscope, bool flipX, bool flipY, int seen)
    {
        var fold = new MirrorFold(direction, 0.3f, kaleidoscope);
        var flipped = fold.AsSeen(flipX, flipY);
        Assert.Equal(new MirrorFold(seen, 0.3f, kaleidoscope), flipped);
        // drawn flipped, the texture's kept side lands on the side the unflipped fold keeps
        static KeptSide Flip(KeptSide s, bool flip) => !flip || s == KeptSide.None ? s : s == KeptSide.First ? KeptSide.Second : KeptSide.First;
        Assert.Equal((fold.AcrossWidth, fold.DownHeight), (Flip(flipped.AcrossWidth, flipX), Flip(flipped.DownHeight, flipY)));
    }

    [Fact]
    public void TheMaterialGivesTheFoldAndAMaterialWithoutOneFoldsInTheMiddle()
    {
        var material = new Material(Shaders.MIRROR);
        material.SetInt(Shaders.MIRROR_DIRECTION, 2);
        Assert.Equal(new MirrorFold(2, 0.5f, false), MirrorFold.Of(material));
        material.SetInt(Shaders.MIRROR_FOLD, 2500);
        material.SetInt(Shaders.MIRROR_KALEIDOSCOPE, 1);
        Assert.Equal(new MirrorFold(2, 0.25f, true), MirrorFold.Of(material));
        material.SetInt(Shaders.MIRROR_FOLD, 0);
        Assert.Equal(0.1f, MirrorFold.Of(material).Share, 5);
        // a direction alone is the middle fold without the kaleidoscope
        MirrorFold fromDirection = 3;
        Assert.Equal(new MirrorFold(3, 0.5f, false), fromDirection);
    }
}
