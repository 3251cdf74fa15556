using Assets.Scripts.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine.Async;

namespace Quellmoor.Network;

/// <summary>
/// The first upload of the action log comes five seconds into the first level, and its first time through the
/// serialiser (reading the types' members, emitting their accessors, compiling the promise chain's generic code)
/// cost one frame of play 13–20 ms, more on a busy machine; so did reading the first answers. A batch of one made-up
/// entry, the request that would carry it and an empty answer of every kind go through the same code once on a
/// worker thread while the window opens, so that play finds it compiled. Nothing is stored, sent or logged.
/// </summary>
public static class UploadWarmUp
{
    public static Task<bool> Start() => Task.Run(Run);

    /// <summary>The pass itself, on the calling thread; false when a part of it failed (the upload then pays its first use itself).</summary>
    public static bool Run()
    {
        try
        {
            Pass();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void Pass()
    {
        var entry = new JObject { ["p"] = JToken.FromObject(new BaseApiRequest("warm"), DataJson.Serializer), ["r"] = JValue.CreateNull() };
        var stored = new JArray(entry).ToString(Formatting.None);
        var (batch, rest) = Server.Split((JArray)JToken.Parse(stored));
        var data = batch.ToObject<ServerLogs>(DataJson.Serializer)!;
        var json = JsonConvert.SerializeObject(new LogOperation.Request { Data = data });
        _ = Utils.Hash(json + rest.Count);
        _ = KeyMask.Mask(json);
        foreach (var type in typeof(BaseResponse).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(BaseResponse).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            // with a member every answer may carry, whose setter is made at its first use
            JsonConvert.DeserializeObject("{\"tester\":0}", type);
        }
        // the shape of the upload chain: a step, then the next one given its outcome
        IPromise<bool> Step(bool ok) => Promise<bool>.Resolved(ok);
        _ = Step(true).Then(_ => Step(true)).Then(Step);
        _ = Promise<BaseApiResponse>.Resolved(new BaseApiResponse()).Then(r => r.Tester > 0).Catch(_ => false);
    }
}
