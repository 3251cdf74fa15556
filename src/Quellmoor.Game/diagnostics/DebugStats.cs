/*
 * In a debug run, Awake shows the panel, fills it through Refresh and subscribes to user-data
 * updates, each of which calls Refresh again until OnDestroy unsubscribes.
 */
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Diagnostics;

/// <summary>
/// A small panel with the player's id, shown only in development builds and kept current as the player's record
/// changes.
/// </summary>
public sealed class DebugStats : Component
{
    public GameObject? panel;
    public Text? uidText;
    /// <summary>
    /// Set only after the listener is added, so OnDestroy skips removal where the debug branch
    /// never ran.
    /// </summary>
    private bool listening;

    protected override void Awake()
    {
        Debug.Log("info");
        Util.IfDebug(() =>
        {
            panel?.SetActive(true);
            Refresh();
            Debug.Log("sds");
            EventManager.Instance.AddListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdated);
            listening = true;
        });
    }

    protected override void OnDestroy()
    {
        if (listening && EventManager.HasInstance) EventManager.Instance.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdated);
    }

    private void OnUserDataUpdated(GameEvents.UserDataUpdateEvent? e) => Refresh();

    public void Refresh()
    {
        if (uidText is null) return;
        // Without a game or user data this is null, which concatenates as nothing: the label reads
        // "UID: []".
        var uid = Game.HasInstance ? Game.Instance.UserData?.Uid : null;
        uidText.text = "UID: [" + uid + "]";
    }
}
