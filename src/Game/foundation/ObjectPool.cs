using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>A first-in first-out pool of copies of one template (the factories' display items).</summary>
public sealed class ObjectPool
{
    private readonly Prefab _template;
    private readonly Transform? _objParent;
    private readonly Queue<SceneObject> _pooledObjectQueue = new();

    /// <summary>Creates <paramref name="amount"/> idle copies under <paramref name="parent"/> at once.</summary>
    public ObjectPool(int amount, Prefab template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
        _objParent = parent;
        for (var i = 0; i < amount; i++)
        {
            _pooledObjectQueue.Enqueue(CreateIdle());
        }
    }

    public int IdleCount => _pooledObjectQueue.Count;

    /// <summary>The oldest idle copy (one more is made when none is idle), unparented and active.</summary>
    public SceneObject GetFromThePool()
    {
        if (_pooledObjectQueue.Count == 0)
        {
            _pooledObjectQueue.Enqueue(CreateIdle());
        }

        var copy = _pooledObjectQueue.Dequeue();
        copy.Transform.SetParent(null);
        copy.SetActive(true);
        return copy;
    }

    public void ResendToPool(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.SetParent(_objParent);
        obj.SetActive(false);
        _pooledObjectQueue.Enqueue(obj);
    }

    private SceneObject CreateIdle()
    {
        var copy = EngineObject.Instantiate(_template, _objParent);
        copy.SetActive(false);
        return copy;
    }
}
