using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly TestWorld W = new();

    protected TweenTestBase()
    {
        // The engine's very first frame has no delta; get it out of the way.
        W.Step();
    }

    protected TweenSystem Sys => TweenSystem.Install(W.Engine);

    protected Transform NewTransform(string name = "obj", Transform? parent = null) => W.Create(name, parent).Transform;

    public void Dispose() => W.Dispose();
}
