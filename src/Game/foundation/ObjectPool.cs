using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>A first-in first-out pool of copies of one template (the factories' display items).</summary>
public sealed class ObjectPool
{
    private readonly Prefab template;
    private readonly Transform? objParent;
    private readonly Queue<SceneObject> pooledObjectQueue = new();

    /// <summary>Creates <paramref name="amount"/> idle copies under <paramref name="parent"/> at once.</summary>
    public ObjectPool(int amount, Prefab template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
        objParent = parent;
        for (var i = 0; i < amount; i++)
        {
            pooledObjectQueue.Enqueue(CreateIdle());
        }
    }

    public int IdleCount => pooledObjectQueue.Count;

    /// <summary>The oldest idle copy (one more is made when none is idle), unparented and active.</summary>
    public SceneObject GetFromThePool()
    {
        if (pooledObjectQueue.Count == 0)
        {
            pooledObjectQueue.Enqueue(CreateIdle());
        }

        var copy = pooledObjectQueue.Dequeue();
        copy.Transform.SetParent(null);
        copy.SetActive(true);
        return copy;
    }

    public void ResendToPool(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.SetParent(objParent);
        obj.SetActive(false);
        pooledObjectQueue.Enqueue(obj);
    }

    private SceneObject CreateIdle()
    {
        var copy = EngineObject.Instantiate(template, objParent);
        copy.SetActive(false);
        return copy;
    }
}
