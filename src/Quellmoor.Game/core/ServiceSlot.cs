namespace Quellmoor.Core;

/// <summary>
/// One service of the container. <see cref="Required"/> is what callers that cannot do without the service read:
/// when nothing is installed it throws <see cref="ServiceMissingException"/> naming the accessor, instead of letting
/// the call pass unnoticed. A slot made with a default (a "none installed" object, such as no advertising on a
/// machine without an advert network) is never empty.
/// Main thread only, like the rest of the container.
/// </summary>
public sealed class ServiceSlot<T> where T : class
{
    private readonly T? fallback;
    private T? value;

    public ServiceSlot(string accessor, T? fallback = null)
    {
        Accessor = accessor;
        this.fallback = fallback;
    }

    /// <summary>The name of the static accessor on <see cref="Game"/> ("Windows"), for the error.</summary>
    public string Accessor { get; }

    /// <summary>The installed service, or the slot's default, or nothing. Setting null puts the default back.</summary>
    public T? Value
    {
        get => value ?? fallback;
        set => this.value = value;
    }

    public bool IsInstalled => value is not null;

    public T Required => Value ?? throw new ServiceMissingException("Game." + Accessor + " (" + typeof(T).Name + ") is not installed");

    /// <summary>
    /// Installs <paramref name="service"/> until the returned scope is disposed, which puts back whatever was
    /// installed before. The one way tests install a fake.
    /// </summary>
    public IDisposable Use(T service)
    {
        var before = value;
        value = service ?? throw new ArgumentNullException(nameof(service));
        return new Restore(this, before);
    }

    private sealed class Restore(ServiceSlot<T> slot, T? before) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            slot.value = before;
        }
    }
}

/// <summary>A caller needed a service of <see cref="Game"/> that nothing installed.</summary>
public sealed class ServiceMissingException(string message) : InvalidOperationException(message);
