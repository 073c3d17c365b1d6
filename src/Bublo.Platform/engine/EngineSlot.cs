namespace Bublo.Platform.Engine;

/// <summary>
/// One value behind a static name, kept per engine. A static front-end (an <c>Instance</c>, a replaceable reader)
/// declares its own <c>sealed class XSlot : EngineSlot&lt;T&gt; { }</c> and reaches it through
/// <see cref="Engine.Scoped{T}"/>, so two engines in one process never see each other's.
/// </summary>
public class EngineSlot<T>
{
    public T? Value;

    public void Set(T? value) => Value = value;

    /// <summary>Forgets the value when it is <paramref name="value"/> (an instance leaving).</summary>
    public void ClearIf(T value)
    {
        if (EqualityComparer<T>.Default.Equals(Value, value)) Value = default;
    }

    public void Clear() => Value = default;
}
