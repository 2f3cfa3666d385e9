/*
 * Folds two host signals, pause and focus, into one active state and tells listeners when that
 * state flips. Both handlers go through one setter, which compares the combined state before and
 * after the write. Starting clears both flags without raising the event, and stopping unsubscribes
 * from the same host instance that was captured at start.
 */
using Veltrix.Engine;
using Veltrix.Services;

namespace Veltrix;

/// <summary>Follows the application's pause and focus through the per-frame host.</summary>
[RequiredServices(typeof(IBehaviourHostService))]
public sealed class ActivityService : CoreService, IActivityService
{
    private IBehaviourHostService? _host;
    private bool _paused;
    private bool _unfocused;

    public event Action<bool>? ActiveChanged;

    public bool IsActive => !_paused && !_unfocused;

    protected override void Initialize()
    {
        _paused = false;
        _unfocused = false;
        _host = Core.BehaviourHost;
        if (_host is not null)
        {
            _host.ApplicationPause += OnPause;
            _host.ApplicationFocus += OnFocus;
        }
    }

    protected override void Deinitialize()
    {
        if (_host is not null)
        {
            _host.ApplicationPause -= OnPause;
            _host.ApplicationFocus -= OnFocus;
            _host = null;
        }
    }

    private void OnPause(bool paused) => Set(ref _paused, paused);

    private void OnFocus(bool focused) => Set(ref _unfocused, !focused);

    private void Set(ref bool field, bool value)
    {
        var was = IsActive;
        field = value;
        // Pausing an already unfocused application changes a flag but not the result, so no event
        // is raised.
        if (IsActive != was)
        {
            ActiveChanged?.Invoke(IsActive);
        }
    }
}
