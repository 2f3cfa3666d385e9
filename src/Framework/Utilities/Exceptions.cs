using Tolvane.Framework.Configuration;

namespace Tolvane.Framework.Utilities;

/// <summary>
/// Raises framework misuse errors, or, with the "throwExceptions" switch of the "diagnostics"
/// section off, only reports them. Until <see cref="Initialize"/> runs (first step of the
/// framework's start) errors are only reported.
/// </summary>
public static class Exceptions
{
    public const string ThrowExceptionsPropertyPath = "throwExceptions";

    private static readonly object s_gate = new();
    private static volatile bool s_throwExceptions;
    private static SmartProperty<string>? s_observed;

    /// <summary>Raised with the error that was not thrown (any thread).</summary>
    public static event Action<Exception>? WouldThrow;

    public static bool ThrowExceptions => s_throwExceptions;

    /// <summary>Reads and follows the switch in <paramref name="diagnosticsConfig"/> (absent: on).</summary>
    public static void Initialize(PropertyTree? diagnosticsConfig)
    {
        var property = diagnosticsConfig?.GetProperty(ThrowExceptionsPropertyPath) ?? new SmartProperty<string>("true");
        lock (s_gate)
        {
            if (s_observed is not null)
            {
                s_observed.ValueChanged -= OnValueChanged;
            }

            s_observed = property;
            property.ValueChanged += OnValueChanged;
        }

        OnValueChanged(property.Value);
    }

    public static void Deinitialize()
    {
        lock (s_gate)
        {
            if (s_observed is not null)
            {
                s_observed.ValueChanged -= OnValueChanged;
                s_observed = null;
            }
        }
    }

    /// <summary>Throws <paramref name="exception"/>, or reports it and returns when the switch is off.</summary>
    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (s_throwExceptions)
        {
            throw exception;
        }

        WouldThrow?.Invoke(exception);
        Logging.EngineOutput.WriteDirect(Logging.Severity.Error, "Exception has not been thrown! " + exception.Message, null);
    }

    private static void OnValueChanged(string? value) =>
        s_throwExceptions = value is null || string.Equals(value.ToLowerInvariant(), "true", StringComparison.Ordinal);
}
