using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;

namespace Quorbel.UI;

/// <summary>
/// The keyboard focus ring and the pointer's hint (a button's name and its keys), drawn above the app as an
/// overlay: overlays are drawn after the frame has been read for a shot, so neither ever reaches a photo. It
/// takes no input. Main thread only.
/// </summary>
internal sealed class HintOverlay : IOverlay
{
    private static readonly Color ringColor = new(1f, 0.78f, 0.1f, 1f);
    private static readonly Color ringShadow = new(0f, 0f, 0f, 0.55f);
    private static readonly Color tipBackground = new(0.1f, 0.1f, 0.1f, 0.88f);

    private readonly GameEngine engine;
    private readonly UiInputRouter router;

    public HintOverlay(GameEngine engine, UiInputRouter router)
    {
        this.engine = engine;
        this.router = router;
    }

    public bool Visible => Ring() is not null || Tip() is not null;
    public bool BlocksAppInput => false;
    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight) => false;
    public bool HandleKey(Key key) => false;

    private Button? Ring() => router.Focused;

    private Button? Tip() => router.Hints.Showing is { } b && router.CanHint(b) ? b : null;

    /// <summary>The hint's text: the button's name in the user's language and its keys, such as "Shutter [Space, Enter]".</summary>
    public string TipText(Button b)
    {
        var name = engine.Services.Texts.Get(b.Tooltip ?? "");
        return b.Shortcuts.Count == 0 ? name : $"{name}  [{string.Join(", ", b.Shortcuts.Select(KeyName))}]";
    }

    private static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.ShiftTab => "Shift+Tab",
        Key.Zero => "0",
        Key.Digit4 => "4",
        _ => key.ToString(),
    };

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        if (Ring() is { } focused)
        {
            var (x, y, w, h) = WindowRect(focused, screenHeight);
            var thickness = Math.Max(3f, Math.Min(screenWidth, screenHeight) / 220f);
            var gap = thickness * 1.5f;
            painter.OutlineRect(x - gap - thickness, y - gap - thickness, w + 2 * (gap + thickness), h + 2 * (gap + thickness), thickness, ringShadow);
            painter.OutlineRect(x - gap, y - gap, w + 2 * gap, h + 2 * gap, thickness, ringColor);
        }
        if (Tip() is { } tipped)
        {
            var text = TipText(tipped);
            if (text.Length == 0) return;
            var size = TipSize(screenWidth, screenHeight);
            var box = TipBox(tipped, painter.MeasureText(text, size).X, size, screenWidth, screenHeight);
            drawnTip = (text, box);
            painter.FillRect(box.X, box.Y, box.Width, box.Height, tipBackground, size * 0.3f);
            painter.DrawText(text, box.X + size * 0.5f, box.Y + size * 0.25f, size, Color.White);
        }
    }

    // The hint as last drawn, so the inspection interface reports the box the user saw.
    private (string Text, System.Drawing.RectangleF Box)? drawnTip;

    private static float TipSize(int screenWidth, int screenHeight) => Math.Clamp(Math.Min(screenWidth, screenHeight) / 32f, 14f, 30f);

    /// <summary>The hint's box: left of the button in a landscape window, else centred above it (below when there is no room), inside the window.</summary>
    private static System.Drawing.RectangleF TipBox(Button b, float textWidth, float size, int screenWidth, int screenHeight)
    {
        var width = textWidth + size;
        var height = size * 1.5f;
        var (x, y, w, h) = WindowRect(b, screenHeight);
        var gap = size * 0.4f;
        // In a landscape window the bar is a column at the right edge: the hint goes to the button's left,
        // where it covers none of the bar's other buttons.
        if (screenWidth > screenHeight && x - gap - width >= 2)
            return new System.Drawing.RectangleF(x - gap - width, Math.Clamp(y + h / 2 - height / 2, 2, Math.Max(2, screenHeight - height - 2)), width, height);
        var left = Math.Clamp(x + w / 2 - width / 2, 2, Math.Max(2, screenWidth - width - 2));
        var top = y - height - gap;
        if (top < 2) top = Math.Min(y + h + gap, screenHeight - height - 2);
        return new System.Drawing.RectangleF(left, top, width, height);
    }

    /// <summary>A button's rectangle as drawn, window pixels from the top-left.</summary>
    private static (float X, float Y, float W, float H) WindowRect(Button b, int screenHeight)
    {
        var corners = b.Transform.GetWorldCorners();
        float minX = corners[0].X, maxX = corners[0].X, minY = corners[0].Y, maxY = corners[0].Y;
        foreach (var c in corners)
        {
            minX = Math.Min(minX, c.X);
            maxX = Math.Max(maxX, c.X);
            minY = Math.Min(minY, c.Y);
            maxY = Math.Max(maxY, c.Y);
        }
        return (minX, screenHeight - maxY, maxX - minX, maxY - minY);
    }

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight)
    {
        if (Ring() is { } focused)
        {
            var (x, y, w, h) = WindowRect(focused, screenHeight);
            yield return new OverlayControl("focusRing", "FocusRing", x, y, w, h, focused.GameObject.Name);
        }
        if (Tip() is { } tipped)
        {
            var text = TipText(tipped);
            var size = TipSize(screenWidth, screenHeight);
            var box = drawnTip is { } drawn && drawn.Text == text ? drawn.Box : TipBox(tipped, text.Length * size * 0.55f, size, screenWidth, screenHeight);
            yield return new OverlayControl("tooltip", "Tooltip", box.X, box.Y, box.Width, box.Height, text);
        }
    }
}
