namespace Quorbel.UI;

/// <summary>Four lengths, one for each side of a rectangle, in canvas units.</summary>
public readonly record struct Sides(float Left, float Bottom, float Right, float Top)
{
    public static Sides All(float length) => new(length, length, length, length);
}
