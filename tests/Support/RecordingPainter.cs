/*
 * Stands in for a real overlay painter by appending each call's geometry to a list, in call order
 * within that list. Colours, corner radius and outline thickness are not kept.
 */
using System.Numerics;
using Quorbel.Graphics;

namespace Quorbel.Tests.Support;

/// <summary>An overlay painter that records what was drawn: rectangles and texts, in window pixels.</summary>
public sealed class RecordingPainter : IOverlayPainter
{
    public List<(float X, float Y, float Width, float Height)> Rects { get; } = new();
    public List<(string Text, float X, float Y, float Size)> Texts { get; } = new();

    /// <summary>
    /// Triangles are not counted here.
    /// </summary>
    public int Calls => Rects.Count + Texts.Count;

    public void FillRect(float x, float y, float width, float height, Color color, float cornerRadius = 0) => Rects.Add((x, y, width, height));

    /// <summary>
    /// Lands in the same list as filled rectangles, so the two cannot be told apart afterwards.
    /// </summary>
    public void OutlineRect(float x, float y, float width, float height, float thickness, Color color) => Rects.Add((x, y, width, height));

    /// <summary>
    /// Returns the measured width as the advance: four characters at size 20 give 40.
    /// </summary>
    public float DrawText(string text, float x, float y, float size, Color color)
    {
        Texts.Add((text, x, y, size));
        return MeasureText(text, size).X;
    }

    public List<(Vector2 A, Vector2 B, Vector2 C)> Triangles { get; } = new();

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c));

    /// <summary>A fixed-pitch guess: half the size per character.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
}
