/*
 * Runs push messaging on a started desktop game: the start-up of the shared services, the
 * reporting of the installation token, and message files dropped into an inbox folder. Each test
 * gets its own PlatformWorld, whose constructor has already initialised the platform and stepped
 * the host twice, so the start-up's log lines exist before the test body begins. Work finished on
 * another thread reaches the game only while the host steps, so tests wait through StepUntil
 * instead of asserting at once. Tests that need another notifier or token make a second messaging
 * object beside the world's own, and its lines land in the same log.
 */
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Platform;

namespace Quellmoor.Game.Tests.Platform;

/// <summary>The shared services start-up, the messaging token and received messages on the desktop.</summary>
public class NotificationsTests : IDisposable
{
    private readonly PlatformWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Worked out afresh from the operations list on each read. Name operations that carry no token
    /// are left out, so the count is of reported tokens and not of operations.
    /// </summary>
    private List<string?> ReportedTokens => w.Data.Actions.Operations.OfType<UserNameOperation>()
        .Select(o => ((UserNameOperation.Request)o.RequestObject).data.FirebaseCloudMessagingToken).Where(t => t is not null).ToList();

    /// <summary>Waits (a bounded while) for work other threads queue, stepping the game so it reaches it.</summary>
    private void StepUntil(Func<bool> done)
    {
        // With 2 ms of sleep a pass, 2500 passes wait at least about five seconds before giving
        // up. The condition is tested before each pass, so one that already holds costs no step.
        for (var i = 0; i < 2500 && !done(); i++)
        {
            // The pause lets the other thread queue its work and the step then runs it; without
            // the pause the passes could be used up before that thread had done anything.
            Thread.Sleep(2);
            w.Data.Host.Step(1);
        }
        // Asked once more after the loop, so work that arrives in the very last pass still counts.
        Assert.True(done(), "the other thread's work never reached the game");
    }

    [Fact]
    public void Services_start_in_order_and_the_installation_token_is_reported_once_through_the_name_operation()
    {
        // No waiting is needed for these lines: the world answers the dependency check with a
        // finished task and steps the host in its constructor.
        Assert.True(w.Data.Logged("Firebase Analytics Initialized"));
        Assert.True(w.Data.Logged("Firebase Messaging Initialized"));
        Assert.True(w.Data.Logged("RequestPermissionAsync completed"));
        StepUntil(() => ReportedTokens.Count > 0);
        // The whole list is compared, so a token reported twice fails here just as a wrong one
        // does.
        Assert.Equal([w.Messaging.Token], ReportedTokens);
        Assert.Matches("^[0-9a-f]{32}$", w.Messaging.Token);
        Assert.DoesNotContain(w.Data.Log, l => l.message.StartsWith("Received Registration Token") && l.message.Contains(w.Messaging.Token));
        // the same installation keeps its token
        Assert.Equal(w.Messaging.Token, new DesktopMessaging(Path.Combine(w.Folder, "Messaging")).Token);
    }

    [Fact]
    public void Callers_of_the_start_up_before_the_check_answers_share_one_promise_and_both_go_on_when_it_resolves()
    {
        var firebase = new GameFirebase();
        var check = new TaskCompletionSource<DependencyStatus>();
        // The check stays unanswered until the test sets a result, which keeps the promise pending
        // while both callers ask for it.
        firebase.CheckAndFixDependencies = () => check.Task;
        var first = firebase.Init();
        var second = firebase.Init();
        Assert.Same(first, second);
        var went = 0;
        first.Then(() => went++);
        second.Then(() => went++);
        var t = new Thread(() => check.SetResult(DependencyStatus.Available));
        t.Start();
        // After the join the answer is certainly there, so the zero below shows that the callbacks
        // wait for a game step and do not run on the answering thread.
        t.Join();
        Assert.Equal(0, went);
        StepUntil(() => went == 2);
        Assert.True(firebase.IsInitialized);
    }

