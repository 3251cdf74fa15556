namespace Quellmoor.Gameplay;

/// <summary>
/// A moving piece of the tower that sleeps lightly far from the character (<see cref="Dormancy"/>): its
/// <see cref="Run"/> comes one frame in <see cref="Dormancy.EVERY"/> there, with the time of the frames it skipped,
/// and every frame near the character. A piece that <see cref="HoldsWhileFar"/> does not run at all while far,
/// and the time passes it by.
/// </summary>
public abstract class DormantBehaviour : Component
{
    private DormantClock clock;

    /// <summary>Whether it was far from the character this frame.</summary>
    protected bool IsFar { get; private set; }

    /// <summary>True while it has nothing to do (no speed, dead): then it is not even asked where it is.</summary>
    protected virtual bool Idle => false;

    protected virtual bool HoldsWhileFar => false;

    /// <summary>Every frame it is not idle, before it runs or sleeps: what must follow its distance at once.</summary>
    protected virtual void Sense(bool far) { }

    /// <summary>Moves it on by <paramref name="dt"/> seconds.</summary>
    protected abstract void Run(float dt);

    protected sealed override void Update()
    {
        if (Idle) return;
        IsFar = Dormancy.IsFar(transform.position.Y);
        Sense(IsFar);
        if (HoldsWhileFar)
        {
            if (!IsFar) Run(Time.deltaTime);
            return;
        }
        if (clock.Tick(this, Time.deltaTime, out var dt, IsFar)) Run(dt);
    }
}
