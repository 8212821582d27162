namespace Quorbel.UI;

/// <summary>
/// Where a flow's items go along its line, in pixels from the line's start. Pure arithmetic, so a flow can be
/// checked at any size without a window or an engine.
/// </summary>
public static class FlowGeometry
{
    /// <summary>Items are never shrunk below this share of their size to keep the smallest gap.</summary>
    public const float MIN_ITEM_SCALE = 0.5f;

    /// <summary>
    /// The centres of items of the given sizes along a line of <paramref name="length"/>, the same
    /// <paramref name="spacing"/> apart with item <paramref name="centre"/> (a fraction centres the group) in the
    /// middle.
    /// </summary>
    public static void Centres(float length, IReadOnlyList<float> sizes, float centre, float spacing, Span<float> result)
    {
        var middle = length / 2;
        for (var i = 0; i < sizes.Count; i++) result[i] = middle + (i - centre) * spacing;
    }

    /// <summary>
    /// The spacing at most <paramref name="maxSpacing"/> that keeps the outermost items <paramref name="endMargin"/>
    /// inside the ends of the line, for items scaled by <paramref name="itemScale"/>.
    /// </summary>
    public static float SpacingWithin(float length, IReadOnlyList<float> sizes, float centre, float maxSpacing, float endMargin, float itemScale = 1)
    {
        var n = sizes.Count;
        if (n == 0) return 0;
        var middle = length / 2;
        var spacing = maxSpacing;
        if (centre > 0) spacing = Math.Min(spacing, (middle - endMargin - itemScale * sizes[0] / 2) / centre);
        if (centre < n - 1) spacing = Math.Min(spacing, (middle - endMargin - itemScale * sizes[n - 1] / 2) / (n - 1 - centre));
        return Math.Max(0, spacing);
    }

    /// <summary>
    /// The largest scale of the items, at most 1 and at least <see cref="MIN_ITEM_SCALE"/>, at which every two
    /// neighbours keep <paramref name="minGap"/> between them with the spacing <see cref="SpacingWithin"/> gives.
    /// </summary>
    public static float ItemScaleForGap(float length, IReadOnlyList<float> sizes, float centre, float maxSpacing, float endMargin, float minGap)
    {
        if (sizes.Count < 2 || Fits(1)) return 1;
        if (!Fits(MIN_ITEM_SCALE)) return MIN_ITEM_SCALE;
        float lo = MIN_ITEM_SCALE, hi = 1;
        for (var step = 0; step < 20; step++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;

        bool Fits(float scale)
        {
            var spacing = SpacingWithin(length, sizes, centre, maxSpacing, endMargin, scale);
            for (var i = 0; i + 1 < sizes.Count; i++)
                if (spacing - scale * (sizes[i] + sizes[i + 1]) / 2 < minGap) return false;
            return true;
        }
    }
}
