using Tolvane.Engine.Core;

namespace Quenmar.HyperCasual;

/// <summary>The SDK's own lines, at their level, in the current runtime's engine log (dropped with no runtime).</summary>
internal static class SdkLog
{
    public static void Info(string message) => Runtime.CurrentOrNull?.Log.Info(message);

    public static void Warning(string message) => Runtime.CurrentOrNull?.Log.Warning(message);

    public static void Error(string message) => Runtime.CurrentOrNull?.Log.Error(message);
}
