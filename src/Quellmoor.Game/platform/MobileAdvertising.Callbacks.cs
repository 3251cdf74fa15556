/*
 * Turns the advert network's events into log lines, state changes and the next load. Start
 * subscribes each format before its first load, so the outcome of that load is already heard. From
 * then on the format keeps itself going: a failed load, or the closing of a video or interstitial,
 * schedules another load through Later. The banner handlers also set the flags that
 * OnUserDataUpdate reads to show or hide it.
 */
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

// The network's events. Each handler runs its work on the main thread; reloads wait on real time.
public sealed partial class MobileAdvertising
{
    // a late callback of a network that outlived this component finds nothing to do
    private void OnMain(Action work) => Game.ExecuteOnMainThread(() => { if (!IsDestroyed) work(); });

    /// <summary>
    /// The component can be destroyed during the wait, so that is checked again when the delay
    /// ends. Without a runtime the work is dropped, not kept.
    /// </summary>
    private void Later(float seconds, Action work)
    {
        if (IsDestroyed || Runtime is not { } rt) return;
        rt.Tweens.DelayedCall(seconds, () => { if (!IsDestroyed) work(); });
    }

    /// <summary>
    /// Call once per advert object: reloads reuse the same object, and a second subscription would
    /// double every handler.
    /// </summary>
    private void SubscribeReward(IRewardedVideoAd ad)
    {
        ad.Loaded += () => OnMain(() => Debug.Log(TAG + "Reward Loaded"));
        ad.FailedToLoad += message => OnMain(() =>
        {
            Debug.Log(TAG + "Reward Load failed: " + message);
            Later(REWARD_RETRY_DELAY, LoadReward);
        });
        ad.Opening += () => OnMain(() => Debug.Log(TAG + "Reward opened"));
        ad.Started += () => OnMain(() => Debug.Log(TAG + "Reward Started"));
        ad.Completed += () => OnMain(() => Debug.Log(TAG + "Reward Completed"));
        ad.Rewarded += reward => OnMain(() =>
        {
            Debug.Log(TAG + "Reward rewarded " + reward.Amount + " " + reward.Type);
            CompleteReward();
        });
        // Closing leaves the stored callback alone, so a reward event that arrives after it can
        // still pay out.
        ad.Closed += () => OnMain(() =>
        {
            Debug.Log(TAG + "Reward closed");
            Later(REWARD_NEXT_DELAY, LoadReward);
        });
        ad.LeavingApplication += () => OnMain(() => Debug.Log(TAG + "HandleRewardBasedVideoLeftApplication event received"));
    }

    // a second reward event of the same video finds nothing to call
    private void CompleteReward()
    {
        // Both fields are cleared before the call because the callback may start another video
        // through ShowRewardAd; clearing afterwards would wipe that video's type and callback.
        var callback = OnCompleteReward;
        var started = lastRewardType is not null;
        lastRewardType = null;
        OnCompleteReward = null;
        if (started && callback is not null) callback(true);
    }

    private void SubscribeInterstitial(IInterstitialAd ad)
    {
        ad.Loaded += () => OnMain(() => Debug.Log(TAG + "Interstitial Loaded"));
        ad.FailedToLoad += message => OnMain(() =>
        {
            Debug.Log(TAG + "Interstitial Load Failed : " + message);
            Later(INTERSTITIAL_RETRY_DELAY, LoadInterstitial);
        });
        ad.Opening += () => OnMain(() => Debug.Log(TAG + "Interstitial Opened"));
        ad.Closed += () => OnMain(() =>
        {
            Debug.Log(TAG + "Interstitial Closed");
            Later(INTERSTITIAL_NEXT_DELAY, LoadInterstitial);
        });
        ad.LeavingApplication += () => OnMain(() => Debug.Log(TAG + "Interstitial leaving application"));
    }

    private void SubscribeBanner(IBannerAd ad)
    {
        ad.Loaded += () => OnMain(() =>
        {
            Debug.Log(TAG + "Banner Loaded");
            // Set before OnUserDataUpdate, which shows the banner only when this flag is true.
            IsBannerLoaded = true;
            OnUserDataUpdate(null);
            SendBannerFinished();
        });
        ad.FailedToLoad += _ => OnMain(() =>
        {
            Debug.Log(TAG + "Banner failed");
            IsBannerLoaded = false;
            // OnUserDataUpdate returns early while there is no user data, so the flag is cleared
            // here as well.
            IsBannerShown = false;
            OnUserDataUpdate(null);
            Later(BANNER_RETRY_DELAY, LoadBanner);
        });
        ad.Opening += () => OnMain(() => Debug.Log(TAG + "Banner Ad Opened"));
        ad.Closed += () => OnMain(() => Debug.Log(TAG + "Banner Ad Closed"));
        ad.LeavingApplication += () => OnMain(() => Debug.Log(TAG + "Banner Ad leaving application"));
    }

    /// <summary>Every loaded banner counts as a finished banner advert for the player's record.</summary>
    private static void SendBannerFinished()
    {
        if (!Game.HasInstance || Game.Instance.GameLogic is not { } logic) return;
        logic.Request(new AdFinishOperation(new AdFinishOperation.Request { adid = UserAdType.BANNER.Id }));
    }
}
