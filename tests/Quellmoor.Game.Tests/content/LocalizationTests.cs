/*
 * Checks how GameLocalization picks a locale, loads a JSON table and turns keys with parameters
 * into text. The system language, the locale override and the debug output are static, so the
 * class saves or clears them before a test and restores them in Dispose. xUnit creates a new
 * instance for each test case, which gives each one a freshly loaded table and an empty log.
 */
using Quellmoor.Content;
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Content;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the language and the sink are saved
    /// before anything changes them.
    /// </summary>
    private readonly string systemLanguage = Application.systemLanguage;
    private readonly TextWriter? sink = Debug.Sink;
    private readonly List<(string message, LogType type)> log = new();
    private readonly GameLocalization loc;

    private static readonly string NL = Environment.NewLine;

    public LocalizationTests()
    {
        Debug.Sink = null;
        Debug.MessageReceived += OnLog;
        // Cleared before the object is created, because the locale is fixed at that moment.
        GameLocalization.LocaleOverride = null;
        loc = new GameLocalization();
        // In this raw string "a\\nb" reaches the JSON parser with both backslashes, so the loaded
        // text holds a backslash and an n, not a line break. The tip family skips 3 on purpose for
        // the counting test.
        loc.Load("""
        {
          "play": "Play @1 now",
          "two": "@2 before @1",
          "ten": "@1|@2|@3|@4|@5|@6|@7|@8|@9|@10",
          "tag": "a<br>b",
          "slash": "a\\nb",
          "hello": "Hi, @1!",
          "tip_1": "one", "tip_2": "two", "tip_4": "four",
          "5stars": "five"
        }
        """);
    }

    public void Dispose()
    {
        Application.systemLanguage = systemLanguage;
        GameLocalization.LocaleOverride = null;
        Debug.MessageReceived -= OnLog;
        Debug.Sink = sink;
    }

    private void OnLog(string message, string stack, LogType type) => log.Add((message, type));

    [Theory]
    [InlineData("play", new[] { "3" }, "Play 3 now")]
    [InlineData("play", new string[0], "Play  now")]
    [InlineData("two", new[] { "x", "y" }, "y before x")]
    [InlineData("two", new[] { "x" }, " before x")]
    [InlineData("ten", new[] { "a", "b", "c", "d", "e", "f", "g", "h", "i", "j" }, "a|b|c|d|e|f|g|h|i|a0")]
    [InlineData("absent", new string[0], "@absent")]
    [InlineData("absent", new[] { "x" }, "@absent")]
    [InlineData("7days", new[] { "x" }, "days")] // a missing key that begins with a digit loses its mark
    [InlineData("5stars", new string[0], "five")]
    public void Parameter_marks_are_replaced_and_missing_ones_vanish(string key, string[] parameters, string expected) =>
        Assert.Equal(expected, loc.Localize(key, parameters));

    [Theory]
    [InlineData("@2 <br> \\n")]
    [InlineData("Bob@1")]
    public void A_parameter_is_inserted_as_given(string name) =>
        Assert.Equal("Hi, " + name + "!", loc.Localize("hello", name, "second"));

    [Fact]
    public void Missing_parameters_and_a_none_parameter_count_as_empty()
    {
        // The cast passes null as the whole parameter array; the next line passes an array that
        // holds one null.
        Assert.Equal("Play  now", loc.Localize("play", (string[]?)null));
        Assert.Equal("Play  now", loc.Localize("play", new string?[] { null }));
        // The overload with a leading object gives the same text as the call without it.
        Assert.Equal("Play 3 now", loc.Localize(new object(), "play", "3"));
    }

    [Theory]
    [InlineData("tag")]
    [InlineData("slash")]
    public void The_br_tag_and_backslash_n_are_line_breaks(string key) =>
        Assert.Equal("a" + NL + "b", loc.Localize(key));

    [Fact]
    public void A_none_key_shows_as_null_and_is_logged_with_the_stack()
    {
        Assert.Equal("@null", loc.Localize(null));
        var (message, type) = Assert.Single(log, l => l.message.StartsWith("Localize key is null\n"));
        Assert.Equal(LogType.Error, type);
        // The stack is part of the message itself, which is how the name of this test class gets
        // into it.
        Assert.Contains("LocalizationTests", message);
        Assert.Equal("@absent", loc.Localize("absent"));
        Assert.Single(log); // a missing key is not logged
    }

    /// <summary>
    /// Counting goes tip_1, tip_2 and stops at the missing tip_3, so tip_4 is not included. The
    /// family may be given with or without its underscore.
    /// </summary>
    [Theory]
    [InlineData("tip")]
    [InlineData("tip_")]
    public void Numbered_families_count_up_to_the_first_gap(string family) =>
        Assert.Equal(2, loc.GetKeysCount(family));

    [Fact]
    public void A_family_without_its_first_member_counts_zero() => Assert.Equal(0, loc.GetKeysCount("hint"));

    /// <summary>
    /// Russian, Ukrainian and Belarusian lead to "ru", and the other languages here, the empty one
    /// included, to "en". An override wins over the system language unless it is blank, as the last
    /// case shows.
    /// </summary>
    [Theory]
    [InlineData("ru", null, "ru")]
    [InlineData("uk", null, "ru")]
    [InlineData("be", null, "ru")]
    [InlineData("Ukrainian", null, "ru")]
    [InlineData("en", null, "en")]
    [InlineData("de", null, "en")]
    [InlineData("", null, "en")]
    [InlineData("de", "ru", "ru")]
    [InlineData("ru", "en", "en")]
    [InlineData("ru", " ", "ru")]
    public void The_locale_comes_from_the_system_language_unless_the_host_overrides_it(string system, string? over, string locale)
    {
        // Both settings have to be in place before the constructor runs, since it reads them once.
        Application.systemLanguage = system;
        GameLocalization.LocaleOverride = over;
        var l = new GameLocalization();
        Assert.Equal(locale, l.Locale);
        Assert.Equal("lang_" + locale, l.FileName);
        Application.systemLanguage = "en";
        Assert.Equal(locale, l.Locale); // chosen once, at creation
    }

    [Fact]
    public void Before_a_table_is_loaded_every_key_shows_as_missing_and_load_replaces_the_table()
    {
        var l = new GameLocalization();
        Assert.Equal("@play", l.Localize("play"));
        // The number 5 is accepted as a value and comes back as the text "5".
        l.Load("{\"play\": \"Go\", \"n\": 5}");
        Assert.Equal("Go", l.Localize("play"));
        Assert.Equal("5", l.Localize("n"));
        l.Load("{\"other\": \"x\"}");
        Assert.Equal("@play", l.Localize("play"));
    }

    /// <summary>
    /// The second text is valid JSON but an array, and the third has text after a complete object;
    /// both must be refused like plain non-JSON.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\": \"b\"} trailing")]
    public void A_table_that_is_not_one_json_object_is_logged_and_thrown_on(string text)
    {
        Assert.ThrowsAny<Exception>(() => loc.Load(text));
        Assert.Contains(log, l => l.type == LogType.Error && l.message.StartsWith("[GameLocalization]"));
        // A failed Load must leave the earlier table in use, so the new one may replace it only
        // after parsing has succeeded.
        Assert.Equal("Play 3 now", loc.Localize("play", "3")); // the loaded table is kept
    }
}
