using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Configuration;

/// <summary>
/// A JSON object or array as texts: leaves (<see cref="SmartProperty{T}"/> of text, JSON null being
/// the text "null") and nested trees, each in insertion order. Lookups accept "/"-paths; a key is
/// either a leaf or a subtree, never both. Main thread only.
/// </summary>
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    private static readonly OrderedTextMap<SmartProperty<string>> s_noProperties = new();
    private static readonly OrderedTextMap<PropertyTree> s_noTrees = new();

    // Made on first write: most parsed trees hold only leaves or only subtrees.
    private OrderedTextMap<SmartProperty<string>>? _properties;
    private OrderedTextMap<PropertyTree>? _propertyTrees;
    private bool _disableEvents;

    public PropertyTree()
    {
    }

    /// <summary>Takes over the maps and layout of <paramref name="source"/> (a <see cref="Config"/> built from a parsed tree).</summary>
    protected PropertyTree(PropertyTree source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _properties = source.Props;
        _propertyTrees = source.Trees;
        HasSequentialLayout = source.HasSequentialLayout;
    }

    /// <summary>Raised after a change (not while a patch is being merged).</summary>
    public event Action<PropertyTree>? ObjectChanged;

    /// <summary>The tree was a JSON array; its keys are the decimal element indices.</summary>
    public bool HasSequentialLayout { get; set; }

    public IReadOnlyDictionary<string, SmartProperty<string>> Properties => _properties ?? s_noProperties;

    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => _propertyTrees ?? s_noTrees;

    public int Count => (_properties?.Count ?? 0) + (_propertyTrees?.Count ?? 0);

    internal OrderedTextMap<SmartProperty<string>>? PropertiesMap => _properties;

    internal OrderedTextMap<PropertyTree>? TreesMap => _propertyTrees;

    private OrderedTextMap<SmartProperty<string>> Props => _properties ??= new OrderedTextMap<SmartProperty<string>>();

    private OrderedTextMap<PropertyTree> Trees => _propertyTrees ??= new OrderedTextMap<PropertyTree>();

    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    public bool ContainsPropertyKey(string key) => Resolve(key, create: false, out var leaf) is { } owner && owner.Properties.ContainsKey(leaf);

    public bool ContainsPropertyTreeKey(string key) => Resolve(key, create: false, out var leaf) is { } owner && owner.PropertyTrees.ContainsKey(leaf);

    /// <summary>The leaf at <paramref name="key"/> (a path), or none.</summary>
    public SmartProperty<string>? GetProperty(string key)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        return Resolve(key, create: false, out var leaf) is { } owner && owner.Properties.TryGetValue(leaf, out var property) ? property : null;
    }

    /// <summary>The leaf at <paramref name="key"/>; missing subtrees and the leaf are created (holding <paramref name="defaultValue"/>).</summary>
    public SmartProperty<string>? GetProperty(string key, string defaultValue)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        var owner = Resolve(key, create: true, out var leaf)!;
        if (owner.Properties.TryGetValue(leaf, out var property))
        {
            return property;
        }

        return owner.AddPropertyDirect(leaf, new JsonProperty(defaultValue), raise: true);
    }

    /// <summary>The subtree at <paramref name="key"/> (a path), or none (logged).</summary>
    public PropertyTree? GetPropertyTree(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Resolve(key, create: false, out var leaf) is { } owner && owner.PropertyTrees.TryGetValue(leaf, out var tree))
        {
            return tree;
        }

        Log.WarningFormat("Requested path {0} cannot be resolved in property tree ", key);
        return null;
    }

    /// <summary>The subtree at <paramref name="key"/>, or none, without logging.</summary>
    public PropertyTree? FindPropertyTree(string key) =>
        Resolve(key, create: false, out var leaf) is { } owner && owner.PropertyTrees.TryGetValue(leaf, out var tree) ? tree : null;

    public SmartProperty<string>? AddProperty(string key, string text) => AddProperty(key, new JsonProperty(text));

    public SmartProperty<string>? AddProperty(string key, SmartProperty<string> property)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(property);
        var owner = Resolve(key, create: true, out var leaf)!;
        if (owner.Properties.ContainsKey(leaf) || owner.PropertyTrees.ContainsKey(leaf))
        {
            Exceptions.Throw(new ArgumentException($"A property with the same key '{key}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour."));
            return null;
        }

        return owner.AddPropertyDirect(leaf, property, raise: true);
    }

    /// <summary>Sets an existing leaf's value (with its events) or adds a leaf.</summary>
    public SmartProperty<string>? AddOrUpdateProperty(string key, string text)
    {
        var existing = GetProperty(key);
        if (existing is not null)
        {
            existing.Value = text;
            return existing;
        }

        return AddProperty(key, text);
    }

    public bool RemoveProperty(string key)
    {
        if (Resolve(key, create: false, out var leaf) is { } owner && owner.Props.Remove(leaf))
        {
            owner.OnObjectChanged();
            return true;
        }

        return false;
    }

    public PropertyTree AddPropertyTree(string key, PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(tree);
        var owner = Resolve(key, create: true, out var leaf)!;
        if (owner.Properties.ContainsKey(leaf) || owner.PropertyTrees.ContainsKey(leaf))
        {
            Exceptions.Throw(new ArgumentException($"A property with the same key '{key}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour."));
            return owner.PropertyTrees.TryGetValue(leaf, out var existing) ? existing : tree;
        }

        owner.Trees.Add(leaf, tree);
        owner.OnObjectChanged();
        return tree;
    }

    public bool RemovePropertyTree(string key)
    {
        if (Resolve(key, create: false, out var leaf) is { } owner && owner.Trees.Remove(leaf))
        {
            owner.OnObjectChanged();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Merges <paramref name="patch"/> into this tree. Order: change events off; subtrees merged
    /// (or adopted); leaves stored; events back on; the value events of every changed leaf in
    /// order; then <see cref="ObjectChanged"/>.
    /// </summary>
    public virtual void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var changed = new List<SmartProperty<string>>();
        _disableEvents = true;
        try
        {
            foreach (var (key, subtree) in patch.PropertyTrees)
            {
                if (PropertyTrees.TryGetValue(key, out var own))
                {
                    own.Update(subtree);
                }
                else
                {
                    Props.Remove(key);
                    Trees.Add(key, subtree);
                }
            }

            foreach (var (key, property) in patch.Properties)
            {
                if (PropertyTrees.ContainsKey(key))
                {
                    if (property.Value == "null")
                    {
                        Trees.Remove(key);
                        Props.Add(key, property);
                    }
                    else
                    {
                        Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                    }
                }
                else if (Properties.TryGetValue(key, out var own))
                {
                    // Carry the patch's kind too, so a number turned into a text is written quoted.
                    if (own is JsonProperty ownJson && property is JsonProperty patchJson)
                    {
                        ownJson.ObjectType = patchJson.ObjectType;
                        ownJson.EnquoteValue = patchJson.EnquoteValue;
                    }

                    if (own.Update(property.Value))
                    {
                        changed.Add(own);
                    }
                }
                else
                {
                    Props.Add(key, property);
                }
            }
        }
        finally
        {
            _disableEvents = false;
        }

        foreach (var property in changed)
        {
            property.SendUpdateEvent();
        }

        OnObjectChanged();
    }

    /// <summary>A deep copy (leaves copied, so the copy's values change on their own).</summary>
    public PropertyTree Clone()
    {
        var copy = new PropertyTree { HasSequentialLayout = HasSequentialLayout };
        foreach (var (key, property) in Properties)
        {
            copy.Props.Add(key, property is JsonProperty json ? new JsonProperty(json.Value, json.ObjectType) : new SmartProperty<string>(property.Value));
        }

        foreach (var (key, tree) in PropertyTrees)
        {
            copy.Trees.Add(key, tree.Clone());
        }

        return copy;
    }

    public override string ToString() => JsonWriter.Write(this, prettyPrint: false);

    protected virtual void OnObjectChanged()
    {
        if (!_disableEvents)
        {
            ObjectChanged?.Invoke(this);
        }
    }

    /// <summary>Makes room for this many leaves and subtrees before a parser adds them (none: no map).</summary>
    internal void Reserve(int properties, int trees)
    {
        if (properties > 0 && _properties is null)
        {
            _properties = new OrderedTextMap<SmartProperty<string>>(properties);
        }

        if (trees > 0 && _propertyTrees is null)
        {
            _propertyTrees = new OrderedTextMap<PropertyTree>(trees);
        }
    }

    /// <summary>Adds or replaces a leaf under one plain key (the parser's path; keys may hold "/").</summary>
    internal void SetPropertyDirect(string key, SmartProperty<string> property)
    {
        _propertyTrees?.Remove(key);
        Props[key] = property;
    }

    /// <summary>Adds or replaces a subtree under one plain key.</summary>
    internal void SetTreeDirect(string key, PropertyTree tree)
    {
        _properties?.Remove(key);
        Trees[key] = tree;
    }

    private SmartProperty<string> AddPropertyDirect(string key, SmartProperty<string> property, bool raise)
    {
        Props.Add(key, property);
        if (raise)
        {
            OnObjectChanged();
        }

        return property;
    }

    /// <summary>The tree that holds the last key of <paramref name="path"/>; subtrees are made on the way when <paramref name="create"/>.</summary>
    private PropertyTree? Resolve(string path, bool create, out string leaf)
    {
        var tree = this;
        var rest = path;
        while (true)
        {
            var slash = rest.IndexOf(ConfigTreeSeparatorChar, StringComparison.Ordinal);
            if (slash < 0 || tree.Properties.ContainsKey(rest) || tree.PropertyTrees.ContainsKey(rest))
            {
                leaf = rest;
                return tree;
            }

            var head = rest[..slash];
            if (!tree.PropertyTrees.TryGetValue(head, out var next))
            {
                if (!create)
                {
                    leaf = rest;
                    return null;
                }

                next = new PropertyTree();
                tree.Props.Remove(head);
                tree.Trees.Add(head, next);
            }

            tree = next;
            rest = rest[(slash + 1)..];
        }
    }
}
