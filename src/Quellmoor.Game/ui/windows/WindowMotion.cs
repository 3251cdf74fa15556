using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// The animator every window template gets: "Hidden" until the trigger "Open", then the opening (the card pops up
/// from 85 % with a little overshoot while everything fades in), "Idle" while open, and the closing (a quick shrink
/// and fade) on the trigger "Close". The clips report <see cref="WindowState.Process"/> when they begin and
/// <see cref="WindowState.Open"/> / <see cref="WindowState.Close"/> when they end. Runs on real time, so windows
/// animate while the game is paused.
/// </summary>
public static class WindowMotion
{
    public const float OPEN_SECONDS = 0.28f;
    public const float CLOSE_SECONDS = 0.18f;
    private const float HiddenScale = 0.85f;

    /// <param name="root">The window's object; gets the animator.</param>
    /// <param name="fade">The group whose alpha fades (the dim and the card).</param>
    /// <param name="card">The part that pops (the card).</param>
    /// <param name="window">Receives the states.</param>
    public static Animator Attach(GameObject root, CanvasGroup fade, Transform card, AbstractWindow window)
    {
        var animator = root.AddComponent<Animator>();
        animator.useUnscaledTime = true;
        void Pose(float scale, float alpha)
        {
            card.localScale = new Vector3(scale, scale, 1);
            fade.alpha = alpha;
        }

        var hidden = new AnimationClip("Hidden", 1f, loop: true).Track(_ => Pose(HiddenScale, 0));
        var open = new AnimationClip(WindowAnimations.Open, OPEN_SECONDS).Track(t =>
            Pose(HiddenScale + (1 - HiddenScale) * Easing.Evaluate(Ease.OutBack, t), Easing.Evaluate(Ease.OutQuad, Math.Min(1, t * 1.6f))));
        var idle = new AnimationClip(WindowAnimations.Idle, 1f, loop: true).Track(_ => Pose(1, 1));
        var close = new AnimationClip(WindowAnimations.Close, CLOSE_SECONDS).Track(t =>
            Pose(1 - 0.1f * Easing.Evaluate(Ease.InQuad, t), 1 - Easing.Evaluate(Ease.InQuad, t)));

        animator.AddState("Hidden", hidden);
        animator.AddState(WindowAnimations.Open, open)
            .AddEvent(0, () => window.SetState(WindowState.Process))
            .AddEvent(1, () => window.SetState(WindowState.Open));
        animator.AddState(WindowAnimations.Idle, idle);
        animator.AddState(WindowAnimations.Close, close)
            .AddEvent(0, () => window.SetState(WindowState.Process))
            .AddEvent(1, () => window.SetState(WindowState.Close));
        animator.defaultState = "Hidden";

        animator.AddAnyStateTransition(WindowAnimations.Open).WhenTrigger(WindowAnimations.Open);
        animator.AddAnyStateTransition(WindowAnimations.Close).WhenTrigger(WindowAnimations.Close);
        animator.AddAnyStateTransition(WindowAnimations.Idle).WhenTrigger(WindowAnimations.Idle);
        animator.AddTransition(WindowAnimations.Open, WindowAnimations.Idle).AfterExitTime(1f);
        window.AnimatorController = animator;
        return animator;
    }
}
