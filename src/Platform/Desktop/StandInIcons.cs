using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Platform.Desktop;

/// <summary>The stand-ins' own icons, so a simulated ad draws its badges whatever game runs.</summary>
public static class StandInIcons
{
    /// <summary>Play triangle on a red badge: a video creative.</summary>
    public static readonly IconId Play = new("StandIn.Play");

    /// <summary>A red cross: the close button of a fullscreen ad.</summary>
    public static readonly IconId Close = new("StandIn.Close");

    public static void Register(IconRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var red = new Color(0.86f, 0.16f, 0.16f);
        registry.Register(Play,
        [
            IconPart.RoundRect(red, 0.04f, 0.16f, 0.92f, 0.68f, 0.16f),
            IconPart.Tri(Color.White, new(0.38f, 0.30f), new(0.38f, 0.70f), new(0.70f, 0.50f)),
        ]);
        var cross = new Color(0.85f, 0.20f, 0.20f);
        registry.Register(Close,
        [
            .. IconPart.Quad(cross, new(0.10f, 0.22f), new(0.22f, 0.10f), new(0.90f, 0.78f), new(0.78f, 0.90f)),
            .. IconPart.Quad(cross, new(0.78f, 0.10f), new(0.90f, 0.22f), new(0.22f, 0.90f), new(0.10f, 0.78f)),
        ]);
    }
}
