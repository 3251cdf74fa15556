/*
 * Runs each start-up warm-up with two traps set: a settings store that throws on use, and a
 * listener that collects every log line. A warm-up passes only if it reports true and the list
 * stays empty. Store and listener are static, so both are put back in a finally block.
 */
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Game.Tests.Core;

/// <summary>The warm-ups run beside the window's opening, before the game exists: each must get through without touching the game's state.</summary>
public sealed class StartupWarmUpTests
{
    /// <summary>A store that fails every use, so that a warm-up reaching for the settings is caught.</summary>
    private sealed class UntouchableStore : ISettingsStore
    {
        private static Exception Touched() => new InvalidOperationException("the warm-up used the settings");
        public bool HasKey(string key) => throw Touched();
        public string GetString(string key, string defaultValue = "") => throw Touched();
        public int GetInt(string key, int defaultValue = 0) => throw Touched();
        public float GetFloat(string key, float defaultValue = 0f) => throw Touched();
        public void SetString(string key, string value) => throw Touched();
        public void SetInt(string key, int value) => throw Touched();
        public void SetFloat(string key, float value) => throw Touched();
        public void DeleteKey(string key) => throw Touched();
        public void DeleteAll() => throw Touched();
        /// <summary>
        /// Does not throw, since disposing a store neither reads nor writes a setting.
        /// </summary>
        public void Dispose() { }
    }

    public static TheoryData<string> WarmUps => new() { "start-up", "action-log upload" };

    [Theory]
    [MemberData(nameof(WarmUps))]
    public void It_runs_to_its_end_without_the_settings_and_logs_nothing(string warmUp)
    {
        var store = PlayerPrefs.Store;
        var lines = new List<string>();
        // Locks the list because a warm-up may log from a thread of its own.
        Debug.LogCallback capture = (m, _, _) => { lock (lines) lines.Add(m); };
        PlayerPrefs.Store = new UntouchableStore();
        Debug.MessageReceived += capture;
        try
        {
            // Requires true as well as no exception, so a warm-up that catches the store's error
            // and gives up early can still be caught.
            Assert.True(warmUp == "start-up" ? StartupWarmUp.Run() : Quellmoor.Network.UploadWarmUp.Run(), warmUp);
        }
        finally
        {
            Debug.MessageReceived -= capture;
            PlayerPrefs.Store = store;
        }
        Assert.Empty(lines);
    }
}
