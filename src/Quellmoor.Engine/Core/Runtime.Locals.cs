namespace Quellmoor.Engine.Core;

public sealed partial class Runtime
{
    private readonly Dictionary<Type, object> locals = new();

    /// <summary>
    /// This runtime's own <typeparamref name="T"/>, made on first use: state that a system keeps for one world,
    /// where a static would carry it over into the next world (the next test, the next headless run). It goes with
    /// the runtime.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        if (locals.TryGetValue(typeof(T), out var state)) return (T)state;
        var made = new T();
        locals[typeof(T)] = made;
        return made;
    }
}
