using System.Globalization;
using Tolvane.Engine.Core;
using Veltrix.Utilities;

namespace Veltrix.Logging;

/// <summary>Severity of a log entry; filters are masks, and an entry passes when the AND is not zero.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}

/// <summary>The filter of one category: a dot-separated namespace prefix, or namespace, class and method.</summary>
public sealed class CategoryConfig
{
    /// <summary>Every severity (all bits but the sign), as defaults write it.</summary>
    public const Severity AnySeverity = (Severity)int.MaxValue;

    public string category = string.Empty;
    public Severity logTypeFilter = AnySeverity;
    public uint minimumPriority;
    public bool readOnlyCategory;

    public static Severity EvaluateSeverityFilter(bool info, bool warning, bool error) =>
        (info ? Severity.Info : Severity.None) | (warning ? Severity.Warning : Severity.None) | (error ? Severity.Error : Severity.None);

    public static Severity EvaluateSeverityFilter(bool[] flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        if (flags.Length != 3)
        {
            throw new ArgumentException($"`flags` must hold 3 values (info, warning, error), but holds {flags.Length}.", nameof(flags));
        }

        return EvaluateSeverityFilter(flags[0], flags[1], flags[2]);
    }
}

/// <summary>What an output configuration supplies: the output type, its severity mask and category filters.</summary>
public interface ILoggerOutputConfig
{
    IReadOnlyList<CategoryConfig>? Categories { get; }

    Severity TypeFilter { get; }

    Type OutputProviderType { get; }

    bool DisableBuiltInOutput { get; }
}

/// <summary>Where accepted text goes.</summary>
public interface ILoggerOutput
{
    void Log(string message, uint priority, Severity severity);

    void Log(string message, uint priority, Severity severity, EngineObject? context);
}

/// <summary>Supplies an output configuration and tells when it changed (new, then old).</summary>
public interface ILoggerOutputConfigLoader
{
    bool AutogenerateCategories { get; }

    event Action<ILoggerOutputConfig, ILoggerOutputConfig>? LoggerOutputConfigChangedFrom;

    ILoggerOutputConfig? Load();
}

/// <summary>A format and its arguments, formatted only for an output that accepts the entry.</summary>
public readonly struct MessageArgs
{
    public const short ArrayCount = 32767;

    public MessageArgs(string format, object? arg0)
        : this(format, arg0, null, null, 1, null)
    {
    }

    public MessageArgs(string format, object? arg0, object? arg1)
        : this(format, arg0, arg1, null, 2, null)
    {
    }

    public MessageArgs(string format, object? arg0, object? arg1, object? arg2)
        : this(format, arg0, arg1, arg2, 3, null)
    {
    }

    public MessageArgs(string format, object?[]? parameters)
        : this(format, null, null, null, ArrayCount, parameters)
    {
    }

    private MessageArgs(string format, object? arg0, object? arg1, object? arg2, short argsCount, object?[]? parameters)
    {
        Format = format ?? string.Empty;
        Arg0 = arg0;
        Arg1 = arg1;
        Arg2 = arg2;
        ArgsCount = argsCount;
        Parameters = parameters;
    }

    public string Format { get; }

    public object? Arg0 { get; }

    public object? Arg1 { get; }

    public object? Arg2 { get; }

    public short ArgsCount { get; }

    public object?[]? Parameters { get; }

    /// <summary>The formatted text; a format that does not fit its arguments is returned unchanged.</summary>
    public string GetMessage()
    {
        try
        {
            var culture = CultureInfo.InvariantCulture;
            return ArgsCount switch
            {
                1 => string.Format(culture, Format, Arg0),
                2 => string.Format(culture, Format, Arg0, Arg1),
                3 => string.Format(culture, Format, Arg0, Arg1, Arg2),
                ArrayCount => string.Format(culture, Format, Parameters ?? []),
                _ => Format,
            };
        }
        catch (FormatException)
        {
            return Format;
        }
    }

    public override string ToString() => GetMessage();
}

/// <summary>The built-in configuration: every severity to the engine console, no categories.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public IReadOnlyList<CategoryConfig>? Categories => null;

    public Severity TypeFilter => CategoryConfig.AnySeverity;

    public Type OutputProviderType => typeof(EngineOutput);

    public bool DisableBuiltInOutput => false;
}

/// <summary>The engine console (the runtime's <see cref="Tolvane.Engine.Diagnostics.EngineLog"/>; standard error without a runtime).</summary>
[FormerlyKnownAs("Tolvane.Framework.Logging.EngineOutput")]
public sealed class EngineOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity) => WriteDirect(severity, message, null);

    public void Log(string message, uint priority, Severity severity, EngineObject? context) => WriteDirect(severity, message, context);

    /// <summary>Writes to the engine console, bypassing filters (errors that must not be lost, logging during the logger's own set-up).</summary>
    public static void WriteDirect(Severity severity, string message, EngineObject? context)
    {
        var text = context is null ? message : message + " (" + context + ")";
        var log = Runtime.CurrentOrNull?.Log;
        if (log is null)
        {
            if (severity is Severity.Error or Severity.Warning)
            {
                Console.Error.WriteLine(text);
            }

            return;
        }

        switch (severity)
        {
            case Severity.Error:
                log.Error(text);
                break;
            case Severity.Warning:
                log.Warning(text);
                break;
            case Severity.Info:
                log.Info(text);
                break;
        }
    }
}

/// <summary>The process's standard output: one line per Info, Warning or Error entry.</summary>
[FormerlyKnownAs("Tolvane.Framework.Logging.ConsoleOutput")]
public sealed class ConsoleOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity)
    {
        if (severity is Severity.Info or Severity.Warning or Severity.Error)
        {
            Console.Out.WriteLine(message);
        }
    }

    public void Log(string message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);
}
