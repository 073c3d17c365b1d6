namespace Bublo.Platform.Engine;

/// <summary>
/// One value per engine behind a static name: static front-ends (an <c>Instance</c>, a static event, a
/// replaceable reader) keep what they point to here, so two engines in one process never see each other's.
/// Without a current engine it reads as the default and refuses writes.
/// </summary>
public sealed class EngineLocal<T>
{
    /// <summary>The value of <see cref="Engine.Current"/>.</summary>
    public T? Value
    {
        get => Get(Engine.Current);
        set => Set(Engine.Current ?? throw new InvalidOperationException("No engine is running."), value);
    }

    public T? Get(Engine? engine) =>
        engine != null && engine.Locals.TryGetValue(this, out var v) ? (T?)v : default;

    public void Set(Engine engine, T? value) => engine.Locals[this] = value;

    /// <summary>Forgets <paramref name="engine"/>'s value when it is <paramref name="value"/> (an instance leaving).</summary>
    public void ClearIf(Engine engine, T value)
    {
        if (EqualityComparer<T>.Default.Equals(Get(engine), value)) engine.Locals.TryRemove(this, out _);
    }

    /// <summary>Forgets the current engine's value (it reads as the default again).</summary>
    public void Clear() => Engine.Current?.Locals.TryRemove(this, out _);
}
