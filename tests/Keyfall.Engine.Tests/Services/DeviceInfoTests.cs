/*
 * Pins how a locale string is split into a language name and a country code, with underscores or
 * hyphens and with or without an encoding suffix.
 */
using Keyfall.Engine.Services;

namespace Keyfall.Engine.Tests.Services;

public class DeviceInfoTests
{
    /// <summary>
    /// A script subtag decides the Chinese variant; without one the region does, as with TW. A
    /// missing region gives US.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified", "CN")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional", "TW")]
    [InlineData("zh-Hant-HK", "ChineseTraditional", "HK")]
    [InlineData("zh-Hans-SG", "ChineseSimplified", "SG")]
    [InlineData("th_TH.UTF-8", "Thai", "TH")]
    [InlineData("vi-VN", "Vietnamese", "VN")]
    [InlineData("pt_BR", "Portuguese", "BR")]
    [InlineData("es_MX.utf8", "Spanish", "MX")]
    [InlineData("sr_RS@latin", "SerboCroatian", "RS")]
    [InlineData("en", "English", "US")]
    [InlineData("", "Unknown", "US")]
    [InlineData("xx_YY", "Unknown", "YY")]
    public void Locales_map_to_language_names_and_countries(string locale, string language, string country)
    {
        Assert.Equal(language, DeviceInfo.LanguageName(locale));
        Assert.Equal(country, DeviceInfo.CountryCode(locale));
    }
}
