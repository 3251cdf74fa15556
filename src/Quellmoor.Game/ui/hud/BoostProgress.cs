using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// One power-up countdown bar: shown while the power-up runs, its fill running down from full to a sliver over the
/// power-up's seconds. A new start restarts it full.
/// </summary>
public sealed class BoostProgress : Component
{
    public const float END_FILL = 0.035f;

    public Image? Progress;
    public Tween? tween;

    public void StartTimer(int time)
    {
        if (Progress is not null) Progress.fillAmount = 1;
        Reset();
        gameObject.SetActive(true);
        var rt = Runtime;
        if (rt is null) return;
        tween = rt.Tweens.To(1f, END_FILL, Math.Max(0, time), SetFill).OnComplete(() =>
        {
            tween = null;
            if (!IsDestroyed) gameObject.SetActive(false);
        });
    }

    private void SetFill(float v)
    {
        if (Progress is not null && !Progress.IsDestroyed) Progress.fillAmount = v;
    }

    public void Reset()
    {
        gameObject.SetActive(false);
        tween?.Kill(false);
        tween = null;
    }

    protected override void OnDestroy()
    {
        tween?.Kill(false);
        tween = null;
    }
}
