/*
 * Listens to the messaging service and brings its events to the main thread. Init does nothing
 * until GameFirebase resolves; then it subscribes, and only afterwards asks for permission.
 * Messages end in the log, while tokens go on to the game logic through MobileAnalytics.SendUname.
 */
using Quellmoor.Core;
using Quellmoor.Data;

namespace Quellmoor.Platform;

/// <summary>
/// Connects the messaging service once the shared services start-up resolves: asks to show notifications, logs
/// every received message and reports each token it is given through the name operation. Showing a message is the
/// platform's own business.
/// </summary>
public sealed class MobileNotifications
{
    private readonly IMessagingSdk messaging;

    public MobileNotifications(IMessagingSdk? messaging = null) => this.messaging = messaging ?? new DesktopMessaging();

    /// <summary>
    /// PlatformMobile reads this on destruction to dispose a service that is disposable.
    /// </summary>
    public IMessagingSdk Messaging => messaging;

    /// <summary>
    /// Call once, since each call adds another pair of listeners. If the start-up fails, the empty
    /// handler leaves messaging unconnected.
    /// </summary>
    public void Init()
    {
        GameFirebase.Instance.Init().Then(() =>
        {
            messaging.MessageReceived += m => Game.ExecuteOnMainThread(() => OnMessageReceived(m));
            messaging.TokenReceived += t => Game.ExecuteOnMainThread(() => OnTokenReceived(t));
            Debug.Log("Firebase Messaging Initialized");
            // The continuation runs off the main thread's control, on the default scheduler, so
            // the logging is handed over explicitly.
            messaging.RequestPermissionAsync().ContinueWith(
                task => Game.ExecuteOnMainThread(() => LogTaskCompletion(task, "RequestPermissionAsync")),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }, _ => { });
    }

    /// <summary>
    /// Pass only a finished task: one still running would fall through to "completed". True means
    /// success.
    /// </summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Debug.Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Debug.Log(operation + " encounted an error.");
            // Flatten unpacks nested aggregates so each cause gets its own line. A
            // MessagingException with code 7 is prefixed "Error.7: "; other exceptions have no
            // prefix.
            foreach (var ex in task.Exception!.Flatten().InnerExceptions)
            {
                var code = ex is MessagingException m ? string.Format("Error.{0}: ", m.ErrorCode) : "";
                Debug.Log(code + ex);
            }
            return false;
        }
        Debug.Log(operation + " completed");
        return true;
    }

    private static void OnMessageReceived(PushMessage message)
    {
        Debug.Log("Received a new message");
        if (message.Notification is { } n)
        {
            Debug.Log("title: " + n.Title);
            Debug.Log("body: " + n.Body);
            Debug.Log("android channel_id: " + n.ChannelId);
        }
        if (!string.IsNullOrEmpty(message.From)) Debug.Log("from: " + message.From);
        if (!string.IsNullOrEmpty(message.Link)) Debug.Log("link: " + message.Link);
        if (message.Data.Count > 0)
        {
            Debug.Log("data:");
            foreach (var (k, v) in message.Data) Debug.Log("  " + k + ": " + v);
        }
    }

    private static void OnTokenReceived(string token)
    {
        Debug.Log("Received Registration Token: ");
        // An empty token is not reported, and the token itself is left out of the log line above.
        if (!string.IsNullOrEmpty(token)) MobileAnalytics.SendUname(new ServerUnameData { FirebaseCloudMessagingToken = token });
    }
}
