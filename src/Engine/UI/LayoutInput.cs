using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>Setters of values a canvas's layout reads: a real change marks the object so its canvas is laid out again.</summary>
internal static class LayoutInput
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        owner.MarkChanged();
    }
}
