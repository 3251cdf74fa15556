using Newtonsoft.Json;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using Quellmoor.Network;

namespace Quellmoor.Data;

/// <summary>
/// The local authority over the player's state (<c>Game.Logic</c>). Owns the user record, runs every logic
/// operation at once, stores the record under "user" after each, hands the operation to the action log and the
/// change set to the client view. Requests must not overlap: each runs to its end inside <see cref="Request"/>.
/// </summary>
public sealed class GameLogic
{
    public const string TAG = "[GameLogic] ";
    public static string USER = "user";
    /// <summary>A stored record that cannot be read is kept under this prefix followed by the logic-clock time.</summary>
    public const string BROKEN_USER_PREFIX = "user_broken_";

    public const string MUID_KEY = "muid";
    public const string MOBILE_AUTH_KEY = "mobile_auth_key";
    public const string UID_KEY = "uid";
    public const string AUTH_KEY = "auth_key";

    private uint sequence;

    /// <summary>Replaces the system clock (tests, and the testers' time tools).</summary>
    public static Func<long>? Clock { get; set; }

    /// <summary>The logic clock: UTC Unix time in whole seconds, used by every rule.</summary>
    public static long Now => Clock?.Invoke() ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The user record; none until the first info operation creates it (when nothing was stored).</summary>
    public ServerUserData? UserData { get; internal set; }

    /// <summary>The key under which the last unreadable stored record was kept at creation, or none.</summary>
    public string? RecoveredRecordKey { get; }

    public GameLogic()
    {
        sequence = 1;
        if (!PlayerPrefs.HasKey(USER)) return;
        var text = PlayerPrefs.GetString(USER);
        if (string.IsNullOrEmpty(text))
        {
            // empty text means "no record"; a number, a blob or NULL under the key is a record that went wrong
            if (PlayerPrefs.TryGetRaw(USER, out var raw) && raw != text)
                RecoveredRecordKey = KeepBrokenRecord(raw ?? "", "it is not a text value");
            return;
        }
        try
        {
            UserData = DataJson.Deserialize<ServerUserData>(text) ?? throw new JsonSerializationException("the stored record is empty");
            ClearNegativeCounts(UserData);
        }
        catch (Exception ex)
        {
            RecoveredRecordKey = KeepBrokenRecord(text, ex.Message);
        }
    }

    /// <summary>Never lose the player's state silently: keeps the stored value for recovery before anything overwrites "user".</summary>
    private static string KeepBrokenRecord(string value, string why)
    {
        var key = BROKEN_USER_PREFIX + Now;
        for (var i = 1; PlayerPrefs.HasKey(key); i++) key = BROKEN_USER_PREFIX + Now + "_" + i;
        PlayerPrefs.SetString(key, value);
        Debug.LogError(TAG + "the stored record cannot be read (" + why + "); its value is kept under \"" + key + "\" and a new record is started");
        return key;
    }

    /// <summary>A count or best score below zero can only come from a damaged record: it reads as 0.</summary>
    private static void ClearNegativeCounts(ServerUserData record)
    {
        if (record.Items is { } items)
            foreach (var id in items.Where(p => p.Value < 0).Select(p => p.Key).ToList())
            {
                Debug.LogWarning(TAG + "the stored record holds " + items[id] + " of item " + id + "; read as 0");
                items[id] = 0;
            }
        if (record.BestScore < 0)
        {
            Debug.LogWarning(TAG + "the stored best score is " + record.BestScore + "; read as 0");
            record.BestScore = 0;
        }
        if (record.CurrentBestScore < 0)
        {
            Debug.LogWarning(TAG + "the stored current best score is " + record.CurrentBestScore + "; read as 0");
            record.CurrentBestScore = 0;
        }
    }

    public string? MobileUid { get => ReadKey(MUID_KEY); set => WriteKey(MUID_KEY, value); }
    public string? MobileAuthKey { get => ReadKey(MOBILE_AUTH_KEY); set => WriteKey(MOBILE_AUTH_KEY, value); }
    public string? Uid { get => ReadKey(UID_KEY); set => WriteKey(UID_KEY, value); }
    public string? AuthKey { get => ReadKey(AUTH_KEY); set => WriteKey(AUTH_KEY, value); }

    internal static string? ReadKey(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        var value = PlayerPrefs.GetString(key);
        if (KeyMask.IsSecret(key)) KeyMask.Remember(value);
        return value;
    }

    private static void WriteKey(string key, string? value)
    {
        if (value is null) PlayerPrefs.DeleteKey(key);
        else PlayerPrefs.SetString(key, value);
        if (KeyMask.IsSecret(key)) KeyMask.Remember(value);
    }

    public bool IsRegistered() => MobileUid is not null && MobileAuthKey is not null;

    /// <summary>The next sequence number (1 for the first request after each start).</summary>
    public uint GetSequence() => sequence++;

    /// <summary>Writes the whole record under "user".</summary>
    public IPromise Save()
    {
        if (UserData is not null) PlayerPrefs.SetString(USER, DataJson.Serialize(UserData));
        UnsavedBecause = null;
        return Promise.Resolved();
    }

