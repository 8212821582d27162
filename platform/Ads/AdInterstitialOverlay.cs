/*
 * Covers the window with the interstitial the SDK reports as showing and takes input until it
 * closes. Drawing, input and the control list each ask Showing first, so once Close clears the
 * ad's flag the next call finds nothing to draw or block. The only state held here is
 * closePressed, which a press sets, a release clears and Draw reads to recolour the button.
 */
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Ads;

/// <summary>
/// The shown interstitial: the whole window, with a close button. While it is up, every pointer event and
/// key goes to it, and Escape or a click on the close button (press and release on it) closes it.
/// </summary>
public sealed class AdInterstitialOverlay : IOverlay
{
    public const string CLOSE_CONTROL_NAME = "interstitialClose";

    private static readonly Color background = new(0.11f, 0.12f, 0.16f);
    private static readonly Color panel = new(0.2f, 0.22f, 0.3f);
    private static readonly Color accent = new(0.98f, 0.77f, 0.18f);
    private static readonly Color textColor = Color.White;
    private static readonly Color dimText = new(0.7f, 0.72f, 0.78f);

    public const string BADGE = AdBannerOverlay.BADGE;
    public const string TITLE = "インタースティシャルのテスト広告";
    public const string HINT = "閉じるとアプリに戻ります。";
    public const string CLOSE = "閉じる";

    private readonly DesktopAdsSdk sdk;
    /// <summary>
    /// True from a press that began on the close button until the release, even if the pointer
    /// slides off meanwhile.
    /// </summary>
    private bool closePressed;

    internal AdInterstitialOverlay(DesktopAdsSdk sdk) => this.sdk = sdk;

    /// <summary>
    /// Looked up on each read; methods that use the ad copy it to a local, so the null check and
    /// the use concern the same ad.
    /// </summary>
    private DesktopInterstitialAd? Showing => sdk.Mode == AdsMode.Off ? null : sdk.ShowingInterstitial;

    public bool Visible => Showing is not null;

    public bool BlocksAppInput => Visible;

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        var ad = Showing;
        if (ad is null) return;
        var unit = AdLayout.PixelsPerUnit(screenWidth, screenHeight);
        painter.FillRect(0, 0, screenWidth, screenHeight, background);

        // At 360 × 640 a unit is one pixel, so the panel is 320 × 240 at (20, 200).
        var panelW = Math.Min(screenWidth - 32 * unit, 320 * unit);
        var panelH = 240 * unit;
        var panelX = (screenWidth - panelW) / 2f;
        var panelY = (screenHeight - panelH) / 2f;
        painter.FillRect(panelX, panelY, panelW, panelH, panel, 16 * unit);
        var texts = sdk.Texts;
        DrawCentred(painter, texts.Get(BADGE), panelY + 48 * unit, 40 * unit, accent, screenWidth);
        DrawCentred(painter, texts.Get(TITLE), panelY + 120 * unit, 16 * unit, textColor, screenWidth);
        if (sdk.ShowAdUnitIds) DrawCentred(painter, ad.AdUnitId, panelY + 148 * unit, 12 * unit, dimText, screenWidth);
        DrawCentred(painter, texts.Get(HINT), panelY + 190 * unit, 14 * unit, dimText, screenWidth);

        var close = AdLayout.InterstitialCloseRect(screenWidth, screenHeight);
        painter.FillRect(close.X, close.Y, close.Width, close.Height, closePressed ? accent : panel, 8 * unit);
        painter.OutlineRect(close.X, close.Y, close.Width, close.Height, Math.Max(1f, 2 * unit), accent);
        var labelSize = 18 * unit;
        var closeText = texts.Get(CLOSE);
        var label = painter.MeasureText(closeText, labelSize);
        painter.DrawText(closeText, close.X + (close.Width - label.X) / 2f, close.Y + (close.Height - label.Y) / 2f, labelSize,
            closePressed ? background : textColor);
    }

    /// <summary>
    /// Centres on the window, which is also the panel's centre; text wider than the window starts
    /// at a negative x.
    /// </summary>
    private static void DrawCentred(IOverlayPainter painter, string text, float y, float size, Color color, int screenWidth)
    {
        var measured = painter.MeasureText(text, size);
        painter.DrawText(text, (screenWidth - measured.X) / 2f, y, size, color);
    }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight)
    {
        var ad = Showing;
        if (ad is null)
        {
            // The ad can vanish between press and release, and a leftover press must not count
            // towards the next ad.
            closePressed = false;
            return false;
        }
        var onClose = AdLayout.InterstitialCloseRect(screenWidth, screenHeight).Contains(input.Position.X, input.Position.Y);
        switch (input.Phase)
        {
            case PointerPhase.Down:
                closePressed = onClose;
                break;
            case PointerPhase.Up:
                // Both ends must be on the button, so sliding off before release cancels the
                // close.
                if (closePressed && onClose) ad.Close();
                closePressed = false;
                break;
        }
        // Moves and presses outside the button are consumed too, which keeps them from the app
        // below.
        return true;
    }

    public bool HandleKey(Key key)
    {
        var ad = Showing;
        if (ad is null) return false;
        if (key == Key.Escape)
        {
            ad.Close();
            // Escape may arrive while the button is held; clearing the press stops it carrying
            // over to another ad.
            closePressed = false;
        }
        return true;
    }

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight)
    {
        // As an iterator, this checks for an ad when the result is enumerated, not when the method
        // is called.
        if (Showing is null) yield break;
        var r = AdLayout.InterstitialCloseRect(screenWidth, screenHeight);
        yield return new OverlayControl(CLOSE_CONTROL_NAME, "Button", r.X, r.Y, r.Width, r.Height, sdk.Texts.Get(CLOSE));
    }
}
