/*
 * Checks what RuntimeEnvironment reports as language, build kind and platform. The language comes
 * from the override if one is set, otherwise from CultureInfo.CurrentUICulture at the time of the
 * call. Tests that change the culture restore it in a finally block, so that later code on the
 * same thread does not inherit it.
 */
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Tests.Engine;

public class RuntimeEnvironmentTests
{
    [Theory]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.English)] // the invariant culture (LANG=C)
    public void TheLanguageFollowsTheUiCultureReadOnEveryCall(string culture, SystemLanguage expected)
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            var environment = new RuntimeEnvironment();
            // The same object is read under two cultures. A language remembered from this first
            // read would still be Other below, and the Japanese and English rows would fail.
            CultureInfo.CurrentUICulture = new CultureInfo("fr-FR");
            Assert.Equal(SystemLanguage.Other, environment.SystemLanguage);
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal(expected, environment.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void AnOverrideWinsOverTheCultureUntilCleared()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");
            var environment = new RuntimeEnvironment(languageOverride: SystemLanguage.English);
            Assert.Equal(SystemLanguage.English, environment.SystemLanguage);
            // Null removes the override, so the next read falls back to ja-JP, which is still the
            // current culture.
            environment.LanguageOverride = null;
            Assert.Equal(SystemLanguage.Japanese, environment.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData("ja", true, SystemLanguage.Japanese)]
    [InlineData("en", true, SystemLanguage.English)]
    [InlineData("de", false, SystemLanguage.Other)]
    [InlineData("EN", false, SystemLanguage.Other)]
    public void TheLanguageOptionAcceptsJaAndEnOnly(string value, bool accepted, SystemLanguage language)
    {
        // The match is case-sensitive: EN is refused although en is accepted. A refused value
        // still sets the out parameter, to Other.
        Assert.Equal(accepted, RuntimeEnvironment.TryParseLanguage(value, out var parsed));
        Assert.Equal(language, parsed);
    }

    [Fact]
    public void TheBuildKindAndPlatformAreWhatWasGiven()
    {
        var environment = new RuntimeEnvironment(isDebugBuild: false, platform: RuntimePlatform.Android);
        Assert.False(environment.IsDebugBuild);
        Assert.Equal(RuntimePlatform.Android, environment.Platform);
        // The default follows the build the tests are compiled in, so the expected value is taken
        // from BuildKind and not written as true or false.
        Assert.Equal(BuildKind.IS_DEBUG, new RuntimeEnvironment().IsDebugBuild);
        Assert.Equal(RuntimePlatform.Other, new RuntimeEnvironment().Platform);
    }
}
