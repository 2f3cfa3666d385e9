using Tolvane.Engine.Routines;

namespace Quenmar.HyperCasual;

/// <summary>The one-step routine the SDK and its stand-ins start everywhere: wait, then act.</summary>
public static class WaitThen
{
    /// <summary>A routine that waits for <paramref name="wait"/> and then runs <paramref name="action"/>.</summary>
    public static IEnumerator<Wait> Run(Wait wait, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return wait;
        action();
    }
}
