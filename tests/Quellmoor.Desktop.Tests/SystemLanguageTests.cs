namespace Quellmoor.Desktop.Tests;

/// <summary>
/// The built game, which loads no culture data, still starts in the player's language: the locale variables of its
/// environment reach the device report and the interface's table.
/// </summary>
public class SystemLanguageTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "quellmoor-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", null, "ru")]
    [InlineData("en_US.UTF-8", "uk_UA.UTF-8", "uk")]
    [InlineData("de_DE.UTF-8", null, "de")]
    public void The_game_reads_the_language_from_the_locale_variables(string lang, string? messages, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LANGUAGE"] = null, ["LANG"] = lang, ["LC_MESSAGES"] = messages };
        var (_, stdout, stderr) = CommandLineTests.RunProgram(environment, "--headless", "--frames", "2", "--offline", "--verbose", "--data-dir", data);

        Assert.Contains("SystemLanguage: " + expected + "\r\n", stdout + stderr);
    }
}
