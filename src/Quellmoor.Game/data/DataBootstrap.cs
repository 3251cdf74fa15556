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
        game.StaticData.Load(staticDataText);
        Debug.Log(TAG + "LoadStaticData");

        Debug.Log("[DataLoader] StaticLoadLocalizationData");
        var file = game.GameLocalization.FileName;
        var lang = readDataFile(file) ?? throw new FileNotFoundException("the language table \"" + file + "\" is missing");
        game.GameLocalization.Load(lang);
        Debug.Log(TAG + "LoadLocalization");

        return game.GameLogic.Request(new UserInfoOperation());
    }

    /// <summary>With the data files shipped in the package (the text resources under "data/").</summary>
    public static IPromise<LogicResponse> CreateServicesFromPackage(Game game)
    {
        var data = Resources.LoadText(DATA_FOLDER + STATIC_DATA_FILE)
                   ?? throw new FileNotFoundException("the static data \"" + DATA_FOLDER + STATIC_DATA_FILE + "\" is missing");
        return CreateServices(game, data, name => Resources.LoadText(DATA_FOLDER + name));
    }
}
