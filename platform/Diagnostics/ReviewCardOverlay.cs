/*
 * Draws the rating card and turns pointer and key input into its result. Show stores the operation
 * it is given, and while that field is set the card is visible and consumes input. Buttons works
 * out the control rectangles from the window size; Draw, the hit test and Controls share it, so
 * what is seen, clicked and reported agrees as long as they are given the same size. A completed
 * click or Escape goes through Close, which records the rating, hides the card and finishes the
 * operation that the launch's caller is polling.
 */
using System.Drawing;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Color = Quorbel.Graphics.Color;

namespace Quorbel.Diagnostics;

/// <summary>
/// The rating card: a small sheet at the bottom of the window with five star buttons and "Not now". It is
/// modal, as the store's sheet is: while it is up the app gets no input. A star or "Not now" (or Escape)
/// closes it. Sizes are in units of the window's width / 360, capped by its height / 640. The stars are drawn
/// as stars; every text goes through <see cref="OverlayTexts"/>.
/// </summary>
public sealed class ReviewCardOverlay : IOverlay
{
    public const string DISMISS_CONTROL_NAME = "reviewDismiss";
    /// <summary>
    /// Followed by 1 to 5 in Buttons; HandlePointer parses that suffix back into the rating, so it
    /// must stay a plain number.
    /// </summary>
    public const string STAR_CONTROL_PREFIX = "reviewStar";

    private const float CARD_WIDTH = 320, CARD_HEIGHT = 184, MARGIN = 16;
    private const float STAR_SIZE = 44, STAR_GAP = 10;

    private static readonly Color shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color cardColor = new(0.98f, 0.98f, 0.98f);
    private static readonly Color starColor = new(0.98f, 0.74f, 0.1f);
    private static readonly Color starPressed = new(0.85f, 0.55f, 0.05f);
    private static readonly Color textColor = new(0.13f, 0.13f, 0.13f);
    private static readonly Color accent = new(0.1f, 0.45f, 0.85f);

    public const string TITLE = "このアプリはいかがですか？";
    public const string QUESTION = "星をいくつ付けますか？";
    public const string NOT_NOW = "今はしない";

    /// <summary>Every text the card draws, authored in Japanese.</summary>
    public static IReadOnlyList<string> Texts { get; } = [TITLE, QUESTION, NOT_NOW];

    private static readonly Color starButton = new(1f, 0.96f, 0.85f);
    private static readonly Color starButtonPressed = new(1f, 0.88f, 0.6f);

    private readonly OverlayTexts texts;
    private CardReviewOperation? showing;
    /// <summary>
    /// Name of the control the pointer went down on, or null; Draw highlights it, and a release
    /// counts only over the same control.
    /// </summary>
    private string? pressed;

    internal ReviewCardOverlay(OverlayTexts? texts = null) => this.texts = texts ?? new OverlayTexts();

    public int? LastRating { get; private set; }

    /// <summary>
    /// An operation still pending is finished first, since the card is about to drop its reference
    /// and the waiter would otherwise poll forever. LastRating keeps its earlier value until the
    /// card closes.
    /// </summary>
    internal void Show(CardReviewOperation operation)
    {
        showing?.Finish();
        showing = operation;
        pressed = null;
    }

    private void Close(int? rating)
    {
        // Rating and hidden state are set before Finish, so whoever sees the operation done also
        // sees the outcome. A null replaces the rating of an earlier showing.
        LastRating = rating;
        var operation = showing;
        showing = null;
        pressed = null;
        operation?.Finish();
    }

    public bool Visible => showing is not null;

    public bool BlocksAppInput => Visible;

    /// <summary>
    /// A 1920 x 1080 window gives min(5.33, 1.6875) = 1.6875, limited by its height; the floor
    /// keeps the unit positive for a window of size zero.
    /// </summary>
    private static float Unit(int w, int h) => Math.Max(0.01f, Math.Min(w / 360f, h / 640f));

    private static RectangleF CardRect(int w, int h)
    {
        var u = Unit(w, h);
        var width = Math.Min(CARD_WIDTH * u, w - 2 * MARGIN * u);
        // At 360 x 640 the unit is 1, so the card spans x 20 to 340 and y 440 to 624.
        return new RectangleF((w - width) / 2f, h - (CARD_HEIGHT + MARGIN) * u, width, CARD_HEIGHT * u);
    }

