namespace Norvik.CrossPromo;

/// <summary>The cross-promotion package's own copy of the safe-area fitter; it behaves as <see cref="Norvik.SafeAreaResizer"/>.</summary>
public sealed class SafeAreaResizer : Norvik.SafeAreaResizer
{
}
