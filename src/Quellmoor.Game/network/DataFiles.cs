using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Network;

/// <summary>Reads the game's data files ("data", "lang_ru") by name without extension (<c>Game.FileLoader</c>).</summary>
public interface IDataFileLoader
{
    /// <summary>The file's text; null when there is no such file.</summary>
    string? LoadFile(string fileName);
}

/// <summary>The data files shipped in the package: the text resources under "data/".</summary>
public sealed class PackageDataFiles : IDataFileLoader
{
    public static readonly PackageDataFiles Instance = new();

    public string? LoadFile(string fileName) => Resources.LoadText(DataBootstrap.DATA_FOLDER + fileName);
}
