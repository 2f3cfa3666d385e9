/*
 * Logs through a type without a namespace, so tests can filter that category.
 */
using Veltrix.Logging;

#pragma warning disable CA1050 // Deliberately outside any namespace: the logger's category of such code is its type name.
public static class GlobalLogSource
{
    public static void Emit(string message) => Log.Info(message);
}
#pragma warning restore CA1050
