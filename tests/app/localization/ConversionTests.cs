/*
 * Checks how Japanese text is looked up in a table and answered in the system language, and what
 * is logged when that fails. The helpers create a host with a forced language and a manager
 * holding the given JSON; the manager loads the table as it is created, and L10N.Convert then
 * finds that manager by itself. Log lines are compared exactly, since an empty answer alone does
 * not tell a blank cell, a missing row, an unreadable table and a missing manager apart. The last
 * tests cover ConvertText, which converts the text beside it when it starts.
 */
using Lumivex;
using Lumivex.Manager;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;
using SystemLanguage = Quorbel.Engine.SystemLanguage;

namespace Quorbel.Tests.Localization;

public class ConversionTests
{
    /// <summary>
    /// In this raw literal \n stays two characters, and the JSON parser turns it into a line break.
    /// The rows give a repeated Japanese text, an empty English cell and a text of two lines.
    /// </summary>
    private const string SAVE_ROWS = """
        {"items": [
          {"key": "save", "ja": "保存", "en": "Save"},
          {"key": "save_again", "ja": "保存", "en": "Save again"},
          {"key": "blank", "ja": "空", "en": ""},
          {"key": "two_lines", "ja": "一\n二", "en": "One\nTwo"}
        ]}
        """;

    private static TestHost Host(SystemLanguage language) =>
        new(environment: new RuntimeEnvironment(isDebugBuild: true, languageOverride: language));

    /// <summary>
    /// With null the manager is created without any table asset, which is a different case from an
    /// asset holding the JSON word null.
    /// </summary>
    private static LocalizationManager Manager(string? json)
    {
        var owner = new GameObject("LocalizationManager");
        return owner.AddComponent(new LocalizationManager { LangText = json is null ? null : new TextAsset("lang.json", json) });
    }

    /// <summary>
    /// An empty answer has two meanings. The row with blank English answers "" without a warning,
    /// because it was found; a text with no row answers "" with one. Matching is exact, so a
    /// trailing space or \r\n in place of \n misses. A language other than Japanese gets the
    /// English column.
    /// </summary>
    [Theory]
    [InlineData("""{"items": []}""", SystemLanguage.Japanese, "保存", "", true)]
    [InlineData("""{"items": []}""", SystemLanguage.English, "保存", "", true)]
    [InlineData(SAVE_ROWS, SystemLanguage.English, "保存", "Save", false)] // duplicate ja: the first row answers
    [InlineData(SAVE_ROWS, SystemLanguage.Other, "保存", "Save", false)]
    [InlineData(SAVE_ROWS, SystemLanguage.Japanese, "保存", "保存", false)]
    [InlineData(SAVE_ROWS, SystemLanguage.Japanese, "シェア", "", true)]
    [InlineData(SAVE_ROWS, SystemLanguage.English, "空", "", false)]
    [InlineData(SAVE_ROWS, SystemLanguage.English, "保存 ", "", true)]
    [InlineData(SAVE_ROWS, SystemLanguage.English, "一\r\n二", "", true)]
    [InlineData(SAVE_ROWS, SystemLanguage.English, "一\n二", "One\nTwo", false)]
    public void ConvertAnswersByExactRowAndLanguage(string json, SystemLanguage language, string jaText, string expected, bool warns)
    {
        using var host = Host(language);
        var manager = Manager(json);
        Assert.Equal(expected, L10N.Convert(jaText));
        Assert.Equal(expected, manager.Convert(jaText));
        // The text is converted twice, through the static call and through the manager, so a miss
        // must warn exactly twice.
        var warning = (LogLevel.Warning, $"key not found : {jaText}");
        Assert.Equal(warns ? [warning, warning] : [], host.Log.Lines);
    }

    [Fact]
    public void LanguageIsAskedAtEveryCall()
    {
        using var host = Host(SystemLanguage.Japanese);
        Manager(SAVE_ROWS);
        Assert.Equal("保存", L10N.Convert("保存"));
        // The language changes while the same manager and table stay in place, so an answer fixed
        // at loading would still be Japanese.
        host.Engine.Environment.LanguageOverride = SystemLanguage.English;
        Assert.Equal("Save", L10N.Convert("保存"));
    }

