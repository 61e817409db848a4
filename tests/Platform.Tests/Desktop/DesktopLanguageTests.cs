/*
 * Feeds culture names through CultureInfo into DesktopLanguage.FromCulture and compares the
 * SystemLanguage that comes back, one inline row per case. Regional and neutral names both have to
 * resolve, and a language without an entry in the mapping must give Unknown instead of throwing.
 */
using System.Globalization;
using Engine;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class DesktopLanguageTests
{
    /// <summary>
    /// Chinese needs more than its language code: zh-CN and zh-Hans must give Simplified, zh-TW and
    /// zh-Hant-HK Traditional.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("be-BY", SystemLanguage.Belarusian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void TheMachinesCultureReadsAsTheEnginesLanguage(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, DesktopLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));
}
