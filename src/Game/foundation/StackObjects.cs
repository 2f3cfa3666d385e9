using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>An entry of a carried stack: the kind and the item object.</summary>
public sealed class StackObjects(CollectableObjectType type, SceneObject itemObject)
{
    public CollectableObjectType CollectableObjectType { get; set; } = type;

    public SceneObject ItemObject { get; set; } = itemObject;
}
