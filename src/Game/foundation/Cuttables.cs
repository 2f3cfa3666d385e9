using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Foundation;

/// <summary>A tree: drops logs; trees with <see cref="Index"/> 1 and 2 lead the first map's chopping tutorial.</summary>
public sealed class TreeCuttable : CuttableBase
{
    public const string istutorialCompletedKey = "istutorialCompletedKey";

    /// <summary>1 and 2 mark the two trees of the chopping tutorial; 0 any other tree.</summary>
    public int Index { get; set; }

    /// <summary>The chopping tutorial's arrow step is done (stored, read as set when equal to 1).</summary>
    public static bool IsTutorialCompleted
    {
        get => DataManager.GetFlag(istutorialCompletedKey);
        set => DataManager.SetFlag(istutorialCompletedKey, value);
    }

    /// <summary>
    /// The base cut; then on map 0, once per installation, when this cut felled the tree with
    /// <see cref="Index"/> 1: the arrow moves to the tree with <see cref="Index"/> 2 (the arrow is
    /// dropped quietly when there is no such tree), both trees take <see cref="Index"/> 0 and the
    /// step is stored as done.
    /// </summary>
    public override void Cut(bool isNarrativeCutting)
    {
        var felling = IsCuttable && tempPartList.Count == 1;
        base.Cut(isNarrativeCutting);
        if (!felling || DataManager.MapLevel != 0 || IsTutorialCompleted || Index != 1)
        {
            return;
        }

        var second = EnvironmentManager.Instance?.CuttableList.OfType<TreeCuttable>().FirstOrDefault(t => t != null && t.Index == 2);
        var tutorial = TutorialManager.Instance;
        if (tutorial != null)
        {
            tutorial.DestroyArrowObj();
            if (second != null && tutorial.ArrowTemplate is { } template)
            {
                var rotation = Rotation.Euler(0f, -90f, 0f);
                var arrow = Instantiate(template, second.Transform.Position + (0.2f * Vector3.UnitY) + (10f * Vector3.UnitX), rotation);
                tutorial.tutoArrowObj = arrow;
                arrow.GetComponent<TutorialArrow>()?.Initialize();
            }
        }

        Index = 0;
        if (second != null)
        {
            second.Index = 0;
        }

        IsTutorialCompleted = true;
    }

    protected override void Awake()
    {
        CollectableObjectType = CollectableObjectType.Log;
        SetPieceValues(rotateSpeed: 1f, intervalDelay: 0.25f, jumpDuration: 1.75f, jumpForce: 6f, itemJumpForce: 6.5f);
    }

    protected override void Start()
    {
        base.Start();
        navMeshSizeAfterCut = Vector3.Zero;
        if (IsTutorialCompleted)
        {
            Index = 0;
        }
    }
}

/// <summary>A cotton bush: drops cotton; its stump keeps a thin obstacle.</summary>
public sealed class CottonCuttable : CuttableBase
{
    protected override void Awake()
    {
        CollectableObjectType = CollectableObjectType.Cotton;
        SetPieceValues(rotateSpeed: 1.23f, intervalDelay: 0.25f, jumpDuration: 1f, jumpForce: 2f, itemJumpForce: 4f);
    }

    protected override void Start()
    {
        base.Start();
        navMeshSizeAfterCut = new Vector3(0.5f, 4.41f, 0.5f);
    }
}

/// <summary>A scrap pile: drops scrap.</summary>
public sealed class ScrapCuttable : CuttableBase
{
    protected override void Awake()
    {
        CollectableObjectType = CollectableObjectType.Scrap;
        SetPieceValues(rotateSpeed: 1.23f, intervalDelay: 0f, jumpDuration: 1f, jumpForce: 2f, itemJumpForce: 4f);
    }

    protected override void Start()
    {
        base.Start();
        navMeshSizeAfterCut = Vector3.Zero;
    }
}
