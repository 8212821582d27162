using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Graphics;

/// <summary>
/// Something a platform service draws above the app's frame (after the screen capture has read it):
/// ad banners, the interstitial, the share sheet, the review card. Coordinates are window pixels from
/// the top-left.
/// </summary>
public interface IOverlay
{
    bool Visible { get; }
    /// <summary>While true, the app's controls receive no pointer or key input.</summary>
    bool BlocksAppInput { get; }
    void Draw(IOverlayPainter painter, int screenWidth, int screenHeight);
    /// <summary>Offered each pointer event first; returns true when it consumed the event.</summary>
    bool HandlePointer(PointerInput input, int screenWidth, int screenHeight);
    /// <summary>Offered each key first; returns true when it consumed it.</summary>
    bool HandleKey(Key key);
    /// <summary>The overlay's clickable parts, for the inspection interface.</summary>
    IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight);
}

/// <summary>A clickable part of an overlay: rectangle in window pixels (x, y from the top-left).</summary>
public sealed record OverlayControl(string Name, string Type, float X, float Y, float Width, float Height, string Text);

/// <summary>Simple drawing for overlays; implemented by each backend.</summary>
public interface IOverlayPainter
{
    void FillRect(float x, float y, float width, float height, Color color, float cornerRadius = 0);
    void OutlineRect(float x, float y, float width, float height, float thickness, Color color);
    /// <summary>Draws text with its top-left at (x, y); returns its drawn width.</summary>
    float DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    /// <summary>Fills a triangle given by its corners, in any winding order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
}
