using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>The stand-still pads that open something: a green ring on the ground with the orange bar that fills round it.</summary>
public static class PadPrefabs
{
    /// <summary>Width (units) of a pad's ring and of its trigger.</summary>
    public const float PadSize = 2.6f;

    public static readonly Color RingColor = new(0.3f, 0.85f, 0.45f);

    public static readonly Color FillColor = new(1f, 0.62f, 0.12f);

    /// <summary>
    /// A store's pad where its pay spot stood (the spot hides once the store is built), tagged for the
    /// player's interaction trigger, hidden until the store is built.
    /// </summary>
    public static T StorePad<T>(UnlockableObjectBase store, Vector3 localPosition)
        where T : StorePad, new()
    {
        ArgumentNullException.ThrowIfNull(store);
        var pad = Child(store.SceneObject, "StorePad", localPosition);
        pad.Tag = PlayerDetectionNPayment.UpgrableBuildingActivationTag;
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PadSize, 2f, PadSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        var fill = Ring(pad, Vector3.Zero);
        var interaction = pad.AddComponent<T>();
        interaction.FillImage = fill;
        return interaction;
    }

    /// <summary>The ring on the ground at <paramref name="localPosition"/> under <paramref name="parent"/> and its empty radial bar, which it answers.</summary>
    public static Image Ring(SceneObject parent, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ring = Shape(parent, "Ring", PrimitiveShape.Cylinder, RingColor, new Vector3(PadSize, 0.05f, PadSize), localPosition + new Vector3(0f, 0.06f, 0f));
        ring.GetComponent<MeshRenderer>()!.CastsShadowBlob = false;
        var barObject = Child(parent, "Bar", localPosition + new Vector3(0f, 0.1f, 0f));
        barObject.Transform.LocalScale = new Vector3(0.011f);
        var canvas = barObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.FixedDirection;
        canvas.FacingDirection = -Vector3.UnitY;
        barObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        var fillObject = Child(barObject, "Fill", Vector3.Zero);
        fillObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        var fill = fillObject.AddComponent<Image>();
        fill.Shape = ImageShape.Ring;
        fill.RingThickness = 24f;
        fill.Color = FillColor;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        return fill;
    }
}