    [Fact]
    public void A_dropped_message_is_shown_as_a_desktop_notification_with_its_texts_as_plain_arguments_and_logged()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in notifier is a shell script
        var args = Path.Combine(w.Folder, "notify-args");
        var notifier = Path.Combine(w.Folder, "notify");
        // Writes each argument on a line of its own, so a text split into several arguments would
        // show up as extra lines.
        File.WriteAllText(notifier, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + args + "'; done\n");
        File.SetUnixFileMode(notifier, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var messaging = new DesktopMessaging(Path.Combine(w.Folder, "Other"), () => notifier);
        var notifications = new MobileNotifications(messaging);
        notifications.Init();
        Directory.CreateDirectory(messaging.Inbox);
        var file = Path.Combine(messaging.Inbox, "m1.json");
        File.WriteAllText(file, """
            { "from": "server", "link": "https://quellmoor.example/event",
              "notification": { "title": "Coins are ready; $(rm -rf /)", "body": "Your crew made 40 coins", "channel_id": "map" },
              "data": { "kind": "coins" } }
            """);
        // Data entries come last in a logged message, so once this one is there the header lines
        // checked below are there too.
        StepUntil(() => w.Data.Logged("  kind: coins"));
        Assert.False(File.Exists(file), "the message file was left in the inbox");
        // The title arrives as one argument with its $(...) unexpanded, and it follows "--", which
        // by convention ends the options, so a text beginning with a dash is not taken for one.
        Assert.Equal(["--app-name=Quellmoor", "--", "Coins are ready; $(rm -rf /)", "Your crew made 40 coins"], File.ReadAllLines(args));
        foreach (var line in new[] { "Received a new message", "title: Coins are ready; $(rm -rf /)", "body: Your crew made 40 coins",
                     "android channel_id: map", "from: server", "link: https://quellmoor.example/event", "data:" })
            Assert.True(w.Data.Logged(line), "missing log line: " + line);
        // The world disposes only its own messaging, so a test that makes another has to end it
        // itself.
        messaging.Dispose();
    }

    [Fact]
    public void A_data_message_logs_only_its_sender_and_data_and_shows_nothing()
    {
        var messaging = new DesktopMessaging(Path.Combine(w.Folder, "Data"), () => null);
        var notifications = new MobileNotifications(messaging);
        notifications.Init();
        Directory.CreateDirectory(messaging.Inbox);
        var file = Path.Combine(messaging.Inbox, "d.json");
        File.WriteAllText(file, """{ "from": "server", "data": { "sync": "now" } }""");
        StepUntil(() => w.Data.Logged("  sync: now"));
        // The log also holds start-up lines, so reading starts at the message header. A title or
        // body line logged in between would push the data out of the four taken.
        var lines = w.Data.Log.Select(l => l.message).SkipWhile(m => m != "Received a new message").Take(4).ToList();
        Assert.Equal(["Received a new message", "from: server", "data:", "  sync: now"], lines);
        Assert.Empty(messaging.Shown);
        messaging.Dispose();
    }

    [Fact]
    public void A_file_that_is_not_a_message_is_warned_about_and_dropped()
    {
        Directory.CreateDirectory(w.Messaging.Inbox);
        var file = Path.Combine(w.Messaging.Inbox, "bad.json");
        File.WriteAllText(file, "{ not json");
        StepUntil(() => w.Data.Logged("[DesktopMessaging] not a message: bad.json", LogType.Warning));
        Assert.Empty(Directory.GetFiles(w.Messaging.Inbox));
        Assert.False(w.Data.Logged("Received a new message"));
    }

    [Fact]
    public void An_empty_token_sends_nothing()
    {
        // The world's own report has to be in before the count is taken; arriving later, it would
        // look like one sent by the second messaging object.
        StepUntil(() => ReportedTokens.Count > 0); // the installation's own token, reported from another thread
        var before = ReportedTokens.Count;
        var messaging = new EmptyTokenMessaging();
        new MobileNotifications(messaging).Init();
        w.Data.Host.Step(2);
        Assert.True(w.Data.Log.Count(l => l.message == "Received Registration Token: ") >= 1);
        Assert.Equal(before, ReportedTokens.Count);
    }

    /// <summary>
    /// Hands out its token during subscription and refuses the permission request, so both outcomes
    /// are reached without files or other threads.
    /// </summary>
    private sealed class EmptyTokenMessaging : IMessagingSdk
    {
        public event Action<PushMessage>? MessageReceived { add { } remove { } }
        /// <summary>
        /// Calls the new handler inside the subscription itself, so the token has been delivered on
        /// the subscriber's thread before += returns.
        /// </summary>
        public event Action<string>? TokenReceived { add => value?.Invoke(""); remove { } }
        public Task RequestPermissionAsync() => Task.FromException(new MessagingException(3, "denied"));
    }

    [Fact]
    public void A_failed_permission_request_is_only_logged_with_its_error_code()
    {
        new MobileNotifications(new EmptyTokenMessaging()).Init();
        w.Data.Host.Step(2);
        Assert.True(w.Data.Logged("RequestPermissionAsync encounted an error."));
        // The 3 is the code given to the exception by EmptyTokenMessaging.
        Assert.True(w.Data.Logged("Error.3: "));
    }
}
