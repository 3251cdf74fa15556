using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// Base of the seven windows that show how a level attempt went. Each holds the attempt's statistics, cannot be
/// closed with the back key, counts its numbers up, and asks for a between-levels advert once it has closed.
/// </summary>
public abstract class ResultWindow : AbstractWindow
{
    /// <summary>Full width of a progress bar, in interface units.</summary>
    public const float PROGRESS_WIDTH = 607f;
    public const float COUNT_SECONDS = 0.5f;

    public RoundStats Stats = new(1);

    public override bool BackAvaialable { get; set; } = false;

    /// <summary>The advert placement asked for once the window has closed.</summary>
    protected abstract UserAdType ClosingAd { get; }

    /// <summary>Stores the attempt and keeps the back key from closing the window.</summary>
    public virtual void Init(RoundStats stats)
    {
        Stats = stats;
        BackAvaialable = false;
    }

    protected override void OnHide()
    {
        base.OnHide();
        if (HasUser) Game.User.Ads.ShowAd(ClosingAd);
    }

    /// <summary>Leaves for the map and closes.</summary>
    public override void OnExitClick()
    {
        if (HasUser) Game.Instance.ToMainMap();
        base.OnExitClick();
    }

    /// <summary>Starts a new attempt at <paramref name="levelId"/> through the level road.</summary>
    protected static void StartLevel(int levelId)
    {
        if (HasUser) Game.Instance.LevelStart(new RoundStats(levelId));
    }

    protected static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as "mm:ss".</summary>
    public static string TimeForm(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// After <paramref name="delay"/> seconds, counts from <paramref name="start"/> to <paramref name="end"/> over
    /// <paramref name="time"/> seconds into the label: in "mm:ss" with <paramref name="isTimeFormat"/>, else in
    /// decimal, localized through <paramref name="langKey"/> when one is given. Stops once the label is gone.
    /// </summary>
    protected void TweenText(Text? text, string? langKey, int start, int end, float time, float delay, bool isTimeFormat = false)
    {
        if (text is null || Runtime is null) return;
        void Write(float v)
        {
            if (text.IsDestroyed) return;
            var n = (int)MathF.Round(v);
            var s = isTimeFormat ? TimeForm(n) : Number(n);
            text.text = langKey is null ? s : L(langKey, s);
        }
        Runtime.Tweens.To(start, end, time, Write).SetDelay(delay).SetUpdate(true).SetTarget(this);
    }

    /// <summary>The bar starts empty and "0%".</summary>
    protected static void ResetProgress(Image? bar, Text? percent)
    {
        if (percent is not null) percent.text = "0%";
        if (bar is not null) SetWidth(bar, 0);
    }

    /// <summary>Counts the percentage up to the attempt's progress while the bar grows to match, over half a second.</summary>
    protected void AnimateProgress(Image? bar, Text? percent)
    {
        var progress = Math.Clamp(Stats.FinalProgress, 0, 1);
        TweenText(percent, Content.LocalizationKeys.Percent, 0, (int)MathF.Floor(progress * 100), COUNT_SECONDS, 0);
        if (bar is null || Runtime is null) return;
        var from = UiKit.Rect(bar.gameObject).sizeDelta.X;
        Runtime.Tweens.To(from, progress * PROGRESS_WIDTH, COUNT_SECONDS, w =>
        {
            if (bar.IsDestroyed) return;
            SetWidth(bar, w);
            if (percent is not null && !percent.IsDestroyed) percent.text = Number((int)MathF.Floor(w * 100 / PROGRESS_WIDTH)) + "%";
        }).SetUpdate(true).SetTarget(this);
    }

    private static void SetWidth(Image bar, float width)
    {
        var rt = UiKit.Rect(bar.gameObject);
        rt.sizeDelta = new System.Numerics.Vector2(width, rt.sizeDelta.Y);
        bar.gameObject.SetActive(width > 0.5f);
    }

    /// <summary>The player's current character on a preview; none before the record is loaded.</summary>
    protected static Item? CurrentSkin => HasUser ? Game.User.CurrentBallSkin ?? Game.Static.Items.DefaultSkin : null;

    protected override void OnDispose()
    {
        Runtime?.Tweens.Kill(this);
        base.OnDispose();
    }
}
