namespace Quellmoor.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/>: one clip, a speed, its events and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<AnimationEvent> events = new();

    internal AnimatorState(string name, AnimationClip clip) { this.name = name; this.clip = clip; }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float speed { get; set; } = 1f;
    public bool loop => clip.isLooping;

    /// <summary>
    /// Calls <paramref name="callback"/> when the state's time passes <paramref name="normalizedTime"/> (0..1): once
    /// per pass of the clip, so once per loop for a looping clip. An event at 0 fires when the state is entered.
    /// </summary>
    public AnimatorState AddEvent(float normalizedTime, Action callback)
    {
        if (normalizedTime < 0 || normalizedTime > 1) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "events sit in 0..1");
        events.Add(new AnimationEvent(normalizedTime, callback, null));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Like <see cref="AddEvent(float, Action)"/>, calling a method by name on the animator's object (with no argument).</summary>
    public AnimatorState AddEvent(float normalizedTime, string methodName)
    {
        if (normalizedTime < 0 || normalizedTime > 1) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "events sit in 0..1");
        events.Add(new AnimationEvent(normalizedTime, null, methodName));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }
}

internal readonly record struct AnimationEvent(float time, Action? callback, string? method);

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

internal readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold, bool trigger = false);

/// <summary>
/// A move to another state, taken when every condition holds (and, with an exit time, once the state's
/// normalised time reached it). A transition with no condition needs an exit time. Taking a transition consumes
/// the triggers it tested.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { source = from; destination = to; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    /// <summary>Normalised time (of the current pass for looping states) before which the transition waits; null for none.</summary>
    public float? exitTime { get; private set; }
    /// <summary>For any-state transitions: may it fire while already in the destination.</summary>
    public bool canTransitionToSelf { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; set; }

    public AnimatorTransition WhenTrigger(string trigger) { conditions.Add(new(trigger, AnimatorConditionMode.If, 0, true)); return this; }
    public AnimatorTransition WhenBool(string name, bool value) { conditions.Add(new(name, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0)); return this; }
    public AnimatorTransition WhenFloatGreater(string name, float threshold) { conditions.Add(new(name, AnimatorConditionMode.Greater, threshold)); return this; }
    public AnimatorTransition WhenFloatLess(string name, float threshold) { conditions.Add(new(name, AnimatorConditionMode.Less, threshold)); return this; }
    public AnimatorTransition WhenInt(string name, AnimatorConditionMode mode, int value) { conditions.Add(new(name, mode, value)); return this; }
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { exitTime = normalizedTime; return this; }
}

/// <summary>What the animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}
