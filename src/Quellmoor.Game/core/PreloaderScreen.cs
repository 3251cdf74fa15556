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
    /// <summary>The texture the picture is filmed into; released with the screen, so its targets are freed at once.</summary>
    public RenderTexture? picture;
    /// <summary>The "Loading…" line, hidden when start-up fails.</summary>
    public Text? loadingText;
    /// <summary>The card that holds the failure's texts.</summary>
    public GameObject? failurePanel;

    /// <summary>The steps of start-up, run after the bar's first move, as many a frame as fit its budget.</summary>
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

    /// <summary>
    /// The milliseconds of steps one frame may run: after a step, the next runs in the same frame while the frame's
    /// steps have taken less, so start-up is not stretched to a frame per step, and the bar still moves each frame
    /// one runs long. Two 60 Hz frames' worth: the screen still moves some 30 times a second while loading, and
    /// start-up draws and presents fewer frames that nobody waits to see. Zero runs one step per frame.
    /// </summary>
    public double frameBudgetMs = 33;

    private IEnumerator Run()
    {
        OnProgress(10, STEP_TIME);
        yield return null;
        var steps = sequence(this);
        var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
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
            if (Passes(steps.Current) && System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < frameBudgetMs) continue;
            yield return steps.Current;
            frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        resultPromise!.Resolve();
    }

    /// <summary>Whether a step's wait is over already: a plain frame, or a condition that holds now.</summary>
    private static bool Passes(object? wait) => wait switch
    {
        null => true,
        WaitUntil until => until.Predicate(),
        WaitWhile whileTrue => !whileTrue.Predicate(),
        _ => false,
    };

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
        Move(time);
    }

    /// <summary>Animates the bar from where it stands to <see cref="progress"/> over <paramref name="time"/> seconds.</summary>
    private void Move(float time)
    {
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

    /// <summary>The longest the bar takes for the rest of its way once the game has loaded.</summary>
    public const float FINISH_TIME = 0.05f;

    public void DestroyWhenComplete()
    {
        needToDestroy = true;
        // the game is ready: the bar runs the rest of its way at once rather than keep the player waiting for it
        if (tween is { } running && running.Duration - running.Elapsed > FINISH_TIME) Move(FINISH_TIME);
        DestroyCheck();
    }

    protected override void OnDestroy()
    {
        if (art is not null) Destroy(art);
        picture?.Release();
    }

    private void DestroyCheck()
    {
        if (needToDestroy && tween is null) Destroy(gameObject);
    }
}
