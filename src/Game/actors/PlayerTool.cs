using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>The tool models in the player's hands.</summary>
public sealed class PlayerTool : Behaviour
{
    public SceneObject? AxeTool { get; set; }

    public SceneObject? WrenchTool { get; set; }

    public SceneObject? GunTool { get; set; }

    public SceneObject? SickleTool { get; set; }

    /// <summary>The trail among the axe model's children, found at start.</summary>
    public Trail? AxeTrail { get; private set; }

    /// <summary>Hides the wrench and the sickle and stops the axe trail; the axe and gun stay as they are.</summary>
    public void DeactivateAllTool()
    {
        WrenchTool?.SetActive(false);
        SickleTool?.SetActive(false);
        if (AxeTrail is not null)
        {
            AxeTrail.Emitting = false;
        }
    }

    /// <summary>The model of <paramref name="type"/>; none for the gun.</summary>
    public SceneObject? GetTool(ToolType type) => type switch
    {
        ToolType.Axe => AxeTool,
        ToolType.Wrench => WrenchTool,
        ToolType.Sickle => SickleTool,
        _ => null,
    };

    protected override void Start()
    {
        AxeTrail = AxeTool?.GetComponentInChildren<Trail>(includeInactive: true);
        DeactivateAllTool();
        AxeTool?.SetActive(true);
    }
}
