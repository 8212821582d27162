/*
 * Checks the table that ships with the app against the texts the app shows, so that a text added
 * in code or in a layout without its row fails here. Rows are read through the app's own loader
 * and parser, then compared with a fixed list, the video texts and the texts found by building the
 * real dialog layouts. Conversion matches the Japanese text exactly, which is why these tests
 * compare that column and not the keys.
 */
using Lumivex.Localization;
using Lumivex.Manager;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.Localization;

/// <summary>The shipped table, as the program finds it next to the executable.</summary>
public class TableTests
{
    /// <summary>Texts that code converts or shows outside the dialogs' layouts.</summary>
    public static readonly TheoryData<string> CodeTexts = new()
    {
        "保存", "保存しました", "保存に失敗しました", "キャンセル", "シェア", "OK", "ON", "OFF",
        "カメラの使用が許可されていません。\n設定から、カメラへのアクセスを\n許可してください。",
    };

    /// <summary>
    /// Parses anew at each call, while the text asset behind it is loaded once and shared.
    /// </summary>
    private static LocalizationData ShippedTable() =>
        LocalizationManager.Parse(LocalizationLayout.LoadTable()!.Text);

    [Fact]
    public void ShippedTableHasEveryColumnFilledAndNoDuplicates()
    {
        var items = ShippedTable().items;
        Assert.NotEmpty(items);
        Assert.All(items, i =>
        {
            Assert.False(string.IsNullOrWhiteSpace(i.key));
            Assert.False(string.IsNullOrWhiteSpace(i.ja));
            Assert.False(string.IsNullOrWhiteSpace(i.en));
        });
        Assert.Equal(items.Count, items.Select(i => i.key).Distinct().Count());
        // The Japanese text is what a lookup goes by, and the first match answers, so a second row
        // with the same text could never be reached.
        Assert.Equal(items.Count, items.Select(i => i.ja).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(CodeTexts))]
    public void ShippedTableHasTheTextsTheCodeShows(string ja)
    {
        Assert.Contains(ShippedTable().items, i => i.ja == ja);
    }

    [Fact]
    public void EveryTextOfTheVideoModeHasARow()
    {
        var items = ShippedTable().items;
        Assert.All(Lumivex.UI.VideoTexts.All, ja => Assert.Contains(items, i => i.ja == ja));
    }

    [Fact]
    public void EveryLocalizedLabelOfTheDialogsHasARowAndShowsInEnglish()
    {
        using var host = new TestHost(environment: new RuntimeEnvironment(isDebugBuild: true, languageOverride: Quorbel.Engine.SystemLanguage.English));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Without a localization manager in the scene the labels would be emptied and errors
        // logged once they convert.
        LocalizationLayout.Build(null);
        DialogManagerLayout.Build(canvas);

        var labels = canvas.GetComponentsInChildren<ConvertText>()
            .Select(c => c.GetComponent<Text>()!)
            .ToArray();
        // Copied into an array before the dialogs are shown, because conversion overwrites the
        // Japanese text that has to be compared with the rows. A lazy query would read the
        // converted values.
        var authored = labels.Select(l => l.Value).ToArray();
        Assert.Contains("シャッター音", authored);
        Assert.Contains("プライバシーポリシー", authored);
        Assert.Contains("ライセンス", authored);
        Assert.Contains("閉じる", authored);
        var rows = ShippedTable().items.Select(i => i.ja).ToHashSet();
        Assert.All(authored, text => Assert.Contains(text, rows));

        foreach (var dialog in canvas.Children) dialog.SetActive(true); // labels convert when their dialog first shows
        host.Step();
        Assert.All(labels, l => Assert.False(string.IsNullOrEmpty(l.Value)));
        // A missing row would log a warning and a missing manager an error, so the log must stay
        // empty.
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void EveryTextOfTheDialogsIsInTheTableForTheFont()
    {
        // The window's font loads the glyphs of the table; a layout text outside it would draw as '?'.
        using var host = new TestHost();
        var canvas = new GameObject("Canvas");
        DialogManagerLayout.Build(canvas);
        // Both languages go into one set, as a text authored in a layout may match either column.
        var known = ShippedTable().items.SelectMany(i => new[] { i.ja, i.en }).ToHashSet();
        // No step is taken, so these are the texts as authored. Empty ones have no glyphs to draw
        // and are left out.
        var texts = canvas.GetComponentsInChildren<Text>().Select(t => t.Value).Where(v => v.Length > 0);
        Assert.All(texts, text => Assert.Contains(text, known));
    }

    [Fact]
    public void TheShippedTableTravelsInsideTheAppAndIsReadOncePerRun()
    {
        Assert.Contains(LocalizationLayout.TABLE_RESOURCE, typeof(LocalizationLayout).Assembly.GetManifestResourceNames());
        // Same compares references: a second call must hand back the first asset, not an equal
        // copy read again.
        Assert.Same(LocalizationLayout.LoadTable(), LocalizationLayout.LoadTable());
    }
}
