using System.Runtime.CompilerServices;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>
/// <c>await MainThreadHop.Resume()</c> continues on the main thread: at once when already there,
/// else at the next drain of the main-thread queue (once per frame).
/// </summary>
internal static class MainThreadHop
{
    public static Awaitable Resume() => default;

    internal readonly struct Awaitable : INotifyCompletion
    {
        public bool IsCompleted => ThreadUtility.IsMainThread;

        public Awaitable GetAwaiter() => this;

        public void OnCompleted(Action continuation) => ThreadUtility.ExecuteOnMainThread(continuation);

        public void GetResult()
        {
        }
    }
}

/// <summary>The HTTP clients of cross-promotion: one per target or source, with the platform's defaults (kept per engine runtime).</summary>
internal static class CrossPromoHttp
{
    private static readonly RuntimeScoped<Settings> s_settings = new(() => new Settings());

    /// <summary>Time-out of every request; the platform default unless a test shortens it.</summary>
    internal static TimeSpan Timeout
    {
        get => s_settings.Current.Timeout;
        set => s_settings.Current.Timeout = value;
    }

    /// <summary>Spacing of the queue request's retries comes from this clock (tests advance a manual one).</summary>
    internal static TimeProvider Clock
    {
        get => s_settings.Current.Clock;
        set => s_settings.Current.Clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static HttpClient Create(bool followRedirects) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = followRedirects }) { Timeout = Timeout };

    private sealed class Settings
    {
        public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

        public TimeProvider Clock { get; set; } = TimeProvider.System;
    }
}
