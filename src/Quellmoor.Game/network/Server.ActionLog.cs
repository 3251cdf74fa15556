using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Network;

/// <summary>
/// The action log. Every executed logic operation is appended to "logs" at once (durably). Five seconds of real
/// time after the last one an upload step runs: first the batch in "logs_tmp" left from an earlier failure or run
/// is sent again; only when it is accepted are the entries in "logs" made the next batch and sent, a batch at a
/// time while entries remain. A batch holds at most <see cref="MAX_BATCH_ENTRIES"/> entries and
/// <see cref="MAX_BATCH_BYTES"/> of text, so a long offline spell never makes an upload the server must refuse.
/// Entries are deleted only once the server has accepted them; a stored list that does not parse is kept under a
/// recovery key and a new list is started. Upload steps are chained, so they never overlap.
/// </summary>
public sealed partial class Server : IActionLog
{
    public const string LOGS = "logs";
    public const string LOGS_TMP = "logs_tmp";
    /// <summary>A stored list that cannot be read is kept under its key, this infix and the logic-clock time.</summary>
    public const string BROKEN_INFIX = "_broken_";
    public const float SEND_DELAY_SECONDS = 5f;
    public const int MAX_BATCH_ENTRIES = 200;
    public const int MAX_BATCH_BYTES = 256 * 1024;

    private Tween? delayToSendTween;
    private IPromise<bool> logPromise;

    /// <summary>The tail of the chain of upload steps (tests wait on it).</summary>
    public IPromise<bool> LogPromise => logPromise;

    /// <summary>
    /// The text last written under "logs" by this object. While the stored text is still that one it is known to be
    /// a sound list, and an entry is appended to the text without parsing it again: recording stays cheap however
    /// long the list has grown while the server was out of reach.
    /// </summary>
    private string? knownLogs;
    /// <summary>The parsed form of <see cref="knownLogs"/> when a batch was last cut from it; none after an append.</summary>
    private JArray? knownList;