    /// <summary>
    /// Why the record in memory is newer than the stored one, or none when they agree. Set when a store write failed
    /// (a full or read-only disk); the record in memory stays the truth and every later operation, and the quit,
    /// tries the write again.
    /// </summary>
    public SettingsStoreFault? UnsavedBecause { get; private set; }

    private bool toldOfUnsaved;

    /// <summary>Stores the record if a write failed earlier (at quit); false when it still cannot be stored.</summary>
    public bool SaveIfUnsaved()
    {
        if (UnsavedBecause is null) return true;
        try
        {
            Save();
            Debug.Log(TAG + "the record is stored again");
            return true;
        }
        catch (SettingsStoreException ex)
        {
            Debug.LogError(TAG + "the record still cannot be stored; the progress since the last stored state is lost: " + ex.Message);
            return false;
        }
    }

    /// <summary>Keeps the record in memory as the truth and tells the player, once a run, why it was not stored.</summary>
    private void OnSaveFailed(SettingsStoreException ex)
    {
        UnsavedBecause = ex.Fault;
        Debug.LogError(TAG + "the record could not be stored and is kept in memory; the next operation and the quit try again: " + ex.Message + "\n" + ex.StackTrace);
        if (toldOfUnsaved || !Game.HasInstance) return;
        toldOfUnsaved = true;
        var why = Game.Localize(ex.Fault switch
        {
            SettingsStoreFault.Full => SAVE_FAILED_FULL_KEY,
            SettingsStoreFault.Locked => SAVE_FAILED_LOCKED_KEY,
            _ => SAVE_FAILED_WRITE_KEY,
        });
        var text = Game.Localize(SAVE_FAILED_KEY, why);
        if (Game.Instance.WindowsController is { } windows) windows.ShowInfoWindow(text);
        else Debug.LogWarning(TAG + text);
    }

    public const string SAVE_FAILED_KEY = "save_failed";
    public const string SAVE_FAILED_FULL_KEY = "save_failed_full";
    public const string SAVE_FAILED_LOCKED_KEY = "save_failed_locked";
    public const string SAVE_FAILED_WRITE_KEY = "save_failed_write";

    /// <summary>
    /// Executes one logic operation. The returned promise is already resolved when this returns: the record has
    /// changed and been stored, the operation logged and the client view updated, so a handler attached to it runs
    /// at once and sees the new state. An error inside the operation's own work reaches the caller, and the record
    /// is then as it was before the request. A store that refuses the write (full, read-only, locked) does not undo
    /// the player's progress: the record in memory stays the truth, the operation completes, the player is told once,
    /// and the write is tried again by the next operation and at quit (<see cref="UnsavedBecause"/>). Any other
    /// failure while storing leaves the promise pending and the record as last stored; a failure after storing is
    /// logged and the promise stays resolved.
    /// </summary>
    public IPromise<LogicResponse> Request(ILogicOperation operation)
    {
        var request = operation.Request;
        request.PrepareToSend();
        request.Sequence = GetSequence();
        Debug.Log(TAG + "request : " + KeyMask.Mask(DataJson.Serialize(request)));

        var result = new Promise<LogicResponse>();
        var snapshot = UserData is null ? null : DataJson.Serialize(UserData);
        IPromise<LogicResponse> performed;
        try
        {
            performed = operation.Perform();
        }
        catch
        {
            Restore(snapshot);
            throw;
        }

        performed.Then(response =>
        {
            var saved = false;
            try
            {
                // the record and the operation's entry in the action log are stored as one change: a crash between
                // the two would keep the progress and never tell the server of it
                var batch = BeginBatch();
                try
                {
                    try { Save(); }
                    catch (SettingsStoreException ex) { OnSaveFailed(ex); }
                    saved = true;
                    operation.HandleResponse(response);
                    Game.Server.LogAction(operation);
                }
                finally
                {
                    // what was written is committed also when something above threw, and the caller gets its answer
                    try { batch?.Dispose(); }
                    catch (SettingsStoreException ex) { OnSaveFailed(ex); }
                    if (saved) result.Resolve(response);
                }
                Debug.Log(TAG + "response : " + KeyMask.Mask(DataJson.Serialize(operation.ResponseObject)));
                Game.User.Update(response);
            }
            catch (Exception ex)
            {
                if (!saved) Restore(snapshot);
                Debug.LogError(TAG + "ERROR : " + (operation.ResponseObject?.ToString() ?? response?.ToString()) + " " + ex);
                throw;
            }
        });
        return result;
    }

    private static IDisposable? BeginBatch()
    {
        try { return PlayerPrefs.Store.BeginBatch(); }
        catch (SettingsStoreException ex)
        {
            Debug.LogWarning(TAG + "the record and its log entry are stored one by one: " + ex.Message);
            return null;
        }
    }

    private void Restore(string? snapshot) =>
        UserData = snapshot is null ? null : DataJson.Deserialize<ServerUserData>(snapshot);

    /// <summary>
    /// The energy the four record members describe: the extra units plus the refilled units, at most the capacity.
    /// Full capacity when no refill time is set. 64-bit arithmetic, so it stays right past 2038.
    /// </summary>
    public static int EnergyOf(int max, int time, int add, long timeWhenFull)
    {
        if (time == 0) return add + max;
        return add + (int)Math.Min(max, (Now - timeWhenFull) / time);
    }
}
