namespace Quorbel.Graphics;

/// <summary>Which part of one axis of the picture the mirror keeps.</summary>
public enum KeptSide
{
    /// <summary>The axis is not folded.</summary>
    None,
    /// <summary>The part before the fold line: the left or the top.</summary>
    First,
    /// <summary>The part after the fold line: the right or the bottom.</summary>
    Second,
}

/// <summary>
/// How the mirror folds a picture: the direction (0 keeps the left, 1 the top, 2 the right, 3 the bottom),
/// the kept side's share of the picture along the fold's axis (the fold line lies that far from the kept
/// edge, 10 % to 90 %, the middle by default), and the kaleidoscope, which also folds the other axis with the
/// same share so that the corner of the direction and the next one in the cycle (left and top: the top-left
/// corner) is kept and reflected into the other three. Keeping the share rather than the line's place makes
/// the line follow the direction: the kept side stays the same size. Past the fold, the kept part is
/// reflected, and again at every further multiple of its width where the other side is longer, as between
/// two parallel mirrors, so only kept pixels are ever shown. Coordinates are shares of the picture from its
/// top-left, as the user sees it.
/// </summary>
public readonly record struct MirrorFold(int Direction, float Share = MirrorFold.MIDDLE, bool Kaleidoscope = false)
{
    public const float MIDDLE = 0.5f;
    public const float MIN_SHARE = 0.1f;
    public const float MAX_SHARE = 0.9f;

    /// <summary>The mirror material holds integers: the share is kept in ten-thousandths.</summary>
    public const int SHARE_SCALE = 10000;

    /// <summary>The most break points <see cref="Breaks"/> gives for a share of at least <see cref="MIN_SHARE"/>.</summary>
    public const int MAX_BREAKS = 32;

    /// <summary>A direction alone folds in the middle, without the kaleidoscope.</summary>
    public static implicit operator MirrorFold(int direction) => new(direction);

    /// <summary>The share brought into 10 % to 90 %; a value that is no number gives the middle.</summary>
    public static float ClampShare(float share) => float.IsFinite(share) ? Math.Clamp(share, MIN_SHARE, MAX_SHARE) : MIDDLE;

    /// <summary>The share stored as an integer (ten-thousandths), clamped.</summary>
    public static int ToStored(float share) => (int)MathF.Round(ClampShare(share) * SHARE_SCALE);

    /// <summary>A stored share read back, clamped.</summary>
    public static float FromStored(int stored) => ClampShare(stored / (float)SHARE_SCALE);

    /// <summary>The fold the mirror material describes; a material without a share folds in the middle.</summary>
    public static MirrorFold Of(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var share = material.HasProperty(Shaders.MIRROR_FOLD) ? FromStored(material.GetInt(Shaders.MIRROR_FOLD)) : MIDDLE;
        return new MirrorFold(material.GetInt(Shaders.MIRROR_DIRECTION), share, material.GetInt(Shaders.MIRROR_KALEIDOSCOPE) == 1);
    }

    /// <summary>The share that puts the current direction's line at <paramref name="position"/> along its axis, clamped.</summary>
    public static float ShareAt(int direction, float position) =>
        ClampShare(direction is 2 or 3 ? 1 - position : position);

    /// <summary>Whether the direction's own line is vertical (left and right) rather than horizontal.</summary>
    public static bool IsVerticalLine(int direction) => direction is 0 or 2;

    /// <summary>What is kept across the picture's width (the vertical line's side).</summary>
    public KeptSide AcrossWidth => Direction switch
    {
        0 => KeptSide.First,
        2 => KeptSide.Second,
        3 when Kaleidoscope => KeptSide.First,
        1 when Kaleidoscope => KeptSide.Second,
        _ => KeptSide.None,
    };

    /// <summary>What is kept down the picture's height (the horizontal line's side).</summary>
    public KeptSide DownHeight => Direction switch
    {
        1 => KeptSide.First,
        3 => KeptSide.Second,
        0 when Kaleidoscope => KeptSide.First,
        2 when Kaleidoscope => KeptSide.Second,
        _ => KeptSide.None,
    };

    /// <summary>Where the line of an axis kept on <paramref name="side"/> lies, as a share from the top-left; null for an axis not folded.</summary>
    public float? LineAt(KeptSide side) => side switch
    {
        KeptSide.First => ClampShare(Share),
        KeptSide.Second => 1 - ClampShare(Share),
        _ => null,
    };

    /// <summary>
    /// The same fold for a control drawn flipped (a negative scale): the side the user sees kept stays kept.
    /// A flip across the width swaps left and right, a flip down the height top and bottom; with the
    /// kaleidoscope the kept corner moves to its neighbour across the flip.
    /// </summary>
    public MirrorFold AsSeen(bool flipX, bool flipY)
    {
        if (Direction is < 0 or > 3) return this;
        var d = Direction;
        if (Kaleidoscope)
        {
            // corners by direction: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left
            if (flipX) d ^= 1;
            if (flipY) d = 3 - d;
        }
        else
        {
            if (flipX && d is 0 or 2) d = 2 - d;
            if (flipY && d is 1 or 3) d = 4 - d;
        }
        return this with { Direction = d };
    }

    /// <summary>
    /// The texture coordinate shown at <paramref name="t"/> (a share from the top-left) of an axis kept on
    /// <paramref name="side"/>: itself on the kept part, reflected beyond it, held <paramref name="edge"/>
    /// (half a texel) short of the fold so bilinear filtering never blends in the discarded part.
    /// </summary>
    public static float Sample(float t, KeptSide side, float share, float edge) => side switch
    {
        KeptSide.First => FoldFirst(t, ClampShare(share), edge),
        KeptSide.Second => 1 - FoldFirst(1 - t, ClampShare(share), edge),
        _ => t,
    };

    /// <summary>
    /// The points from 0 to 1 between which <see cref="Sample"/> is a straight line, in order, both ends
    /// included: the picture is drawn as one quad per span. Returns how many were written (2 for an axis not folded).
    /// </summary>
    public static int Breaks(KeptSide side, float share, float edge, Span<float> at)
    {
        if (at.Length < MAX_BREAKS) throw new ArgumentException($"Room for {MAX_BREAKS} points is needed.", nameof(at));
        if (side == KeptSide.None)
        {
            at[0] = 0;
            at[1] = 1;
            return 2;
        }
        var w = ClampShare(share);
        Span<float> points = stackalloc float[MAX_BREAKS];
        var n = 0;
        points[n++] = 0;
        points[n++] = 1;
        // up to a fold just past the far edge too: its held texel starts inside the picture (a share of 0.2
        // folds for the fifth time at the edge itself)
        for (var k = 1; k * w - edge < 1 && n < MAX_BREAKS - 2; k++)
        {
            if (k % 2 == 0)
            {
                // a far mirror, where the reflection turns back at the kept part's outer edge
                if (k * w < 1) points[n++] = k * w;
                continue;
            }
            // a fold: the texel held on both sides of it
            if (k * w - edge > 0) points[n++] = k * w - edge;
            if (k * w + edge < 1) points[n++] = k * w + edge;
        }
        var found = points[..n];
        found.Sort();
        var count = 0;
        foreach (var p in found)
        {
            if (count > 0 && p - at[count - 1] < 1e-6f) continue;
            at[count++] = p;
        }
        if (side == KeptSide.Second)
        {
            // computed from the far edge: mirror the points back into order from the top-left
            at[..count].Reverse();
            for (var i = 0; i < count; i++) at[i] = 1 - at[i];
        }
        return count;
    }

    private static float FoldFirst(float t, float w, float edge)
    {
        var period = 2 * w;
        var r = t % period;
        if (r < 0) r += period;
        return MathF.Min(MathF.Min(r, period - r), w - edge);
    }
}
