namespace Tolvane.Game.Foundation;

/// <summary>The tool a cuttable asks for; the player shows the matching model.</summary>
public enum ToolType
{
    Axe = 0,
    Wrench = 1,
    Gun = 2,
    Sickle = 3,
}
