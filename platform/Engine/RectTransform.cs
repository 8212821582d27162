using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Placement of an object relative to its parent. Every object carries one; UI objects use the
/// rectangle part (anchors, pivot, offsets in canvas units, y pointing up), others only the
/// position, rotation and scale.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector3 LocalPosition { get; set; }
    /// <summary>Euler angles in degrees; z turns in the screen plane (positive is counter-clockwise).</summary>
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Anchors as fractions of the parent rectangle, (0,0) lower-left, (1,1) upper-right.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Pivot as a fraction of the own rectangle; scale and rotation happen about it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Lower-left corner relative to the anchor rectangle's lower-left, canvas units.</summary>
    public Vector2 OffsetMin { get; set; }
    /// <summary>Upper-right corner relative to the anchor rectangle's upper-right, canvas units.</summary>
    public Vector2 OffsetMax { get; set; }

    public RectTransform? Parent => GameObject.Parent?.Transform;

    /// <summary>Size of the rectangle when both anchors coincide (otherwise the extra over the anchors).</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var anchored = AnchoredPosition;
            OffsetMin = anchored - value * Pivot;
            OffsetMax = anchored + value * (Vector2.One - Pivot);
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var size = SizeDelta;
            OffsetMin = value - size * Pivot;
            OffsetMax = value + size * (Vector2.One - Pivot);
        }
    }

    /// <summary>Stretch over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        OffsetMin = position - size * Pivot;
        OffsetMax = position + size * (Vector2.One - Pivot);
        return this;
    }

    /// <summary>
    /// The world rectangle computed by the last layout pass (screen pixels, origin lower-left),
    /// before rotation and scale. Set by the UI layout.
    /// </summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>Accumulated scale of this object and its parents as of the last layout pass.</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;

    /// <summary>Accumulated rotation about the screen axis (degrees) as of the last layout pass.</summary>
    public float WorldRotationZ { get; internal set; }

    /// <summary>The pivot point in world space as of the last layout pass.</summary>
    public Vector2 WorldPivot => new(WorldRect.X + WorldRect.Width * Pivot.X, WorldRect.Y + WorldRect.Height * Pivot.Y);

    /// <summary>Four world corners: lower-left, upper-left, upper-right, lower-right (scale and rotation applied).</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = WorldRect;
        var pivot = WorldPivot;
        Span<Vector2> c = stackalloc Vector2[4]
        {
            new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y),
        };
        var angle = WorldRotationZ * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        var result = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var d = (c[i] - pivot) * WorldScale;
            var rotated = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var p = pivot + rotated;
            result[i] = new Vector3(p.X, p.Y, 0);
        }
        return result;
    }
}

/// <summary>An axis-aligned rectangle; origin at its lower-left (y up) in world space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
