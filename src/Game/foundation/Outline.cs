using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Foundation;

/// <summary>
/// The look switch of a stackable item: outlined (a brighter colour) while it lies in the world,
/// normal once stacked. Our renderers have one colour, which stands for the material.
/// </summary>
public sealed class Outline : Behaviour
{
    /// <summary>The first mesh renderer below the item, taken at creation.</summary>
    public MeshRenderer? meshRenderer { get; private set; }

    public Color StackLogMat { get; set; } = Color.White;

    public Color StackLogOutlineMat { get; set; } = Color.White;

    /// <summary>The cuttable that dropped the item, or null.</summary>
    public CuttableBase? Cuttable { get; private set; }

    public void SetOutlineMaterial(bool isOutlineMat)
    {
        meshRenderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (meshRenderer != null)
        {
            meshRenderer.Color = isOutlineMat ? StackLogOutlineMat : StackLogMat;
        }
    }

    public void Initialize(CuttableBase cuttable) => Cuttable = cuttable;

    public void SendToPool()
    {
    }

    protected override void Awake() => meshRenderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
}
