using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the view, scaled from the reference resolution to the screen.</summary>
    ScreenSpace,

    /// <summary>A flat panel at the object's position in the world, drawn through the main camera.</summary>
    WorldSpace,
}

/// <summary>How a world-space canvas is turned each frame.</summary>
public enum CanvasFacing
{
    /// <summary>As the object's own rotation (the game may turn it).</summary>
    Transform,

    /// <summary>Parallel to the view plane of the main camera, so it always reads upright.</summary>
    Billboard,

    /// <summary>Its forward axis (pointing away from the reader) along <see cref="Canvas.FacingDirection"/>.</summary>
    FixedDirection,
}

/// <summary>
/// The root of a tree of UI elements. A screen-space canvas covers the screen: its rectangle is the
/// screen size over <see cref="ScaleFactor"/>, so children laid out for the reference resolution
/// (1080 x 1920 portrait) keep their proportions in any window. A world-space canvas is a panel of
/// <see cref="RectTransform.SizeDelta"/> canvas units centred on its pivot at the object's position;
/// one canvas unit is the object's lossy scale in world units (0.01 makes 100 units one metre).
/// Canvases inside another canvas are laid out as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private Vector3 _facingDirection = Vector3.UnitZ;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;
    private CanvasFacing _facing = CanvasFacing.Transform;
    private RectTransform? _rectTransform;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set => SetMapping(ref _renderMode, value);
    }

    /// <summary>Screen-space canvases draw in ascending order (later ones over earlier ones, then by creation).</summary>
    public int SortOrder { get; set; }

    /// <summary>The resolution the layout is authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), value, $"ReferenceResolution must be positive and finite, but is {value}.");
            }

            _referenceResolution = value;
        }
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a geometric blend. Default 0.5.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(MatchWidthOrHeight), value, $"MatchWidthOrHeight must be within 0..1, but is {value}.");
            }

            _matchWidthOrHeight = value;
        }
    }

    public CanvasFacing Facing
    {
        get => _facing;
        set => SetMapping(ref _facing, value);
    }

    /// <summary>The world direction a <see cref="CanvasFacing.FixedDirection"/> canvas faces away from the reader.</summary>
    public Vector3 FacingDirection
    {
        get => _facingDirection;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentOutOfRangeException(nameof(FacingDirection), value, $"FacingDirection must be a finite non-zero vector, but is {value}.");
            }

            SetMapping(ref _facingDirection, Vector3.Normalize(value));
        }
    }

    /// <summary>Pixels per canvas unit of a screen-space canvas, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Screen height in pixels at the last layout (to turn canvas y up into screen y down).</summary>
    internal float ScreenHeight { get; set; } = ScreenSurface.DefaultHeight;

    /// <summary>View depth of a world-space canvas at the last layout (world units; drawn far to near).</summary>
    public float ViewDepth { get; internal set; }

    internal long CreationIndex { get; private set; }

    /// <summary>The UI system's record of the last layout of this canvas.</summary>
    internal UISystem.CanvasLayout? Layout { get; set; }

    // Whether a canvas sits above this one, as of these ancestors and this set of canvases.
    internal long NestedStamp { get; set; } = -1;

    internal int NestedVersion { get; set; } = -1;

    internal bool Nested { get; set; }

    /// <summary>Changes of how the canvas maps to the screen (mode, facing): a layout's mapping made before is stale.</summary>
    internal int MappingVersion { get; private set; }

    /// <summary>Counts changes of the world pose values below (a new stamp that changed nothing counts none).</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>World position, lossy scale and (facing its transform) rotation, as of <see cref="PoseStamp"/>.</summary>
    internal Vector3 WorldPosition { get; private set; }

    internal Vector3 WorldScale { get; private set; }

    internal Quaternion WorldRotation { get; private set; } = Quaternion.Identity;

    internal long PoseStamp { get; private set; } = -1;

    // The view and root size the cull below was made for (with the pose version).
    internal int CulledPose { get; set; } = -1;

    internal int CulledView { get; set; } = -1;

    internal Vector2 CulledSize { get; set; }

    internal bool Culled { get; set; }

    /// <summary>The UI's pass that listed the canvas for drawing (0: not listed; negated once placed).</summary>
    internal int ListedPass { get; set; }

    public RectTransform RectTransform =>
        _rectTransform is { IsDestroyed: false } rt ? rt
        : _rectTransform = GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Canvas '{Name}' lost its RectTransform.");

    /// <summary>Pixels per canvas unit for a screen size: the blend of width and height ratios in log space.</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float match) =>
        ScreenSurface.ReferenceScale(screenSize.X, screenSize.Y, referenceResolution.X, referenceResolution.Y, match);

    /// <summary>A screen point (pixels, top-left, y down) in this screen-space canvas's units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => new(screenPoint.X / ScaleFactor, (ScreenHeight - screenPoint.Y) / ScaleFactor);

    /// <summary>A point of this screen-space canvas in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => new(canvasPoint.X * ScaleFactor, ScreenHeight - (canvasPoint.Y * ScaleFactor));

    private void SetMapping<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MappingVersion++;
        PoseStamp = -1;
        MarkChanged();
    }

    /// <summary>Reads the world pose again when <paramref name="stamp"/> (the transform's world stamp) moved.</summary>
    internal void ReadPose(long stamp)
    {
        if (stamp == PoseStamp)
        {
            return;
        }

        PoseStamp = stamp;
        var t = Transform;
        var position = t.Position;
        var scale = t.LossyScale;
        var rotation = _facing == CanvasFacing.Transform ? t.Rotation : Quaternion.Identity;
        if (position != WorldPosition || scale != WorldScale || rotation != WorldRotation)
        {
            WorldPosition = position;
            WorldScale = scale;
            WorldRotation = rotation;
            PoseVersion++;
        }
    }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }

        var ui = SceneObject.Runtime.GetSystem<UISystem>();
        CreationIndex = ui.NextCreationIndex();
        ui.Canvases.Add(this);
        ui.CanvasesChanged();
    }

    private protected override void DestroyRequested()
    {
        base.DestroyRequested();
        SceneObjectOrNull?.Runtime.GetSystem<UISystem>().CanvasesChanged();
    }

    protected internal override void OnDetached()
    {
        var ui = SceneObject.Runtime.GetSystem<UISystem>();
        ui.Canvases.Remove(this);
        ui.CanvasesChanged();
    }
}

/// <summary>Fades and disables a subtree: alphas multiply down the tree, and either flag off turns it off for all below.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;

    /// <summary>Opacity 0..1 multiplied into every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Alpha), value, "Alpha of a canvas group must be a number.");
            }

            LayoutInput.Set(this, ref _alpha, Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>False makes every button below not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets presses pass through every graphic below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => LayoutInput.Set(this, ref _blocksRaycasts, value);
    }
}

/// <summary>Clips the element's descendants (not the element itself) to its screen rectangle, as a scissor.</summary>
public sealed class RectMask : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => LayoutInput.Set(this, ref _enabled, value);
    }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
