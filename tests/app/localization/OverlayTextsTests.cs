using System.Text.RegularExpressions;
using Lumivex.Localization;
using Lumivex.Manager;
using Microsoft.Extensions.Time.Testing;
using Quorbel.Ads;
using Quorbel.Desktop;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Media;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Localization;

/// <summary>
/// The service overlays (share sheet, review card, test ads) drawn in every state they have, with the shipped
/// table as their converter: every text they draw comes out of the table, and in Japanese none is English.
/// </summary>
public class OverlayTextsTests
{
    private const int WIDTH = 1080, HEIGHT = 1920;

    private static LocalizationData ShippedTable() =>
        LocalizationManager.Parse(LocalizationLayout.LoadTable()!.Text);

    /// <summary>Draws every overlay state and returns what was drawn and which texts were asked for.</summary>
    private static (List<string> Drawn, List<string> Asked) DrawAll(bool japanese, bool debugBuild)
    {
        var table = ShippedTable().items;
        var asked = new List<string>();
        var texts = new OverlayTexts
        {
            Converter = ja =>
            {
                asked.Add(ja);
                var row = table.FirstOrDefault(i => i.ja == ja);
                return row is null ? "" : japanese ? row.ja : row.en;
            },
        };
        var painter = new RecordingPainter();
        using var host = new TestHost(WIDTH, HEIGHT);

        // The share sheet: every target, the failure message, and the empty sheet.
        var sheet = new ShareSheet(new RecordingStarter("no such program"), texts);
        var programs = new FakePrograms(DesktopSystem.Linux, "xdg-open", "xdg-email", "xclip", "dbus-send");
        sheet.Show(ShareTargets.Find(DesktopSystem.Linux, programs, new DesktopEnvironment("/home/ann"), ["/tmp/a.jpg"], "#Quorbel",
            "/home/ann/Pictures/Quorbel/a.jpg", new ClipboardImage([1], new byte[4], 1, 1)));
        Assert.Equal(5, sheet.Targets.Count);
        sheet.Draw(painter, WIDTH, HEIGHT);
        sheet.Choose(sheet.Targets[0]);
        Assert.NotNull(sheet.Message);
        sheet.Draw(painter, WIDTH, HEIGHT);
        sheet.Show([]);
        sheet.Draw(painter, WIDTH, HEIGHT);

        // The review card.
        var review = new DesktopReviewApi(new MemoryPreferencesStore(), new FakeTimeProvider(), delay: TimeSpan.Zero, texts: texts);
        var client = review.CreateClient();
        client.LaunchReviewFlow(client.RequestReviewFlow().Result!);
        Assert.True(review.Overlay.Visible);
        review.Overlay.Draw(painter, WIDTH, HEIGHT);

        // The test ads, loaded and shown.
        var clock = new FakeTimeProvider();
        using var ads = new DesktopAdsSdk(clock, AdsMode.On, TimeSpan.Zero, TimeSpan.FromMilliseconds(10), texts) { ShowAdUnitIds = debugBuild };
        var banner = ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.Load(ads.BuildRequest());
        banner.Show();
        var interstitial = ads.CreateInterstitial("unit-i");
        interstitial.Load(ads.BuildRequest());
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.True(ads.BannerOverlay.Visible);
        ads.BannerOverlay.Draw(painter, WIDTH, HEIGHT);
        interstitial.Show();
        Assert.True(ads.InterstitialOverlay.Visible);
        ads.InterstitialOverlay.Draw(painter, WIDTH, HEIGHT);

        return (painter.Texts.Select(t => t.Text).ToList(), asked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryTextTheOverlaysDrawIsARowOfTheTable(bool japanese)
    {
        var (drawn, asked) = DrawAll(japanese, debugBuild: false);
        var table = ShippedTable().items;
        Assert.All(asked, ja => Assert.Contains(table, i => i.ja == ja));
        var answers = table.Select(i => japanese ? i.ja : i.en).ToHashSet();
        Assert.All(drawn, text => Assert.Contains(text, answers));
        if (japanese) Assert.All(drawn, text => Assert.DoesNotMatch(new Regex("[A-Za-z]"), text));
        // the developer's identifiers stay out of a release build's ads
        Assert.DoesNotContain(drawn, t => t.StartsWith("unit-", StringComparison.Ordinal));
    }

    [Fact]
    public void ADebugBuildsTestAdsShowTheirAdUnitIdentifiers()
    {
        var (drawn, _) = DrawAll(japanese: true, debugBuild: true);
        Assert.Contains("unit-b", drawn);
        Assert.Contains("unit-i", drawn);
    }
}
