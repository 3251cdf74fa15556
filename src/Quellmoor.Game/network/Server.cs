using System.Runtime.ExceptionServices;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Network;

/// <summary>
/// The connection to the game server (<c>Game.Server</c>): at creation it registers the installation (once; the
/// keys are kept) and fetches the profile, and it delivers the action log in batches (see the other half of this
/// class). An answer that refuses a step is logged and the sequence goes on; a step that cannot even be asked (no
/// usable server address, no queue) starts the whole sequence again after 60 s of real time. Nothing here waits
/// on the caller: start-up and play go on whatever the server does. Main thread only.
/// </summary>
public sealed partial class Server
{
    public const string TAG = "[Server] ";
    public const float RECONNECT_SECONDS = 60f;

    private readonly Func<QueryManager?> queue;
    private readonly Promise<bool> connectPromise = new() { Name = "server connection" };
    private Tween? reconnectTween;

    /// <param name="queue">The request queue to use; <c>Game.Network.QueryManager</c> when none is given.</param>
    public Server(Func<QueryManager?>? queue = null)
    {
        this.queue = queue ?? (() => Game.HasInstance ? Game.Instance.GameNetwork?.QueryManager : null);
        logPromise = connectPromise;
        connect();
    }

    /// <summary>Resolved with true once registration and profile have been handled (answered, even by a refusal).</summary>
    public IPromise<bool> OnConnect() => connectPromise;

    private QueryManager Queue => queue() ?? throw new InvalidOperationException("there is no request queue");

    /// <summary>Runs the connect sequence; the same promise is resolved by the first run that gets through.</summary>
    public IPromise<bool> connect()
    {
        Debug.Log(TAG + "try to connect");
        IPromise sequence;
        try
        {
            sequence = Register().Then(Profile);
        }
        catch (Exception ex)
        {
            sequence = Promise.Rejected(ex);
        }
        sequence.Then(() =>
        {
            if (connectPromise.CurState == PromiseState.Pending) connectPromise.Resolve(true);
        }, ex =>
        {
            Debug.LogError(TAG + ex.StackTrace + "\r\n" + ex.Message);
            Debug.LogError(TAG + "Error on server connection. Lets try after 60 seconds");
            reconnectTween?.Kill();
            reconnectTween = RealTime.After(RECONNECT_SECONDS, () =>
            {
                reconnectTween = null;
                connect();
            });
        });
        return connectPromise;
    }

    private IPromise Register()
    {
        Debug.Log(TAG + "Register");
        if (new UserRegisterData().IsRegistered()) return Promise.Resolved();
        return Queue.RequestPromise(new RegisterOperation(UserRegisterData.SOCIAL_NETWORK, null)).Then(response =>
        {
            var logic = Game.Logic;
            logic.MobileUid = response.MobileUid;
            logic.MobileAuthKey = response.MobileAuthKey;
        }, ex => Answered(ex, "Error Register"));
    }

    private IPromise Profile()
    {
        Debug.Log(TAG + "GetUser");
        var reg = new UserRegisterData();
        var op = new GetProfileOperation(SocialNetwork, reg.MobileUid, reg.MobileAuthKey, null);
        return Queue.RequestPromise(op).Then(response =>
        {
            var logic = Game.Logic;
            logic.Uid = response.Uid;
            logic.AuthKey = response.AuthKey;
            if (Game.Instance.IsLoaded && !string.IsNullOrEmpty(response.Uid)) Game.Mobile.Analytics.SetUserId(response.Uid);
        }, ex => Answered(ex, "Error GetUser"));
    }

    private static string SocialNetwork =>
        Game.HasInstance && Game.Instance.GameConsts is { } consts ? consts.SocialNetwork : UserRegisterData.SOCIAL_NETWORK;

    /// <summary>A refusal (by the server or by the queue) is logged and the sequence goes on; anything else is a fault.</summary>
    private static void Answered(Exception ex, string line)
    {
        if (ex is not (OperationException or QueryRefusedException)) ExceptionDispatchInfo.Capture(ex).Throw();
        Debug.LogError(TAG + line + ": " + ex.Message);
    }
}