    public void LogAction(IOperation operation)
    {
        try
        {
            var entry = new JObject
            {
                ["p"] = ToToken(operation.RequestObject),
                ["r"] = ToToken(operation.ResponseObject),
            }.ToString(Formatting.None);
            var stored = PlayerPrefs.HasKey(LOGS) ? PlayerPrefs.GetString(LOGS) : null;
            if (stored is null || stored != knownLogs)
            {
                // first look in this run, or written by someone else: check it (a broken list is set aside)
                stored = ReadList(LOGS)?.ToString(Formatting.None);
            }
            var text = stored is null || stored == "[]" ? "[" + entry + "]" : string.Concat(stored.AsSpan(0, stored.Length - 1), ",", entry, "]");
            WriteLogs(text);
            knownList = null;
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "could not record " + operation + ": " + ex.Message);
        }
        delayToSendTween?.Kill();
        delayToSendTween = RealTime.After(SEND_DELAY_SECONDS, () =>
        {
            delayToSendTween = null;
            logPromise = logPromise.Then(_ => SendBatch()).Then(FormBatch);
        });
    }

    /// <summary>Stores (or, with none, deletes) the "logs" text and remembers it as known.</summary>
    private void WriteLogs(string? text)
    {
        if (text is null) PlayerPrefs.DeleteKey(LOGS);
        else PlayerPrefs.SetString(LOGS, text);
        knownLogs = text;
    }

    private static JToken ToToken(object? value) =>
        value is null ? JValue.CreateNull() : JToken.FromObject(value, DataJson.Serializer);

    /// <summary>Sends the batch in "logs_tmp" if there is one; true when there is none or it was accepted.</summary>
    private IPromise<bool> SendBatch()
    {
        if (!PlayerPrefs.HasKey(LOGS_TMP)) return Promise<bool>.Resolved(true);
        var batch = ReadList(LOGS_TMP);
        if (batch is null || batch.Count == 0)
        {
            PlayerPrefs.DeleteKey(LOGS_TMP);
            return Promise<bool>.Resolved(true);
        }
        try
        {
            var data = batch.ToObject<ServerLogs>(DataJson.Serializer)!;
            return Queue.RequestPromise(new LogOperation(data)).Then(response =>
            {
                if (string.IsNullOrEmpty(response.Error)) PlayerPrefs.DeleteKey(LOGS_TMP);
                Game.Instance.IsTester = response.Tester > 0;
                return true;
            }).Catch(ex =>
            {
                Debug.LogWarning(TAG + "log upload failed: " + ex.Message);
                return false;
            });
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "log upload could not be asked: " + ex.Message);
            return Promise<bool>.Resolved(false);
        }
    }

    /// <summary>After an accepted (or absent) batch, makes the next one from "logs" and sends it.</summary>
    private IPromise<bool> FormBatch(bool sent)
    {
        if (!sent)
        {
            Debug.LogWarning(TAG + "Error while save logs_tmp to server. Will try next time");
            return Promise<bool>.Resolved(false);
        }
        if (PlayerPrefs.HasKey(LOGS_TMP)) return Promise<bool>.Resolved(false);
        // a long backlog goes out a batch at a time: the rest left by the last cut need not be parsed again
        var stored = PlayerPrefs.HasKey(LOGS) ? PlayerPrefs.GetString(LOGS) : null;
        var logs = knownList is not null && stored is not null && stored == knownLogs ? knownList : ReadList(LOGS);
        if (logs is null || logs.Count == 0)
        {
            WriteLogs(null);
            return Promise<bool>.Resolved(false);
        }
        var (batch, rest) = Split(logs);
        // the batch and what is left in "logs" are one change, a single durable write in the frame that makes
        // them; where the store cannot batch, the batch is stored first: a stop in between sends some entries
        // twice, and the server keeps one copy, where the other order could lose them
        using (BeginBatch())
        {
            PlayerPrefs.SetString(LOGS_TMP, batch.ToString(Formatting.None));
            WriteLogs(rest.Count == 0 ? null : rest.ToString(Formatting.None));
        }
        knownList = rest.Count == 0 ? null : rest;
        return SendBatch().Then(ok => ok && rest.Count > 0 ? FormBatch(true) : Promise<bool>.Resolved(ok));
    }

    private static IDisposable? BeginBatch()
    {
        try { return PlayerPrefs.Store.BeginBatch(); }
        catch (SettingsStoreException ex)
        {
            Debug.LogWarning(TAG + "the log batch and the rest of the log are stored one by one: " + ex.Message);
            return null;
        }
    }

    /// <summary>The oldest entries that fit one batch (always at least one), and the rest.</summary>
    internal static (JArray batch, JArray rest) Split(JArray logs)
    {
        var batch = new JArray();
        var rest = new JArray();
        var bytes = 2;
        foreach (var entry in logs)
        {
            var size = System.Text.Encoding.UTF8.GetByteCount(entry.ToString(Formatting.None)) + 1;
            var fits = batch.Count == 0 || (batch.Count < MAX_BATCH_ENTRIES && bytes + size <= MAX_BATCH_BYTES);
            if (fits && rest.Count == 0)
            {
                batch.Add(entry.DeepClone());
                bytes += size;
            }
            else rest.Add(entry.DeepClone());
        }
        return (batch, rest);
    }

    /// <summary>
    /// The stored list under <paramref name="key"/>, or none when absent. A value that is not a JSON list is moved
    /// to a recovery key and logged, and none is returned, so a new list starts and nothing else is lost.
    /// </summary>
    private static JArray? ReadList(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key);
        try
        {
            return JToken.Parse(text) as JArray ?? throw new JsonReaderException("the stored value is not a list");
        }
        catch (JsonException ex)
        {
            var recovery = key + BROKEN_INFIX + GameLogic.Now;
            for (var i = 1; PlayerPrefs.HasKey(recovery); i++) recovery = key + BROKEN_INFIX + GameLogic.Now + "_" + i;
            PlayerPrefs.SetString(recovery, text);
            PlayerPrefs.DeleteKey(key);
            Debug.LogError(TAG + "the stored \"" + key + "\" cannot be read (" + ex.Message + "); it is kept under \"" + recovery + "\" and a new list is started");
            return null;
        }
    }
}
