using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Data;

/// <summary>
/// Creates the data services of a starting game in their start-up order (static data, client view, localization,
/// logic engine), loads the static data and the language table, and runs the info operation, so that a started
/// game has a record and a filled client view.
/// </summary>
public static class DataBootstrap
{
    public const string TAG = "[PreloaderScreen] ";
    /// <summary>The folder of the data files among the package's text resources.</summary>
    public const string DATA_FOLDER = "data/";
    public const string STATIC_DATA_FILE = "data";

    /// <summary>
    /// With the texts already read. <paramref name="langText"/> must be the table of the locale the new
    /// <see cref="GameLocalization"/> picks (<see cref="GameLocalization.LocaleFor"/> tells which). A static data
    /// text that does not parse throws (after "ERROR PARSE MODEL" in the log) and start-up goes no further.
    /// </summary>
    public static IPromise<LogicResponse> CreateServices(Game game, string staticDataText, string langText) =>
        CreateServices(game, staticDataText, _ => langText);

    /// <summary>
    /// With a reader of data files by name without extension ("lang_ru"), for the language table of whichever
    /// locale is chosen.
    /// </summary>
    public static IPromise<LogicResponse> CreateServices(Game game, string staticDataText, Func<string, string?> readDataFile)
    {
        game.StaticData = new StaticData();
        Debug.Log(TAG + "StaticData");
        game.UserData = new UserData();
        Debug.Log(TAG + "UserData");
        game.GameLocalization = new GameLocalization();
        Debug.Log(TAG + "GameLocalization");
        game.GameLogic = new GameLogic();
        Debug.Log(TAG + "GameLogic");

        Debug.Log("[DataLoader] StaticData");
        LoadStaticData(game.StaticData, staticDataText);
        Debug.Log(TAG + "LoadStaticData");

        Debug.Log("[DataLoader] StaticLoadLocalizationData");
        var file = game.GameLocalization.FileName;
        LoadDataFile(file, readDataFile(file), game.GameLocalization.Load);
        Debug.Log(TAG + "LoadLocalization");

        return game.GameLogic.Request(new UserInfoOperation());
    }

    /// <summary>
    /// Hands a data file's text to its loader. A file that is missing or that its loader refuses becomes a
    /// <see cref="ConfigurationException"/> whose one-line message names the file and the fault; the loader's own
    /// error, with its trace, stays inside it for the log.
    /// </summary>
    public static void LoadDataFile(string name, string? text, Action<string> load)
    {
        var file = DATA_FOLDER + name + ".json";
        if (text is null) throw new ConfigurationException($"the data file {file} is missing");
        try { load(text); }
        catch (Exception ex) when (ex is not ConfigurationException)
        {
            var fault = ex.Message.Split('\n', 2)[0].Trim();
            throw new ConfigurationException($"the data file {file} cannot be read: {(fault.Length == 0 ? ex.GetType().Name : fault)}", ex);
        }
    }

    /// <summary>Loads the static data file; one without the coin item is refused too, for nothing can be bought or won without it.</summary>
    public static void LoadStaticData(StaticData data, string? text, StaticData.Tables? parsed = null)
    {
        LoadDataFile(STATIC_DATA_FILE, text, t => data.Load(t, parsed));
        if (data.Items.Money1 is null)
            throw new ConfigurationException($"the data file {DATA_FOLDER + STATIC_DATA_FILE}.json cannot be read: it has no \"{Items.MONEY1}\" coin item");
    }

    /// <summary>With the data files shipped in the package (the text resources under "data/").</summary>
    public static IPromise<LogicResponse> CreateServicesFromPackage(Game game)
    {
        var data = Resources.LoadText(DATA_FOLDER + STATIC_DATA_FILE)
                   ?? throw new ConfigurationException($"the data file {DATA_FOLDER + STATIC_DATA_FILE}.json is missing");
        return CreateServices(game, data, name => Resources.LoadText(DATA_FOLDER + name));
    }
}
