namespace Quellmoor.Engine.Animation;

/// <summary>
/// A state machine of procedural clips, defined in code. Each frame (Update) it first takes at most one transition
/// whose conditions hold (any-state transitions before the current state's, each list in the order added), then
/// advances the current state's time by deltaTime × <see cref="speed"/> × the state's speed, fires the events whose
/// time was passed and samples the clip. Entering a state samples it at once. Triggers stay set until a transition
/// that tests them is taken or <see cref="ResetTrigger"/> clears them. Parameters need no declaring: an unset
/// parameter reads as false or 0.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxPassesPerStep = 64;
    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyTransitions = new();
    private readonly Dictionary<string, Parameter> parameters = new();
    private AnimatorState? current;
    private float normalized;
    private bool justEntered;
    private int stateSerial;

    private sealed class Parameter
    {
        public float number;
        public bool flag;
    }

    /// <summary>Multiplies every state's playback speed (0 pauses).</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Run on real time (interface animations during a pause).</summary>
    public bool useUnscaledTime { get; set; }
    /// <summary>The state entered at the first update; the first state added unless set.</summary>
    public string? defaultState { get; set; }

    /// <summary>Raised with the state's name whenever a state is entered (by a transition or <see cref="Play"/>).</summary>
    public event Action<string>? StateEntered;

    public IReadOnlyCollection<AnimatorState> States => states.Values;
    public string? currentStateName => current?.name;

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        if (states.ContainsKey(name)) throw new ArgumentException($"state \"{name}\" already exists", nameof(name));
        var s = new AnimatorState(name, clip);
        states.Add(name, s);
        defaultState ??= name;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public AnimatorState GetState(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no state \"{name}\" in the animator of {gameObject?.name}", nameof(name));

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(GetState(from), GetState(to));
        GetState(from).transitions.Add(t);
        return t;
    }

    /// <summary>A transition that can fire from whatever state is playing (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, GetState(to));
        anyTransitions.Add(t);
        return t;
    }

    /// <summary>Switches to a state now, at the given normalised time, and samples it.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Enter(GetState(stateName), normalizedTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo() =>
        current is null ? new AnimatorStateInfo("", 0, 0, false) : new AnimatorStateInfo(current.name, normalized, current.clip.length, current.loop);

    public void SetTrigger(string name) => Param(name).flag = true;
    public void ResetTrigger(string name) => Param(name).flag = false;
    public bool GetTrigger(string name) => parameters.TryGetValue(name, out var p) && p.flag;
    public void SetBool(string name, bool value) => Param(name).flag = value;
    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.flag;
    public void SetFloat(string name, float value) => Param(name).number = value;
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.number : 0f;
    public void SetInteger(string name, int value) => Param(name).number = value;
    public int GetInteger(string name) => parameters.TryGetValue(name, out var p) ? (int)MathF.Round(p.number) : 0;

    private Parameter Param(string name)
    {
        if (!parameters.TryGetValue(name, out var p)) parameters[name] = p = new Parameter();
        return p;
    }

    protected override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>One update by <paramref name="deltaTime"/> seconds (the component's Update calls it each frame).</summary>
    public void Step(float deltaTime)
    {
        if (current is null)
        {
            if (defaultState is null || !states.TryGetValue(defaultState, out var first)) return;
            Enter(first, 0);
        }
        TryTransition();
        Advance(Math.Max(0, deltaTime) * Math.Max(0, speed));
    }

    private void TryTransition()
    {
        foreach (var t in anyTransitions)
        {
            if (t.destination == current && !t.canTransitionToSelf) continue;
            if (Ready(t)) { Take(t); return; }
        }
        foreach (var t in current!.transitions)
            if (Ready(t)) { Take(t); return; }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.conditions.Count == 0 && t.exitTime is null) return false;
        if (t.exitTime is { } exit && !PastExitTime(exit)) return false;
        foreach (var c in t.conditions)
        {
            parameters.TryGetValue(c.parameter, out var p);
            bool flag = p?.flag ?? false;
            float number = p?.number ?? 0f;
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => flag,
                AnimatorConditionMode.IfNot => !flag,
                AnimatorConditionMode.Greater => number > c.threshold,
                AnimatorConditionMode.Less => number < c.threshold,
                AnimatorConditionMode.Equals => MathF.Round(number) == c.threshold,
                AnimatorConditionMode.NotEqual => MathF.Round(number) != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool PastExitTime(float exit)
    {
        if (normalized < exit) return false;
        if (!current!.loop || normalized < 1) return true;
        // later passes of a loop wait for the same point of the pass (an exit time of 1 means any pass end)
        var frac = exit - MathF.Floor(exit);
        return frac == 0 || normalized - MathF.Floor(normalized) >= frac;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (c.trigger && parameters.TryGetValue(c.parameter, out var p)) p.flag = false;
        Enter(t.destination, t.offset);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        current = state;
        normalized = Math.Max(0, normalizedTime);
        justEntered = true;
        stateSerial++;
        Sample();
        StateEntered?.Invoke(state.name);
    }

    private void Advance(float dt)
    {
        var state = current!;
        var serial = stateSerial;
        var prev = normalized;
        var now = prev + dt * state.speed / state.clip.length;
        var inclusive = justEntered;
        justEntered = false;
        normalized = now;
        if (state.events.Count > 0)
        {
            var lastPass = state.loop ? Math.Min((int)MathF.Floor(now), (int)MathF.Floor(prev) + MaxPassesPerStep) : 0;
            for (var pass = state.loop ? (int)MathF.Floor(prev) : 0; pass <= lastPass; pass++)
            {
                foreach (var e in state.events)
                {
                    var at = pass + e.time;
                    if (at > now) break;
                    if (at < prev || (at == prev && !inclusive)) continue;
                    Fire(e);
                    if (serial != stateSerial) return; // an event switched state: the new state took over
                }
            }
        }
        Sample();
    }

    private void Sample()
    {
        var s = current!;
        var t = s.loop ? normalized - MathF.Floor(normalized) : Math.Min(normalized, 1f);
        if (Runtime is null)
        {
            s.clip.Sample(t);
            return;
        }
        // guarded in place: a delegate here would be an allocation every frame
        try { s.clip.Sample(t); }
        catch (Exception ex) { Core.Runtime.Report(ex, this); }
    }

    private void Fire(AnimationEvent e)
    {
        var rt = Runtime;
        if (e.callback is { } cb)
        {
            if (rt is null) cb(); else rt.Guard(this, cb);
        }
        else if (e.method is { } m) gameObject.SendMessage(m);
    }
}