    private static IEnumerable<(string Name, RectangleF Rect, string Text)> Buttons(int w, int h)
    {
        var u = Unit(w, h);
        var card = CardRect(w, h);
        // Five stars and four gaps take 260 units; in a 320-unit card that leaves 30 on each side,
        // so at 360 x 640 the stars start at x 50, 104, 158, 212 and 266.
        var rowWidth = 5 * STAR_SIZE * u + 4 * STAR_GAP * u;
        var x0 = card.X + (card.Width - rowWidth) / 2f;
        var y = card.Y + 68 * u;
        for (var i = 1; i <= 5; i++)
            yield return ($"{STAR_CONTROL_PREFIX}{i}",
                new RectangleF(x0 + (i - 1) * (STAR_SIZE + STAR_GAP) * u, y, STAR_SIZE * u, STAR_SIZE * u), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var dismissW = 96 * u;
        var dismissH = 36 * u;
        yield return (DISMISS_CONTROL_NAME,
            new RectangleF(card.Right - dismissW - 12 * u, card.Bottom - dismissH - 12 * u, dismissW, dismissH), NOT_NOW);
    }

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        if (showing is null) return;
        var u = Unit(screenWidth, screenHeight);
        painter.FillRect(0, 0, screenWidth, screenHeight, shade);
        var card = CardRect(screenWidth, screenHeight);
        painter.FillRect(card.X, card.Y, card.Width, card.Height, cardColor, 14 * u);
        DrawFitted(painter, texts.Get(TITLE), card.X + 16 * u, card.Y + 14 * u, 18 * u, card.Width - 32 * u, textColor);
        DrawFitted(painter, texts.Get(QUESTION), card.X + 16 * u, card.Y + 40 * u, 14 * u, card.Width - 32 * u, textColor);
        foreach (var (name, r, text) in Buttons(screenWidth, screenHeight))
        {
            var isPressed = pressed == name;
            if (name == DISMISS_CONTROL_NAME)
            {
                painter.OutlineRect(r.X, r.Y, r.Width, r.Height, Math.Max(1f, 1.5f * u), accent);
                if (isPressed) painter.FillRect(r.X, r.Y, r.Width, r.Height, new Color(accent.R, accent.G, accent.B, 0.15f));
                DrawCentred(painter, texts.Get(text), r, 15 * u, accent);
            }
            else
            {
                painter.FillRect(r.X, r.Y, r.Width, r.Height, isPressed ? starButtonPressed : starButton, r.Width * 0.25f);
                // A point-up star reaches a full radius above its centre but only about 0.81 of it
                // below, so the centre is moved down slightly to look balanced.
                DrawStar(painter, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2 + r.Height * 0.03f), r.Width * 0.42f, isPressed ? starPressed : starColor);
            }
        }
    }

    /// <summary>A five-pointed star, point up: ten triangles from its centre to each pair of neighbouring corners.</summary>
    internal static void DrawStar(IOverlayPainter painter, Vector2 centre, float outerRadius, Color color)
    {
        var inner = outerRadius * 0.42f;
        Span<Vector2> corners = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards, and turns 36 degrees a
            // step; even corners are the tips, odd ones the notches.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var radius = i % 2 == 0 ? outerRadius : inner;
            corners[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        for (var i = 0; i < 10; i++) painter.FillTriangle(centre, corners[i], corners[(i + 1) % 10], color);
    }

    /// <summary>Draws a line at its size, or smaller where a language's text would run past the card.</summary>
    private static void DrawFitted(IOverlayPainter painter, string text, float x, float y, float size, float width, Color color)
    {
        var measured = painter.MeasureText(text, size).X;
        // Assumes width grows in proportion to size: text measuring 360 at size 18 in a width of
        // 288 is drawn at 14.4. The second test avoids dividing by zero when the width is
        // negative.
        if (measured > width && measured > 0) size *= width / measured;
        painter.DrawText(text, x, y, size, color);
    }

    private static void DrawCentred(IOverlayPainter painter, string text, RectangleF r, float size, Color color)
    {
        var m = painter.MeasureText(text, size);
        painter.DrawText(text, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f, size, color);
    }

    /// <summary>
    /// Returns null in the gaps between buttons and on the rest of the card or shade.
    /// </summary>
    private static string? ButtonAt(float x, float y, int w, int h)
    {
        foreach (var (name, r, _) in Buttons(w, h))
            if (r.Contains(x, y)) return name;
        return null;
    }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight)
    {
        if (showing is null)
        {
            pressed = null;
            return false;
        }
        var under = ButtonAt(input.Position.X, input.Position.Y, screenWidth, screenHeight);
        switch (input.Phase)
        {
            case PointerPhase.Down:
                pressed = under;
                break;
            case PointerPhase.Up:
                // Sliding off before release, or pressing elsewhere and releasing on a button,
                // gives no click and leaves the card open.
                var clicked = pressed is not null && pressed == under ? under : null;
                pressed = null;
                if (clicked == DISMISS_CONTROL_NAME) Close(null);
                else if (clicked is not null) Close(int.Parse(clicked.AsSpan(STAR_CONTROL_PREFIX.Length), System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        // Consumed even when no button was hit, which keeps the card modal.
        return true;
    }

    public bool HandleKey(Key key)
    {
        if (showing is null) return false;
        if (key == Key.Escape) Close(null);
        return true;
    }

    /// <summary>
    /// Runs lazily, so visibility is checked when the caller enumerates. Star labels are bare
    /// digits; only the dismiss label is looked up in the texts.
    /// </summary>
    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight)
    {
        if (showing is null) yield break;
        foreach (var (name, r, text) in Buttons(screenWidth, screenHeight))
            yield return new OverlayControl(name, "Button", r.X, r.Y, r.Width, r.Height, name == DISMISS_CONTROL_NAME ? texts.Get(text) : text);
    }
}
