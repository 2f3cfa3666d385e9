/*
 * Gives the program static Info, Warning and Error calls and passes them to the logger of the
 * current runtime. The public log methods differ only in severity, defaults and message form: each
 * packs its input into a LogMessage and ends in Write, which asks GetLogger for the logger and
 * turns to EngineOutput when there is none. Configuration and CanDisplayLog calls go through
 * GetLogger too. The shared state is one LoggerSlot per runtime, which holds the logger and also
 * serves as the lock for building and replacing it. No set-up call is needed; IsCreated and
 * Replace are the members that do not trigger a build.
 */
using Tolvane.Engine.Core;
using Veltrix.Utilities;

namespace Veltrix.Logging;

/// <summary>
/// The framework's logging facade. The <see cref="Logger"/> is built on first use; while it is being
/// built (its loaders read configuration, which logs) entries go straight to the engine console.
/// Texts, builders and format arguments are evaluated only for outputs that accept the entry.
/// Each engine runtime has its own logger, built from its own configuration.
/// </summary>
public static class Log
{
    /// <summary>
    /// Holds slots rather than loggers, because the slot has to exist before its logger does: it is
    /// the object that threads lock while the logger is built or swapped. The factory makes an
    /// empty slot, so creating one reads no configuration and logs nothing.
    /// </summary>
    private static readonly RuntimeScoped<LoggerSlot> s_loggers = new(() => new LoggerSlot());

    /// <summary>False until the logger exists (and while it is being built).</summary>
    public static bool IsCreated => Volatile.Read(ref s_loggers.Current.Logger) is not null;

    /// <summary>
    /// Both accessors go through GetLogger, so even reading this property can trigger the build;
    /// check IsCreated first where that matters.
    /// </summary>
    public static bool AutogenerateCategories
    {
        // Answers true when the logger is still under construction and its real setting cannot be
        // asked.
        get => GetLogger()?.AutogenerateCategories ?? true;
        set
        {
            // During the build there is no logger to receive the value, so an assignment made then
            // has no effect.
            if (GetLogger() is { } logger)
            {
                logger.AutogenerateCategories = value;
            }
        }
    }

    /// <summary>The logger (built on first use); none while it is being built.</summary>
    public static Logger? Logger => GetLogger();

    /// <summary>
    /// The config goes to the logger of the runtime that is current at the call; other runtimes do
    /// not see it. A call made from within the logger's own construction finds no logger and does
    /// nothing.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => GetLogger()?.AddConfig(config);

    /// <summary>
    /// Builds the logger if needed, as AddConfig does, so that a removal also applies to configs
    /// the logger loads for itself.
    /// </summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => GetLogger()?.RemoveConfig(config);

    /// <summary>
    /// Lets a caller skip costly preparation before logging. The fallback is true because Write
    /// prints entries without any filter while the logger is missing, so the answer matches what
    /// would happen to the entry.
    /// </summary>
    public static bool CanDisplayLog(Severity severity) => GetLogger()?.CanDisplayLog(severity) ?? true;

    public static bool CanDisplayLog(uint priority, Severity severity) => GetLogger()?.CanDisplayLog(priority, severity) ?? true;

    /// <summary>
    /// Asks about one output configuration instead of the logger as a whole; a null configuration
    /// is handed on as it is, and the logger decides what it means.
    /// </summary>
    public static bool CanDisplayLog(Logger.OutputConfiguration? configuration, Severity severity) => GetLogger()?.CanDisplayLog(configuration, severity) ?? true;

    public static bool CanDisplayLog(Logger.OutputConfiguration? configuration, uint priority, Severity severity) =>
        GetLogger()?.CanDisplayLog(configuration, priority, severity) ?? true;

