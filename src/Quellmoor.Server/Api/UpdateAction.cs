using System.Text.Json;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Storage;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Api;

/// <summary>
/// "get_update": "grp" names the client's data group (1 when absent), "fver" the version of each data file it holds
/// (a file it does not list has version 0). The answer carries the newest published version of every file of the
/// group that is newer than the client's.
/// </summary>
internal static class UpdateAction
{
    public const string NAME = "get_update";
    public const int DEFAULT_GROUP = 1;

    public static async Task<ApiAnswer> RunAsync(JsonElement json, IGameStore store, GameServerOptions options)
    {
        var group = (int)(json.Int64("grp", int.MinValue, int.MaxValue) ?? DEFAULT_GROUP);
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        if (json.Member("fver", JsonValueKind.Object) is { } versions)
            foreach (var file in versions.EnumerateObject())
                held[file.Name] = JsonFields.Int64Value(file.Value, "fver");

        var answer = new UpdateAnswer { Gdpr = options.Gdpr };
        foreach (var file in await store.GetNewestDataFilesAsync(group))
        {
            if (file.Version <= held.GetValueOrDefault(file.Name)) continue;
            answer.Files[file.Name] = file.Content;
            answer.Versions[file.Name] = file.Version;
        }
        return answer;
    }
}
