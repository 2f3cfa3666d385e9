using DwelmTools.Extentions;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace DwelmTools;

/// <summary>
/// A pool of copies of several templates (units), matched by object name: a copy is found again
/// only while its name equals its template's, so units need distinct names and nobody may rename
/// a pooled item.
/// </summary>
public sealed class PoolManager
{
    private readonly List<Prefab> _units = [];
    private readonly List<SceneObject> _objectsInPool = [];
    private Transform? _parent;

    /// <summary>Idle copies, any unit, in the order they will be searched.</summary>
    public IReadOnlyList<SceneObject> ObjectsInPool => _objectsInPool;

    /// <summary>
    /// Replaces the units with the entries' templates, in list order, and makes each entry's
    /// initial copies: named as the template, inactive, under <paramref name="parent"/>.
    /// </summary>
    public void SetUnits(IReadOnlyList<ObjectPoolingData> poolingData, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(poolingData);
        _units.Clear();
        _parent = parent;
        foreach (var data in poolingData)
        {
            _units.Add(data.ObjectTemplate);
            for (var i = 0; i < data.InitialSpawnAmount; i++)
            {
                var copy = EngineObject.Instantiate(data.ObjectTemplate, parent);
                copy.Name = data.ObjectTemplate.Name;
                copy.SetActive(false);
                _objectsInPool.Add(copy);
            }
        }
    }

    /// <summary>
    /// The earliest-returned idle copy of unit <paramref name="unitIndex"/>, activated and still
    /// under the pool's parent; a new copy when none is idle. Null (with an error) for an index
    /// outside the units, which is a configuration error.
    /// </summary>
    public SceneObject? GetObjectFromPool(int unitIndex)
    {
        if (unitIndex < 0 || unitIndex >= _units.Count)
        {
            Runtime.Current.Log.Error($"The pool has no unit {unitIndex}; it holds {_units.Count}.");
            return null;
        }

        var name = _units[unitIndex].Name;
        for (var i = 0; i < _objectsInPool.Count; i++)
        {
            var candidate = _objectsInPool[i];
            if (candidate.Name == name)
            {
                _objectsInPool.RemoveAt(i);
                candidate.SetActive(true);
                return candidate;
            }
        }

        var copy = EngineObject.Instantiate(_units[unitIndex], _parent);
        copy.Name = name;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Deactivates the copy, puts it under the pool's parent and appends it.</summary>
    public void AddObjectToPool(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(false);
        obj.Transform.SetParent(_parent);
        _objectsInPool.Add(obj);
    }

    /// <summary>A random idle copy of any unit, or a new unparented copy of a random unit when none is idle.</summary>
    public SceneObject? GetRandomObjectFromPool()
    {
        if (_objectsInPool.Count > 0)
        {
            var copy = _objectsInPool.RandomItem();
            _objectsInPool.Remove(copy);
            copy.SetActive(true);
            return copy;
        }

        if (_units.Count == 0)
        {
            return null;
        }

        var unit = _units.RandomItem();
        var made = EngineObject.Instantiate(unit);
        made.Name = unit.Name;
        made.SetActive(true);
        return made;
    }

    public void ClearPool()
    {
        foreach (var copy in _objectsInPool)
        {
            EngineObject.Destroy(copy);
        }

        _objectsInPool.Clear();
    }

    public int GetObjectCount() => _units.Count;
}
