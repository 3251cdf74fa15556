/*
 * Checks which copy of a data file FileLoader reads and what an update leaves on disk, using real
 * files in a fresh temporary folder with an "assets" part for the package and a "storage" part for
 * the data folder. The constructor points the process-wide paths at these two parts and Dispose
 * puts the old ones back. Tests write their files through small helpers, then read with LoadFile
 * or run a whole update through Update, which starts a game with a stub server and pumps it until
 * the update settles. Starting a NetWorld replaces the same paths, so they must be set again
 * before a loader is made.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Network;

using Game = Quellmoor.Core.Game;

/// <summary>Which copy of a data file is read, and how an update is stored, over a small package and data folder.</summary>
public sealed class FileLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the new Guid gives each case a folder with no
    /// files left from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before the test's own paths are set.
    /// </summary>
    private readonly string resources = Resources.Root;
    private readonly string dataPath = Application.persistentDataPath;
    private readonly int group = StaticData.GROUP;
    private string Storage => Path.Combine(root, "storage");
    private string Package => Path.Combine(root, "assets");

    public FileLoaderTests()
    {
        // CreateDirectory makes the missing parents too, so the root and the package folder need
        // no call of their own.
        Directory.CreateDirectory(Path.Combine(Package, "data"));
        Directory.CreateDirectory(Storage);
        Resources.Root = Package;
        Application.persistentDataPath = Storage;
        // The "from" value names the folder a copy lies in, which is how the tests tell which one
        // was read.
        PackageFile("data", "{\"from\":\"package\"}");
        PackageFile("lang_ru", "{\"ru\":\"package\"}");
    }

    public void Dispose()
    {
        Resources.Root = resources;
        Application.persistentDataPath = dataPath;
        StaticData.GROUP = group;
        // An IOException, such as from a file still open, only leaves the folder behind and does
        // not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Package files lie in a "data" subfolder, stored ones directly in the storage folder.
    /// </summary>
    private void PackageFile(string name, string text) => File.WriteAllText(Path.Combine(Package, "data", name + ".json"), text);
    private void StoredFile(string name, string text) => File.WriteAllText(Path.Combine(Storage, name + ".json"), text);
    private void PackageVersions(string json) => PackageFile(FileLoader.VERSIONS_FILE, json);
    private void StoredVersions(string json) => StoredFile(FileLoader.VERSIONS_FILE, json);

    /// <summary>
    /// The address here is not the stub's: an update still reaches the stub because its request
    /// goes through the queue given to LoadUpdateAfter.
    /// </summary>
    private static FileLoader Loader() => new("http://127.0.0.1:1/data/", "data/");

    [Theory]
    [InlineData(5, 7, true, "storage")]   // the data folder's copy is newer
    [InlineData(8, 7, true, "package")]   // an application update brought a newer one
    [InlineData(6, 6, true, "storage")]   // equal versions read the data folder
    [InlineData(6, 6, false, "package")]  // ... unless its copy is missing
    [InlineData(6, null, true, "storage")] // no versions file in the data folder: the package's counts for both
    public void The_newer_copy_is_read(int package, int? storage, bool storedCopy, string expected)
    {
        PackageVersions("{\"data.json\":" + package + "}");
        // A null leaves the whole versions file out, which is a different case from a file without
        // an entry for data.json.
        if (storage is int s) StoredVersions("{\"data.json\":" + s + "}");
        if (storedCopy) StoredFile("data", "{\"from\":\"storage\"}");
        Assert.Equal(expected, (string?)JObject.Parse(Loader().LoadFile("data")!)["from"]);
    }

    [Fact]
    public void An_empty_copy_in_the_data_folder_falls_back_to_the_package()
    {
        // With 3 against 1 the stored copy would win by version, so only its being empty can lead
        // to the package.
        PackageVersions("{\"data.json\":1}");
        StoredVersions("{\"data.json\":3}");
        StoredFile("data", "");
        Assert.Equal("package", (string?)JObject.Parse(Loader().LoadFile("data")!)["from"]);
    }

    /// <summary>A started game whose update request goes to a stub answering <paramref name="answer"/>.</summary>
    private (StubServer stub, NetWorld net, FileLoader loader) Update(string answer)
    {
        var stub = new StubServer();
        // Only api.php gets the answer under test; a request for another file gets an empty
        // object.
        stub.Handler = r => r.Path == "api.php" ? Reply.Json(answer) : Reply.Json("{}");
        var net = new NetWorld(stub.Url);
        // the world's own folders are swapped in by the data world; point them back at this test's
        Resources.Root = Package;
        Application.persistentDataPath = Storage;
        var loader = Loader();
        // The promise is resolved only after the update is chained to it, so the update has to
        // wait for the connection first.
        var connected = new Promise<bool>();
        var update = loader.LoadUpdateAfter(connected, () => net.Queue);
        connected.Resolve(true);
        // Any settled state ends the wait, so an update that fails returns here as well instead of
        // timing out. The caller then owns the stub and the world and must dispose them.
        net.Pump(() => update.CurState != PromiseState.Pending, "the update");
        return (stub, net, loader);
    }

    [Fact]
    public void An_update_asks_with_the_best_versions_and_the_group_and_stores_what_comes()
    {
        PackageVersions("{\"data.json\":5}");
        StoredVersions("{\"data.json\":4,\"lang_ru.json\":2}");
        var (stub, net, _) = Update("{\"files\":{\"data.json\":\"{\\\"from\\\":\\\"server\\\"}\"},\"fver\":{\"data.json\":9},\"gdpr\":0,\"next_grp\":4}");
        using (stub)
        using (net)
        {
            var asked = stub.Requests.Single(r => r.Path == "api.php").Json;
            Assert.Equal("get_update", (string?)asked["action"]);
            Assert.Equal(1, (int)asked["grp"]!);
            // Each file is asked for with the higher of its two versions: data.json has 5 in the
            // package and 4 in storage, so 5 is sent, while lang_ru.json is listed only in storage
            // and goes with its 2.
            Assert.Equal(JObject.Parse("{\"data.json\":5,\"lang_ru.json\":2}"), asked["fver"]);
            Assert.Equal(1, PlayerPrefs.GetInt(FileLoader.GRP_FILE));
            Assert.False(Game.Static.Settings.NeedGDPRFromServer);
            Assert.Equal(1, StaticData.GROUP); // "next_grp" changes nothing
            Assert.True(net.Logged("Saved update file data.json ver=9"));

            // A second loader has to take version 9 from what was written to disk, not from the
            // first one's memory. As 9 beats the package's 5, it reads the stored text.
            var next = Loader();
            Assert.Equal(9, next.VersionsInStorage!["data.json"]);
            Assert.Equal("server", (string?)JObject.Parse(next.LoadFile("data")!)["from"]);
        }
    }

    [Fact]
    public void A_stored_group_is_the_one_asked_for()
    {
        var stub = new StubServer();
        using var net = new NetWorld(stub.Url);
        // The group must be in the settings before the update is asked for, and Update leaves no
        // room for that, so its steps are written out here.
        PlayerPrefs.SetInt(FileLoader.GRP_FILE, 3);
        Resources.Root = Package;
        Application.persistentDataPath = Storage;
        var connected = Promise<bool>.Resolved(true);
        var update = Loader().LoadUpdateAfter(connected, () => net.Queue);
        net.Pump(() => update.CurState != PromiseState.Pending, "the update");
        Assert.Equal(3, (int)stub.Requests.Single().Json["grp"]!);
        Assert.Equal(3, StaticData.GROUP);
        stub.Dispose();
    }

    public static TheoryData<string> BadNames => new()
    {
        "../outside.json", "sub/inner.json", "..\\outside.json", "/tmp/abs.json", "settings.db", ".hidden.json",
        "files_version.json", "C:evil.json", "",
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_name_that_is_not_a_plain_data_file_name_is_never_written(string name)
    {
        // A good file travels beside the bad name, to show that a refused name does not stop the
        // rest of the update.
        var files = new JObject { [name] = "{}", ["lang_ru.json"] = "{\"ru\":\"new\"}" };
        var fver = new JObject { [name] = 3, ["lang_ru.json"] = 3 };
        var answer = new JObject { ["files"] = files, ["fver"] = fver, ["gdpr"] = 0 }.ToString();
        var before = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Length;
        var (stub, net, _) = Update(answer);
        using (stub)
        using (net)
        {
            Assert.True(net.Logged("is not a plain data file name", LogType.Error));
            var written = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Storage, f)).Order().ToList();
            // Exactly two files are new, lang_ru.json and the versions file: the two package files
            // from the constructor make 2 before and 4 after. A bad name written anywhere under
            // the root would raise the count.
            Assert.Equal(before + 2, Directory.GetFiles(root, "*", SearchOption.AllDirectories).Length);
            Assert.Contains("lang_ru.json", written);
            Assert.Contains("files_version.json", written);
            Assert.False(File.Exists(Path.Combine(root, "outside.json")));
            Assert.Equal(3, (long)JObject.Parse(File.ReadAllText(Path.Combine(Storage, "files_version.json")))["lang_ru.json"]!);
        }
    }

    [Theory]
    [InlineData("{\"files\":{\"data.json\":\"not json at all\"},\"fver\":{\"data.json\":4}}", "is not JSON")]
    [InlineData("{\"files\":{\"data.json\":\"\"},\"fver\":{\"data.json\":4}}", "is not JSON")]
    [InlineData("{\"files\":{\"data.json\":\"{}\"}}", "no version for")]
    [InlineData("not an answer", "Error Get Update")]
    [InlineData("", "Error Get Update")]
    public void A_bad_answer_is_logged_and_the_stored_copy_stays(string answer, string logged)
    {
        PackageVersions("{\"data.json\":1}");
        var (stub, net, _) = Update(answer);
        using (stub)
        using (net)
        {
            Assert.True(net.Logged(logged, LogType.Error));
            // No stored copy exists beforehand, so the check is that the bad answer creates none
            // and the package is still read.
            Assert.False(File.Exists(Path.Combine(Storage, "data.json")));
            Assert.Equal("package", (string?)JObject.Parse(Loader().LoadFile("data")!)["from"]);
        }
    }
}
