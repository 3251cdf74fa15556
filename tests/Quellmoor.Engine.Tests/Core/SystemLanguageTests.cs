using System.Globalization;

namespace Quellmoor.Engine.Tests.Core;

/// <summary>
/// The player's language without culture data: the locale variables in the C library's order, or the system's
/// locale name; a process with culture data keeps answering from its culture.
/// </summary>
public sealed class SystemLanguageTests
{
    public static TheoryData<string, string[], string?, string> Cases => new()
    {
        // culture, variables ("NAME=value"), the system's locale name, language
        { "ru-RU", ["LANG=en_US.UTF-8"], null, "ru" },
        { "", ["LC_ALL=ru_RU.UTF-8", "LC_MESSAGES=de_DE.UTF-8", "LANG=en_US.UTF-8"], null, "ru" },
        { "", ["LC_MESSAGES=uk_UA.UTF-8", "LANG=en_US.UTF-8"], null, "uk" },
        { "", ["LC_ALL=", "LANG=be_BY.UTF-8"], null, "be" },
        { "", ["LANG=de_DE@euro"], null, "de" },
        { "", ["LANG=sr_RS@latin"], null, "sr" },
        { "", ["LANG=RU"], null, "ru" },
        { "", ["LANG=C.UTF-8"], null, SystemLanguage.NONE },
        { "", ["LANG=POSIX"], null, SystemLanguage.NONE },
        { "", ["LANG=/etc/passwd"], null, SystemLanguage.NONE },
        { "", [], null, SystemLanguage.NONE },
        { "", ["LANG=en_US.UTF-8"], "ru-RU", "ru" },
        { "", ["LANG=ru_RU.UTF-8"], "", "ru" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_language_comes_from_the_culture_else_the_system_locale_else_the_locale_variables(string culture, string[] variables, string? systemLocale, string expected)
    {
        var env = variables.Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var language = SystemLanguage.Detect(CultureInfo.GetCultureInfo(culture), name => env.GetValueOrDefault(name), systemLocale is null ? null : () => systemLocale);
        Assert.Equal(expected, language);
    }
}