    /// <summary>
    /// Takes a ready object, so any work to make the message, such as string interpolation, is done
    /// before the call even if no output accepts it. Use the builder or format overloads for costly
    /// texts.
    /// </summary>
    public static void Info(object? message) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(message));

    /// <summary>
    /// The second argument's type picks the overload: a uint is a priority, an EngineObject a
    /// context. A constant such as 2 converts to uint by itself, but an int variable needs a cast.
    /// </summary>
    public static void Info(object? message, uint priority) => Write(Severity.Info, priority, null, new LogMessage(message));

    public static void Info(object? message, EngineObject? context) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(message));

    public static void Info(object? message, uint priority, EngineObject? context) => Write(Severity.Info, priority, context, new LogMessage(message));

    /// <summary>
    /// A lambda binds here rather than to the object overload. The builder may never run when no
    /// output accepts the entry, so it must not do work the program depends on.
    /// </summary>
    public static void Info(Func<string> messageBuilder) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(messageBuilder));

    public static void Info(Func<string> messageBuilder, uint priority) => Write(Severity.Info, priority, null, new LogMessage(messageBuilder));

    public static void Info(Func<string> messageBuilder, EngineObject? context) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(messageBuilder));

    public static void Info(Func<string> messageBuilder, uint priority, EngineObject? context) => Write(Severity.Info, priority, context, new LogMessage(messageBuilder));

    /// <summary>
    /// The forms with one to three arguments spare the call site a params array; value types are
    /// still boxed to object. The compiler prefers them to the params form when the arguments are
    /// passed one by one.
    /// </summary>
    public static void InfoFormat(string format, object? arg0) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void InfoFormat(string format, object? arg0, object? arg1) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void InfoFormat(string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    /// <summary>
    /// Used for four or more arguments, for none, or for a ready object array. A single object?[]
    /// binds here and not to arg0, so its items fill {0}, {1} and so on instead of the array
    /// filling {0}.
    /// </summary>
    public static void InfoFormat(string format, params object?[] args) => Write(Severity.Info, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, args)));

    /// <summary>
    /// Priority comes before the format here, unlike in Info, because whatever follows the format
    /// counts as a format argument. InfoFormat(2, "{0}/{1}", 3, 10) has priority 2 and fills in 3
    /// and 10, while InfoFormat("{0}", 3, 2u) would treat 2u as the argument for {1}.
    /// </summary>
    public static void InfoFormat(uint priority, string format, object? arg0) => Write(Severity.Info, priority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1) => Write(Severity.Info, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Info, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void InfoFormat(uint priority, string format, params object?[] args) => Write(Severity.Info, priority, null, new LogMessage(new MessageArgs(format, args)));

    /// <summary>
    /// The context also has to come first: an EngineObject placed after the format would be taken
    /// as a format argument and the entry would carry no context.
    /// </summary>
    public static void InfoFormat(EngineObject? context, string format, object? arg0) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0)));

    public static void InfoFormat(EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void InfoFormat(EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void InfoFormat(EngineObject? context, string format, params object?[] args) => Write(Severity.Info, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, args)));

    /// <summary>
    /// When both are given, the order is priority, context, format; no overload takes them the
    /// other way round.
    /// </summary>
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg0) => Write(Severity.Info, priority, context, new LogMessage(new MessageArgs(format, arg0)));

    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Info, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Info, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[] args) => Write(Severity.Info, priority, context, new LogMessage(new MessageArgs(format, args)));

    /// <summary>
    /// The Warning group repeats the Info overloads one for one with another severity. A new or
    /// changed signature has to be made in all three groups to keep them interchangeable.
    /// </summary>
    public static void Warning(object? message) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(message));

    public static void Warning(object? message, uint priority) => Write(Severity.Warning, priority, null, new LogMessage(message));

    public static void Warning(object? message, EngineObject? context) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(message));

    public static void Warning(object? message, uint priority, EngineObject? context) => Write(Severity.Warning, priority, context, new LogMessage(message));

    /// <summary>
    /// The closure captures variables, not their values, so a variable changed before the builder
    /// runs shows its later value in the text.
    /// </summary>
    public static void Warning(Func<string> messageBuilder) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(messageBuilder));

    public static void Warning(Func<string> messageBuilder, uint priority) => Write(Severity.Warning, priority, null, new LogMessage(messageBuilder));

    public static void Warning(Func<string> messageBuilder, EngineObject? context) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(messageBuilder));

    public static void Warning(Func<string> messageBuilder, uint priority, EngineObject? context) => Write(Severity.Warning, priority, context, new LogMessage(messageBuilder));

    public static void WarningFormat(string format, object? arg0) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void WarningFormat(string format, object? arg0, object? arg1) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void WarningFormat(string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void WarningFormat(string format, params object?[] args) => Write(Severity.Warning, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, args)));

    public static void WarningFormat(uint priority, string format, object? arg0) => Write(Severity.Warning, priority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1) => Write(Severity.Warning, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Warning, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void WarningFormat(uint priority, string format, params object?[] args) => Write(Severity.Warning, priority, null, new LogMessage(new MessageArgs(format, args)));

    public static void WarningFormat(EngineObject? context, string format, object? arg0) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0)));

    public static void WarningFormat(EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void WarningFormat(EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void WarningFormat(EngineObject? context, string format, params object?[] args) => Write(Severity.Warning, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, args)));

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg0) => Write(Severity.Warning, priority, context, new LogMessage(new MessageArgs(format, arg0)));

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Warning, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Warning, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[] args) => Write(Severity.Warning, priority, context, new LogMessage(new MessageArgs(format, args)));

    /// <summary>
    /// An exception can be passed as the message; it binds to the object parameter, as there is no
    /// overload of its own for exceptions.
    /// </summary>
    public static void Error(object? message) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(message));

    public static void Error(object? message, uint priority) => Write(Severity.Error, priority, null, new LogMessage(message));

    public static void Error(object? message, EngineObject? context) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(message));

    public static void Error(object? message, uint priority, EngineObject? context) => Write(Severity.Error, priority, context, new LogMessage(message));

    public static void Error(Func<string> messageBuilder) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(messageBuilder));

    public static void Error(Func<string> messageBuilder, uint priority) => Write(Severity.Error, priority, null, new LogMessage(messageBuilder));

    public static void Error(Func<string> messageBuilder, EngineObject? context) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(messageBuilder));

    public static void Error(Func<string> messageBuilder, uint priority, EngineObject? context) => Write(Severity.Error, priority, context, new LogMessage(messageBuilder));

    public static void ErrorFormat(string format, object? arg0) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void ErrorFormat(string format, object? arg0, object? arg1) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    /// <summary>
    /// LocalizedText.UpdateValue lands here after a FormatException: the parameter count fills {0},
    /// the key {1} and the exception's message {2}.
    /// </summary>
    public static void ErrorFormat(string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void ErrorFormat(string format, params object?[] args) => Write(Severity.Error, Logger.DefaultPriority, null, new LogMessage(new MessageArgs(format, args)));

    public static void ErrorFormat(uint priority, string format, object? arg0) => Write(Severity.Error, priority, null, new LogMessage(new MessageArgs(format, arg0)));

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1) => Write(Severity.Error, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Error, priority, null, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void ErrorFormat(uint priority, string format, params object?[] args) => Write(Severity.Error, priority, null, new LogMessage(new MessageArgs(format, args)));

    public static void ErrorFormat(EngineObject? context, string format, object? arg0) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0)));

    /// <summary>
    /// LocalizedTextSetter.Initialize uses this form, passing itself as context so that the entry
    /// is tied to the component whose old key could not be moved.
    /// </summary>
    public static void ErrorFormat(EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void ErrorFormat(EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void ErrorFormat(EngineObject? context, string format, params object?[] args) => Write(Severity.Error, Logger.DefaultPriority, context, new LogMessage(new MessageArgs(format, args)));

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg0) => Write(Severity.Error, priority, context, new LogMessage(new MessageArgs(format, arg0)));

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1) => Write(Severity.Error, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1)));

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg0, object? arg1, object? arg2) => Write(Severity.Error, priority, context, new LogMessage(new MessageArgs(format, arg0, arg1, arg2)));

    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[] args) => Write(Severity.Error, priority, context, new LogMessage(new MessageArgs(format, args)));

    /// <summary>Puts <paramref name="logger"/> in place of the current one (tests; none rebuilds on next use).</summary>
    internal static void Replace(Logger? logger)
    {
        // Reads the slot once, so that the object locked and the field written belong to the same
        // runtime.
        var slot = s_loggers.Current;
        // Waits for a build running on another thread. Without the lock that build could finish
        // later and overwrite the replacement with its own logger.
        lock (slot)
        {
            // Volatile because GetLogger and IsCreated read the field without the lock. A thread
            // that fetched the previous logger just before this still writes its entry there.
            Volatile.Write(ref slot.Logger, logger);
        }
    }

    /// <summary>
    /// The single exit of all log methods, so a rule meant for every entry belongs here.
    /// </summary>
    private static void Write(Severity severity, uint priority, EngineObject? context, in LogMessage message)
    {
        // Null comes back only to the thread that is building the logger; other threads wait in
        // GetLogger until the build ends.
        var logger = GetLogger();
        if (logger is null)
        {
            // No output settings exist yet, so the text is evaluated at once and printed whatever
            // its severity. The priority is dropped, as WriteDirect takes none.
            EngineOutput.WriteDirect(severity, message.Evaluate(), context);
            return;
        }

        // The message is handed on unevaluated, which leaves it to the logger whether the text is
        // ever built.
        logger.Log(severity, priority, context, message);
    }

    /// <summary>
    /// Double-checked creation: a read without the lock serves the usual case, and the lock is
    /// taken only while no logger is set. Returns null only to a call nested inside the logger's
    /// own constructor.
    /// </summary>
    private static Logger? GetLogger()
    {
        var slot = s_loggers.Current;
        // Pairs with the volatile writes, so a thread that sees the reference also sees the
        // finished object behind it.
        var logger = Volatile.Read(ref slot.Logger);
        if (logger is not null)
        {
            return logger;
        }

        lock (slot)
        {
            // Checked again under the lock for two cases. Another thread may have built the logger
            // while this one waited, or this same thread may be back here because the constructor
            // logged; C# locks let their owner enter again, so only the flag stops an endless
            // recursion.
            if (slot.Logger is not null || slot.Building)
            {
                // Gives the finished logger in the first case and null in the second, which sends
                // the nested entry down Write's direct path.
                return slot.Logger;
            }

            // Must be set before the constructor runs, since the nested log calls come from inside
            // it.
            slot.Building = true;
            try
            {
                logger = new Logger();
                // Stored only after the constructor has returned, so the path without the lock can
                // never hand out a half-built logger.
                Volatile.Write(ref slot.Logger, logger);
                return logger;
            }
            finally
            {
                // Runs on failure too. If the constructor throws, the exception reaches the
                // caller, the slot stays empty and the next call tries to build again; a flag left
                // set would keep the runtime on direct output for good.
                slot.Building = false;
            }
        }
    }

    /// <summary>One runtime's logger; locked while it is being built.</summary>
    private sealed class LoggerSlot
    {
        /// <summary>
        /// A field and not a property, because Volatile.Read and Volatile.Write need a reference to
        /// it.
        /// </summary>
        public Logger? Logger;
        /// <summary>
        /// Read and written only under the slot's lock, so it needs no volatile access. It is reset
        /// before the lock is released, hence only the building thread ever sees it true.
        /// </summary>
        public bool Building;
    }
}
