using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>
/// The first use of what start-up's steps call once each — the JSON contracts of the record and of the first
/// requests and answers (and of the requests play makes later), the action log's list, the masking of keys in logged text, the signature's hash, the
/// address check and the request message — and the HUD's icons, painted into the icon cache, made on a worker while
/// the window opens, so that the steps on the main thread and the HUD at the end of loading find them ready. It works on throw-away objects only: nothing of the game's state is read or changed, and
/// a warm-up that fails leaves each step to pay its first use itself.
/// </summary>
public static class StartupWarmUp
{
    private static int begun;

    /// <summary>Starts the warm-up on a thread of its own, once a process.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref begun, 1) != 0) return;
        new Thread(() => Run()) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    /// <summary>The warm-up itself; false when a part of it failed.</summary>
    internal static bool Run()
    {
        try
        {
            // the stored record, read at the logic engine's creation and written after every operation
            DataJson.Deserialize<ServerUserData>(DataJson.Serialize(new ServerUserData { Items = new() { [1] = 1 } }));
            // the operations of every start, logged as JSON, and their entries in the action log
            var info = new UserInfoOperation.Request();
            var uname = new UserNameOperation.Request { data = new ServerUnameData() };
            var response = new LogicResponse();
            foreach (var value in new object[] { info, uname, response }) KeyMask.Mask(DataJson.Serialize(value));
            KeyMask.Mask("{\"auth_key\":\"0\"}");
            var entry = new JObject { ["p"] = JToken.FromObject(info), ["r"] = JToken.FromObject(response) }.ToString(Formatting.None);
            JToken.Parse("[" + entry + "]").ToString(Formatting.None);
            // the server connection's first requests and the answers they get
            foreach (var request in new object[] { new RegisterRequest(), new GetProfileRequest() })
                Assets.Scripts.Utils.Utils.Hash(JsonConvert.SerializeObject(request));
            JsonConvert.DeserializeObject<RegisterResponse>("{}");
            JsonConvert.DeserializeObject<GetProfileResponse>("{}");
            ServerAddress.Problem("http://127.0.0.1:1/");
            using var message = new HttpRequestMessage(HttpMethod.Post, "http://127.0.0.1:1/") { Content = new ByteArrayContent([]) };
            message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/plain");
            _ = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
            // the HUD's icons (pictures in memory; the window gets them when they are first drawn)
            _ = new[] { UI.Icons.Coin, UI.Icons.Bolt, UI.Icons.Magnet, UI.Icons.Battery, UI.Icons.Play, UI.Icons.Gear, UI.Icons.Shirt, UI.Icons.Badge };
            // every other operation's request, logged as JSON when it is made: the first finished advert comes a
            // second or two into the first level, and its first time through the serialiser cost that frame 3 ms
            foreach (var type in typeof(BaseApiRequest).Assembly.GetTypes())
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(BaseApiRequest).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
                KeyMask.Mask(DataJson.Serialize(Activator.CreateInstance(type)));
            }
            return true;
        }
        catch (Exception)
        {
            // nothing to do: the steps make the first use themselves
            return false;
        }
    }
}
