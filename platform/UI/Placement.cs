using System.Numerics;

namespace Quorbel.UI;

/// <summary>
/// How a parent maps layout space (rectangles as anchors, docks and flows place them) to the screen: its
/// accumulated rotation and scale about its own pivot. Children inherit it, so a punched or turning parent
/// carries its children with it.
/// </summary>
internal readonly record struct Placement(Vector2 WorldPivot, Vector2 LayoutPivot, float RotationZ, Vector2 Scale)
{
    public static readonly Placement Identity = new(Vector2.Zero, Vector2.Zero, 0, Vector2.One);

    public Vector2 Map(Vector2 layoutPoint)
    {
        var d = (layoutPoint - LayoutPivot) * Scale;
        if (RotationZ != 0)
        {
            var (sin, cos) = MathF.SinCos(RotationZ * MathF.PI / 180f);
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return WorldPivot + d;
    }
}
