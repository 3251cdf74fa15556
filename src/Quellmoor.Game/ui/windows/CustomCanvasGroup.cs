using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// A window's canvas group. While <see cref="InFocus"/> is true the group shows at <see cref="ControlledAlpha"/> and
/// takes the pointer; out of focus it is invisible and lets the pointer through.
/// </summary>
public sealed class CustomCanvasGroup
{
    private readonly CanvasGroup group;

    public CustomCanvasGroup(CanvasGroup group)
    {
        this.group = group;
        InFocus.Subscribe(Apply);
    }

    public ReactiveProperty<bool> InFocus { get; } = new(true);
    public float ControlledAlpha { get; set; } = 1f;

    public float Alpha { get => group.alpha; set => group.alpha = value; }
    public bool Interactable { get => group.interactable; set => group.interactable = value; }
    public bool IsRaycasting { get => group.blocksRaycasts; set => group.blocksRaycasts = value; }

    private void Apply(bool focus)
    {
        group.alpha = focus ? ControlledAlpha : 0f;
        group.interactable = focus;
        group.blocksRaycasts = focus;
    }
}

/// <summary>A window's animator: the triggers the window sends and the state it plays.</summary>
public sealed class CustomAnimator
{
    public CustomAnimator(Animator? animator) => Animator = animator;

    public Animator? Animator { get; }

    /// <summary>False when the template has no animator: the window then opens and closes at once.</summary>
    public bool Exists => Animator is not null && !Animator.IsDestroyed;

    public void SetTrigger(string trigger) => Animator?.SetTrigger(trigger);

    public string? CurrentState => Animator?.currentStateName;
}
