/*
 * Builds one text from a message, or from an invariant-culture format, and passes it through Write
 * to SdkLog.Info.
 */
using System.Globalization;

namespace Quenmar.HyperCasual.Utils;

/// <summary>The SDK's public log helper: every level goes to the engine's ordinary (information) log.</summary>
public static class Log
{
    public static void Info(object? message) => Write(message?.ToString());

    public static void Warning(object? message) => Write(message?.ToString());

    public static void Error(object? message) => Write(message?.ToString());

    /// <summary>
    /// A null item in args formats as empty text, not as the word Null.
    /// </summary>
    public static void InfoFormat(string format, params object?[] args) => Write(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// A null message, or one whose ToString gives null, is logged as Null; an empty string stays
    /// empty.
    /// </summary>
    private static void Write(string? text) => SdkLog.Info(text ?? "Null");
}
