/*
 * Builds the "publish" command, which checks a local JSON file and stores its text as a new
 * version for one data group. The checks on name, file and JSON come before the store is opened,
 * so bad input never touches the database. The version must then be above the newest one stored
 * under that group and name.
 */
using System.CommandLine;
using System.Text.Json;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Operators;

/// <summary>Publishes a data file for a group; clients of the group that hold an older version get it with their next update.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "The data file (JSON) to publish." };
        var group = new Option<int>("--group") { Description = "The data group it is for.", DefaultValueFactory = _ => 1 };
        var name = new Option<string?>("--name") { Description = "The name clients store it under (default: the file's name)." };
        var version = new Option<long?>("--version") { Description = "Its version (default: one above the group's newest)." };
        var publish = new Command("publish", "Publish a data file for a group.") { file, group, name, version };
        publish.SetAction(async (parse, ct) =>
        {
            var path = parse.GetValue(file)!;
            var fileName = parse.GetValue(name) ?? path.Name;
            // The default name is checked too, so a file whose own name fails the rule needs
            // --name.
            if (!IsPlainFileName(fileName))
                return parse.Fail($"\"{fileName}\" is not a plain file name (no folders, no \"..\")");
            if (!path.Exists) return parse.Fail($"{path.FullName} does not exist");
            var content = await File.ReadAllTextAsync(path.FullName, ct);
            // Parsed only as a check and disposed at once; the text is stored as it was read, with
            // its formatting.
            try { using var _ = JsonDocument.Parse(content); }
            catch (JsonException ex) { return parse.Fail($"{path.Name} is not JSON, clients could not read it: {ex.Message}"); }

            await using var store = await StoreFactory.OpenAsync(OperatorCommands.LoadOptions(parse), ct);
            var grp = parse.GetValue(group);
            // Names are compared case-sensitively, and a name new to the group counts as version
            // 0, so its first default version is 1.
            var newest = (await store.GetNewestDataFilesAsync(grp, ct)).FirstOrDefault(f => f.Name == fileName)?.Version ?? 0;
            var ver = parse.GetValue(version) ?? newest + 1;
            // With version 4 newest, the default is 5, --version 7 passes and leaves a gap, and
            // --version 4 is refused.
            if (ver <= newest) return parse.Fail($"group {grp} already has {fileName} version {newest}; clients would not take version {ver}");
            // False means the version is already taken, which can still happen here if another
            // publish stored it after the read above.
            if (!await store.PublishDataFileAsync(new DataFileRecord(grp, fileName, ver, content, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ct))
                return parse.Fail($"group {grp} already has {fileName} version {ver}");
            parse.Out().WriteLine($"published {fileName} version {ver} for group {grp}");
            return 0;
        });
        return publish;
    }

    /// <summary>
    /// Accepts 1 to 128 characters without path separators, colon, NUL or outer white space; ".."
    /// is refused anywhere, so "a..b" fails too.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".." && !name.Contains("..") &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name.Trim() == name;
}
