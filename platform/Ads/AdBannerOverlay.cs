/*
 * Paints the test banners over the app's frame and consumes presses that land on them. Drawing,
 * hit testing and the control list all start from Drawn, which filters the SDK's banner list
 * afresh on each call, and all place a banner through the same AdLayout rectangle, so the area
 * that reacts matches the area painted. The overlay keeps no state of its own beyond the SDK
 * reference.
 */
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Ads;

/// <summary>Draws every banner that is shown and loaded; taps on a banner do not reach the app below it.</summary>
public sealed class AdBannerOverlay : IOverlay
{
    public const string CONTROL_NAME = "adBanner";

    private static readonly Color background = new(0.97f, 0.97f, 0.95f);
    private static readonly Color border = new(0.55f, 0.55f, 0.55f);
    private static readonly Color badgeColor = new(0.98f, 0.77f, 0.18f);
    private static readonly Color textColor = new(0.15f, 0.15f, 0.15f);

    public const string BADGE = "テスト広告";
    public const string LINE = "テスト用のバナー広告です。";

    private readonly DesktopAdsSdk sdk;

    internal AdBannerOverlay(DesktopAdsSdk sdk) => this.sdk = sdk;

    /// <summary>
    /// Drawn is lazy, so this stops at the first banner that qualifies.
    /// </summary>
    public bool Visible => Drawn().Any();

    public bool BlocksAppInput => false;

    private IEnumerable<DesktopBannerAd> Drawn()
    {
        // Loads still succeed in Off mode, so a shown banner would pass the filter below without
        // this check.
        if (sdk.Mode == AdsMode.Off) yield break;
        foreach (var b in sdk.Banners)
            if (b.IsShown && b.LoadState == AdLoadState.Loaded) yield return b;
    }

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        foreach (var banner in Drawn())
        {
            var r = AdLayout.BannerRect(banner.Size, banner.Position, screenWidth, screenHeight);
            painter.FillRect(r.X, r.Y, r.Width, r.Height, background);
            painter.OutlineRect(r.X, r.Y, r.Width, r.Height, Math.Max(1f, r.Height / 50f), border);

            // Everything inside scales with the banner's height: at 50 pixels the padding is 8,
            // the badge text 15 and the badge box 34 high.
            var pad = r.Height * 0.16f;
            var badgeSize = r.Height * 0.3f;
            var badge = sdk.Texts.Get(BADGE);
            var badgeText = painter.MeasureText(badge, badgeSize);
            var badgeW = badgeText.X + pad * 2;
            var badgeH = r.Height - pad * 2;
            painter.FillRect(r.X + pad, r.Y + pad, badgeW, badgeH, badgeColor, badgeH * 0.2f);
            painter.DrawText(badge, r.X + pad * 2, r.Y + (r.Height - badgeText.Y) / 2f, badgeSize, textColor);

            var lineSize = r.Height * 0.24f;
            var textX = r.X + pad * 2 + badgeW;
            if (sdk.ShowAdUnitIds)
            {
                painter.DrawText(sdk.Texts.Get(LINE), textX, r.Y + pad, lineSize, textColor);
                // The identifier takes a second row: at height 50 the rows start 8 and 30 pixels
                // down.
                painter.DrawText(banner.AdUnitId, textX, r.Y + r.Height - pad - lineSize, lineSize * 0.8f, border);
            }
            else painter.DrawText(sdk.Texts.Get(LINE), textX, r.Y + (r.Height - lineSize) / 2f, lineSize, textColor);
        }
    }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight)
    {
        // Moves pass through even over a banner; other phases are consumed there.
        if (input.Phase == PointerPhase.Move) return false;
        foreach (var banner in Drawn())
            if (AdLayout.BannerRect(banner.Size, banner.Position, screenWidth, screenHeight).Contains(input.Position.X, input.Position.Y))
                return true;
        return false;
    }

    public bool HandleKey(Key key) => false;

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight)
    {
        foreach (var banner in Drawn())
        {
            var r = AdLayout.BannerRect(banner.Size, banner.Position, screenWidth, screenHeight);
            yield return new OverlayControl(CONTROL_NAME, "Banner", r.X, r.Y, r.Width, r.Height, sdk.Texts.Get(BADGE));
        }
    }
}
