using Veltrix.Configuration;

namespace Veltrix.Utilities;

/// <summary>
/// Raises framework misuse errors, or, with the "throwExceptions" switch of the "diagnostics"
/// section off, only reports them. Until <see cref="Initialize"/> runs (first step of the
/// framework's start) errors are only reported.
/// </summary>
public static class Exceptions
{
    public const string ThrowExceptionsPropertyPath = "throwExceptions";

    private static readonly RuntimeScoped<Switch> s_switches = new(() => new Switch());

    /// <summary>Raised with the error that was not thrown (any thread), for the current runtime.</summary>
    public static event Action<Exception>? WouldThrow
    {
        add => HandlerList.Add(ref s_switches.Current.WouldThrow, value);
        remove => HandlerList.Remove(ref s_switches.Current.WouldThrow, value);
    }

    public static bool ThrowExceptions => s_switches.Current.ThrowExceptions;

    /// <summary>Reads and follows the switch in <paramref name="diagnosticsConfig"/> (absent: on).</summary>
    public static void Initialize(PropertyTree? diagnosticsConfig)
    {
        var property = diagnosticsConfig?.GetProperty(ThrowExceptionsPropertyPath) ?? new SmartProperty<string>("true");
        var state = s_switches.Current;
        lock (state)
        {
            if (state.Observed is not null)
            {
                state.Observed.ValueChanged -= state.OnValueChanged;
            }

            state.Observed = property;
            property.ValueChanged += state.OnValueChanged;
        }

        state.OnValueChanged(property.Value);
    }

    public static void Deinitialize()
    {
        var state = s_switches.Current;
        lock (state)
        {
            if (state.Observed is not null)
            {
                state.Observed.ValueChanged -= state.OnValueChanged;
                state.Observed = null;
            }
        }
    }

    /// <summary>Throws <paramref name="exception"/>, or reports it and returns when the switch is off.</summary>
    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var state = s_switches.Current;
        if (state.ThrowExceptions)
        {
            throw exception;
        }

        Volatile.Read(ref state.WouldThrow)?.Invoke(exception);
        Logging.EngineOutput.WriteDirect(Logging.Severity.Error, "Exception has not been thrown! " + exception.Message, null);
    }

    /// <summary>One runtime's switch and the configuration value it follows.</summary>
    private sealed class Switch
    {
        public Action<Exception>? WouldThrow;
        public SmartProperty<string>? Observed;
        private volatile bool _throwExceptions;

        public bool ThrowExceptions => _throwExceptions;

        public void OnValueChanged(string? value) =>
            _throwExceptions = value is null || string.Equals(value.ToLowerInvariant(), "true", StringComparison.Ordinal);
    }
}
