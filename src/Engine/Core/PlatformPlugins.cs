namespace Tolvane.Engine.Core;

/// <summary>
/// The one seam for native plug-ins and third-party SDKs. A plug-in's interface lives in the
/// layer that calls it (never in the game); the platform binds an implementation per runtime at
/// start-up, in one place (the desktop: <c>DesktopPlatform.Install</c>), and callers read it with
/// <see cref="Get{T}"/>. Nothing is found by scanning types. Without a binding a caller gets null
/// and goes on without the plug-in.
/// </summary>
public static class PlatformPlugins
{
    /// <summary>Binds <paramref name="plugin"/> as the <typeparamref name="T"/> of <paramref name="runtime"/>; null unbinds. Main thread.</summary>
    public static void Install<T>(Runtime runtime, T? plugin)
        where T : class => Slot<T>.Value.Install(runtime, plugin);

    /// <summary>The <typeparamref name="T"/> bound for the current runtime, or null.</summary>
    public static T? Get<T>()
        where T : class => Slot<T>.Value.Current;

    private static class Slot<T>
        where T : class
    {
        public static readonly RuntimeSlot<T> Value = new();
    }
}
