/*
 * Checks how SystemLocale.Decide picks a culture from LC_ALL, LC_MESSAGES and LANG, in that order,
 * and when it adds a warning. The variables are injected, so the process's own locale plays no
 * part. The chosen culture is also passed to RuntimeEnvironment.FromCulture to check the language
 * that follows from it.
 */
using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Tests.Desktop;

public class SystemLocaleTests
{
    /// <summary>
    /// Everything from the first @ on is cut off, so ja_JP@@@ is still Japanese while @@@ leaves
    /// nothing usable. An unusable LC_ALL does not fall through to a good LANG: the result is
    /// English with a warning.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG → the culture's name ("" invariant), whether a warning is written
    [InlineData(null, null, "ja_JP.UTF-8", "ja-JP", false)]
    [InlineData("", "", "ja_JP.UTF-8", "ja-JP", false)] // set but empty counts as unset
    [InlineData("", "en_GB.UTF-8", "ja_JP.UTF-8", "en-GB", false)]
    [InlineData("C.UTF-8", null, "ja_JP.UTF-8", "", false)]
    [InlineData(null, null, "ja_JP@calendar=japanese", "ja-JP", false)]
    [InlineData(null, null, "x@y", "en", true)]
    [InlineData(null, null, "en US", "en", true)]
    [InlineData(null, null, "@@@", "en", true)]
    [InlineData(null, null, "\u00ff\u00fe", "en", true)]
    [InlineData("@@@", null, "ja_JP.UTF-8", "en", true)]
    [InlineData("ja_JP@@@", null, null, "ja-JP", false)]
    [InlineData(null, null, "zz_ZZ", "en", true)]
    public void TheFirstVariableSetDecidesAndAnUnusableOneGivesEnglish(string? all, string? messages, string? lang, string culture, bool warns)
    {
        var variables = new Dictionary<string, string>();
        // A null argument leaves the variable out, while an empty string sets it to empty; the
        // rows need both.
        if (all is not null) variables["LC_ALL"] = all;
        if (messages is not null) variables["LC_MESSAGES"] = messages;
        if (lang is not null) variables["LANG"] = lang;

        var (decided, warning) = SystemLocale.Decide(new DesktopEnvironment("/home/u", variables));

        Assert.Equal(culture, decided!.Name);
        Assert.Equal(warns, warning is not null);
        if (warns) Assert.EndsWith("is not usable; texts are in English.", warning);
        // Only Japanese maps to its own language here. The invariant culture, whose name is empty,
        // counts as English.
        Assert.Equal(culture.StartsWith("ja", StringComparison.Ordinal) ? SystemLanguage.Japanese : SystemLanguage.English,
            RuntimeEnvironment.FromCulture(decided));
    }

    /// <summary>
    /// A null culture means that nothing was decided, which is different from the invariant culture
    /// that C.UTF-8 gives.
    /// </summary>
    [Fact]
    public void NothingSetLeavesTheSystemsDefault() =>
        Assert.Equal((null, null), SystemLocale.Decide(new DesktopEnvironment("/home/u", new Dictionary<string, string> { ["LC_ALL"] = "" })));
}
