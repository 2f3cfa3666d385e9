namespace Quenmar.HyperCasual.Plugins;

/// <summary>The social network's SDK, a third-party SDK bound per runtime. Main thread.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it is up, on the main thread.</summary>
    void Init(string appId, bool status, bool cookie, bool logging, bool frictionlessRequests, string locale, Action onInitComplete);

    void SetDataProcessingOptions(string[] options);

    void SetAdvertiserTrackingEnabled(bool enabled);
}