    /// <summary>
    /// Covers broken JSON, a wrong root, items of the wrong kind, a null row, a number where text
    /// belongs, and no asset at all. One bad row is enough to refuse the whole table.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"items": 5}""")]
    [InlineData("""{"items": null}""")]
    [InlineData("""{"items": [null]}""")]
    [InlineData("""{"items": [{"ja": 1, "en": "x"}]}""")]
    [InlineData(null)]
    public void UnreadableTableLogsOneErrorAtLoadThenEveryConversionIsLangIsNull(string? json)
    {
        using var host = Host(SystemLanguage.English);
        var manager = Manager(json);
        Assert.False(manager.IsLoaded);
        var load = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Error, load.Level);
        // Drops the load error so that the check below sees just what the conversion itself logs.
        host.Log.Clear();

        Assert.Equal("", L10N.Convert("保存"));
        Assert.Equal([(LogLevel.Error, "lang is null")], host.Log.Lines);
    }

    [Fact]
    public void WithoutAManagerConversionIsEmptyAfterTheLookupError()
    {
        using var host = Host(SystemLanguage.English);
        Assert.Equal("", L10N.Convert("保存"));
        Assert.Equal([(LogLevel.Error, "Not Found Lumivex.Manager.LocalizationManager.")], host.Log.Lines);
    }

    [Fact]
    public void DuplicateManagerRemovesItselfAndTheFirstTableStays()
    {
        using var host = Host(SystemLanguage.English);
        Manager(SAVE_ROWS);
        // The second table gives another English text for the same Japanese one, so the last check
        // tells which table answers.
        var duplicate = Manager("""{"items": [{"key": "save", "ja": "保存", "en": "Other"}]}""");
        Assert.False(duplicate.IsAlive);
        Assert.Equal(["Found Lumivex.Manager.LocalizationManager, name is LocalizationManager."], host.Log.Messages);
        Assert.Equal("Save", L10N.Convert("保存"));
    }

    [Fact]
    public void LabelConvertsOnceWhenItStartsWithTheTableLoadedBeforeAnyLabelStarts()
    {
        using var host = Host(SystemLanguage.English);
        Text label;
        using (host.Engine.BeginConstruction())
        {
            // The label is created before the manager: loading at creation still comes before converting at start.
            var labelObject = new GameObject("label");
            label = labelObject.AddComponent(new Text { Value = "保存" });
            labelObject.AddComponent<ConvertText>();
            Manager(SAVE_ROWS);
        }
        // Leaving the construction scope has loaded the table but not converted the label; that
        // waits for the next step.
        Assert.Equal("保存", label.Value);
        host.Step();
        Assert.Equal("Save", label.Value);

        // Puts the convertible text back after the start. Three steps leave it alone, so text set
        // by code later on is not translated by the component.
        label.Value = "保存";
        host.Step(3);
        Assert.Equal("保存", label.Value);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void LabelWithoutARowEndsUpEmpty()
    {
        using var host = Host(SystemLanguage.Japanese);
        Manager(SAVE_ROWS);
        var labelObject = new GameObject("label");
        // The trailing space makes the lookup miss. The label is then emptied and does not keep
        // its Japanese text.
        var label = labelObject.AddComponent(new Text { Value = "保存 " });
        labelObject.AddComponent<ConvertText>();
        host.Step();
        Assert.Equal("", label.Value);
        Assert.Equal([(LogLevel.Warning, "key not found : 保存 ")], host.Log.Lines);
    }

    [Fact]
    public void ConvertTextWithoutALabelLeavesItsObjectAlone()
    {
        using var host = Host(SystemLanguage.English);
        Manager(SAVE_ROWS);
        var obj = new GameObject("icon");
        var image = obj.AddComponent<Image>();
        obj.AddComponent<ConvertText>();
        host.Step();
        // The two are the image and the ConvertText itself: no label was added, and neither
        // component was removed.
        Assert.Equal(2, obj.Components.Count);
        Assert.True(image.IsAlive);
        Assert.Empty(host.Log.Lines);
    }
}
