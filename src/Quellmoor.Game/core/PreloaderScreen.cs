using System.Collections;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;

namespace Quellmoor.Core;

/// <summary>
/// The loading screen: a bar whose width grows to <see cref="FULL_WIDTH"/> units and a percentage text. The bar
/// never moves back; the screen removes itself once the game has loaded and the bar has finished moving.
/// </summary>
public sealed class PreloaderScreen : Component
{
    public const float FULL_WIDTH = 878f;
    public const float STEP_TIME = 0.5f;

    public RectTransform progressImage = null!;
    public Text text = null!;
    public Promise? resultPromise;
    public int progress;
    public bool needToDestroy;
    public Tween? tween;
    /// <summary>Where a failed start-up says so (hidden until then), and the log line of the failure under it.</summary>
    public Text? failureText, failureDetail;
    /// <summary>The objects that film the screen's picture; they go with the screen.</summary>
    public GameObject? art;
    /// <summary>The "Loading…" line, hidden when start-up fails.</summary>
    public Text? loadingText;
    /// <summary>The card that holds the failure's texts.</summary>
    public GameObject? failurePanel;

    /// <summary>The steps of start-up, run one per frame after the bar's first move.</summary>
    public Func<PreloaderScreen, IEnumerator> sequence = StartupSequence.Run;

    protected override void Awake()
    {
        if (text is not null) text.text = "0%";
    }

    /// <summary>Runs the start-up sequence; the promise resolves after its last step and is never rejected.</summary>
    public IPromise Load()
    {
        resultPromise = new Promise { Name = "preloader" };
        StartCoroutine(Run());
        return resultPromise;
    }

    private IEnumerator Run()
    {
        OnProgress(10, STEP_TIME);
        yield return null;
        var steps = sequence(this);
        while (true)
        {
            bool moved;
            try { moved = steps.MoveNext(); }
            catch (Exception ex)
            {
                // a failed step ends start-up where it stands: the screen stays and the promise stays pending
                Debug.LogException(ex);
                if (Game.HasInstance) Game.Instance.StartupFailure = ex;
                ShowFailure(ex);
                yield break;
            }
            if (!moved) break;
            yield return steps.Current;
        }
        resultPromise!.Resolve();
    }

    /// <summary>The longest log line the failed screen shows.</summary>
    public const int DETAIL_LENGTH = 160;

    /// <summary>A failed start-up stays on this screen: it says so in the player's language and shows the failure's line.</summary>
    private void ShowFailure(Exception ex)
    {
        failurePanel?.SetActive(true);
        loadingText?.gameObject.SetActive(false);
        if (failureText is not null)
        {
            failureText.text = StartTexts.Get(Content.LocalizationKeys.LoadingFailed);
            failureText.gameObject.SetActive(true);
        }
        if (failureDetail is not null)
        {
            var line = ex.GetType().Name + ": " + ex.Message.Split('\n', 2)[0].Trim();
            failureDetail.text = line.Length > DETAIL_LENGTH ? line[..(DETAIL_LENGTH - 1)] + "…" : line;
            failureDetail.gameObject.SetActive(true);
        }
    }

    public void OnProgress(int newProgress, float time)
    {
        progress = Math.Max(progress, newProgress);
        tween?.Kill(false);
        var from = progressImage.sizeDelta.X;
        var to = progress / 100f * FULL_WIDTH;
        var rt = Runtime ?? throw new InvalidOperationException("the loading screen is not in a scene");
        tween = rt.Tweens.To(from, to, time, SetWidth).SetEase(Ease.Linear);
        tween.OnComplete(() =>
        {
            tween = null;
            DestroyCheck();
        });
    }

    private void SetWidth(float w)
    {
        progressImage.sizeDelta = new System.Numerics.Vector2(w, progressImage.sizeDelta.Y);
        text.text = (int)Math.Floor(w * 100 / FULL_WIDTH) + "%";
    }

    public void DestroyWhenComplete()
    {
        needToDestroy = true;
        DestroyCheck();
    }

    protected override void OnDestroy()
    {
        if (art is not null) Destroy(art);
    }

    private void DestroyCheck()
    {
        if (needToDestroy && tween is null) Destroy(gameObject);
    }
}
