/*
 * Turns subtrees of the configuration tree into typed objects, remembers them weakly, and pushes
 * later patches into those same objects by reflection. A read looks for a live cached object, then
 * deserializes the subtree, and then falls back to a default object cached by key. A patch is
 * merged into the tree first and then walked recursively over the live objects, choosing sequence,
 * dictionary or plain field handling for each target. The two caches are the only state this class
 * adds to the tree, and they are used without locking.
 */
using System.Collections;
using System.Globalization;
using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Configuration;

/// <summary>
/// The loaded configuration tree. Sections are handed out as typed nodes, made once per subtree and
/// held weakly; a live patch merges into the tree and then updates the nodes already handed out.
/// Main thread.
/// </summary>
public class Config : PropertyTree
{
    /// <summary>
    /// Keyed by the identity of the subtree, so two sections with equal content still get separate
    /// objects. The subtree is held strongly and the object weakly: an entry may outlive its object
    /// and is overwritten at the next read.
    /// </summary>
    private readonly Dictionary<PropertyTree, WeakReference<object>> _deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the text of the section key, because a missing section has no subtree to serve as
    /// the key.
    /// </summary>
    private readonly Dictionary<string, WeakReference<object>> _defaultObjectsReferences = new(StringComparer.Ordinal);

    public Config()
    {
    }

    /// <summary>Takes over the leaves, subtrees and layout of a parsed tree.</summary>
    public Config(PropertyTree parsed)
        : base(parsed)
    {
    }

    /// <summary>The node of type <typeparamref name="T"/> under its own key.</summary>
    public T GetNode<T>() where T : ConfigNode, new() => GetDeserializedPropertyTree<T>(new T().Key);

    public T GetDeserializedPropertyTree<T>(string key) where T : class, new() => (T)GetDeserializedPropertyTree(typeof(T), key)!;

    /// <summary>
    /// The section at <paramref name="key"/> as <paramref name="type"/>: the cached live object when
    /// there is one, else a fresh one read from the subtree; a missing or unreadable section gives
    /// (and caches) a default object.
    /// </summary>
    public object? GetDeserializedPropertyTree(Type type, string key)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(key);
        var subtree = FindPropertyTree(key);
        if (subtree is not null)
        {
            try
            {
                if (_deserializedObjectsReferences.TryGetValue(subtree, out var reference) && reference.TryGetTarget(out var live))
                {
                    // A live object of another type is logged and not returned. The code goes on
                    // to deserialize again, and the new object takes over the cache entry, so
                    // later patches reach the new object and not the earlier one.
                    if (type.IsInstanceOfType(live))
                    {
                        return live;
                    }

                    Log.ErrorFormat("Requested property tree as type '{0}' is incompatible with instance cache (type '{1}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.", type, live.GetType());
                }

                var made = Deserialize(type, subtree);
                if (made is not null)
                {
                    // Cached before the hook runs, so a hook that asks for this same section gets
                    // this object back instead of starting another deserialization.
                    _deserializedObjectsReferences[subtree] = new WeakReference<object>(made);
                    (made as ConfigNode)?.OnDeserialization();
                    return made;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The failure is not passed on: control falls through to the default object below,
                // so a broken section behaves like a missing one for the caller.
                Log.ErrorFormat("Error while deserializing config for key {0}:\n{1}\n{2}\n{3}. Defaulting values", key, e.GetType().Name, e.Message, e.StackTrace);
            }
        }

        // A cached default of an incompatible type is passed over, and the fresh object made below
        // replaces it under the same key.
        if (_defaultObjectsReferences.TryGetValue(key, out var defaultReference) && defaultReference.TryGetTarget(out var cached) && type.IsInstanceOfType(cached))
        {
            return cached;
        }

        Log.InfoFormat("Could not find property tree data under {0}. Defaulting values!", key);
        var fresh = ReflectionUtility.CreateInstance(type);
        if (fresh is not null)
        {
            _defaultObjectsReferences[key] = new WeakReference<object>(fresh);
        }

        return fresh;
    }

    /// <summary>Merges <paramref name="patch"/>, then updates in place the live nodes of the top-level sections it touches.</summary>
    public override void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        // Pairs are collected before the merge, while the tree holds just the sections it had
        // before the patch. A section new to the tree has no deserialized object yet, so it needs
        // no update here.
        var touched = new List<(PropertyTree Own, PropertyTree Patch)>();
        foreach (var (key, subtree) in patch.PropertyTrees)
        {
            if (PropertyTrees.TryGetValue(key, out var own))
            {
                touched.Add((own, subtree));
            }
        }

        // The merge comes first so that the tree already carries the patch: a section whose object
        // has been collected is skipped below and picks up the new values when it is next read.
        base.Update(patch);
        foreach (var (own, subtree) in touched)
        {
            if (_deserializedObjectsReferences.TryGetValue(own, out var reference) && reference.TryGetTarget(out var live))
            {
                UpdateObject(live, subtree);
            }
        }
    }

    /// <summary>Forgets every cached node.</summary>
    public void ClearWeakReferences()
    {
        // Objects already handed out stay usable by their holders but are cut off from later
        // patches, and the next read of a section makes a new object.
        _deserializedObjectsReferences.Clear();
        _defaultObjectsReferences.Clear();
    }

    private static object? Deserialize(Type type, PropertyTree subtree)
    {
        try
        {
            return JsonDeserializer.DeserializeFromPropertyTree(type, subtree);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or InvalidJsonFormatException)
        {
            // Logs the full exception for the expected parsing failures and rethrows, which leaves
            // the choice of a default to the caller.
            Log.ErrorFormat("Json deserialization exception.\n{0}", e);
            throw;
        }
    }

    /// <summary>Applies a patch subtree to a live object's fields, elements or entries; problems are logged and the rest still applies.</summary>
    internal static void UpdateObject(object target, PropertyTree patch)
    {
        // A boxed value type is only a copy, so changes to it would not reach its owner. A node
        // that declines updates returns here, before its notification is raised.
        if (target is ConfigNode { WantsExternalUpdates: false } || target.GetType().IsValueType)
        {
            return;
        }

        var type = target.GetType();
        // The patch's own layout counts as well as the target's type, so a sequential patch aimed
        // at something that is not a list ends in a logged error rather than in field updates.
        if (patch.HasSequentialLayout || ReflectionUtility.IsListOrArray(type))
        {
            UpdateSequence(target, patch);
        }
        else if (ReflectionUtility.IsDictionary(type) || target is IDictionary)
        {
            UpdateDictionary(target, patch);
        }
        else
        {
            UpdateFields(target, patch);
        }

        (target as ConfigNode)?.NotifyUpdatedExternally();
    }

    private static void UpdateFields(object target, PropertyTree patch)
    {
        var type = target.GetType();
        foreach (var (key, leaf) in patch.Properties)
        {
            var descriptor = JsonUtility.GetFieldForKey(type, key);
            if (descriptor is null)
            {
                Log.ErrorFormat("Could not find field `{0}` for object of type <{1}>", key, type);
                continue;
            }

            var field = descriptor.Field;
            // Any casing of the word counts as null. A field that cannot hold null keeps its
            // value: an int at 5 patched with "null" stays 5.
            if (string.Equals(leaf.Value?.ToLowerInvariant(), "null", StringComparison.Ordinal))
            {
                if (!field.FieldType.IsValueType || Nullable.GetUnderlyingType(field.FieldType) is not null)
                {
                    field.SetValue(target, null);
                }

                continue;
            }

            // Text that does not parse leaves the field as it was, and the loop goes on to the
            // next leaf.
            if (JsonDeserializer.TryParseValueType(field.FieldType, leaf, field.Name, out var value))
            {
                field.SetValue(target, value);
            }
        }

        foreach (var (key, subtree) in patch.PropertyTrees)
        {
            var descriptor = JsonUtility.GetFieldForKey(type, key);
            if (descriptor is null)
            {
                Log.ErrorFormat("Could not find field `{0}` for object of type <{1}>", key, type);
                continue;
            }

            var field = descriptor.Field;
            var current = field.GetValue(target);
            if (current is not null && current.GetType().IsValueType)
            {
                // A patch naming some members of a struct would reset the others; value types are skipped.
                continue;
            }

            // A patch that carries the instance type key builds a new object, because an existing
            // object cannot change its type. Otherwise the object is updated in place, so code
            // holding a reference to it sees the change. An empty nullable struct reads as null
            // and is therefore built here too.
            if (current is null || subtree.Properties.ContainsKey(JsonSerializer.InstanceTypeKey))
            {
                field.SetValue(target, JsonDeserializer.DeserializeFromPropertyTree(field.FieldType, subtree));
            }
            else
            {
                UpdateObject(current, subtree);
            }
        }
    }

    private static void UpdateSequence(object target, PropertyTree patch)
    {
        if (target is not IList list)
        {
            Log.Error(target.GetType().IsArray ? "Can't parse target sequential object to Array!" : "Can't parse target sequential object to IList!");
            return;
        }

        // Arrays give their element type and generic lists their first type argument; anything
        // else is treated as holding plain objects.
        var elementType = target.GetType().IsArray ? target.GetType().GetElementType()! : target.GetType().IsGenericType ? target.GetType().GetGenericArguments()[0] : typeof(object);
        foreach (var (key, leaf) in patch.Properties)
        {
            // Keys of a sequential patch are element indexes, so "2" addresses the third element.
            // Other keys are skipped without a log entry.
            if (!TryIndex(key, out var index))
            {
                continue;
            }

            if (!FitsIndex(list, index))
            {
                continue;
            }

            if (leaf.Value == "null" && (!elementType.IsValueType || Nullable.GetUnderlyingType(elementType) is not null))
            {
                SetElement(list, index, elementType, null);
            }
            else if (JsonDeserializer.TryParseValueType(elementType, leaf, string.Format(CultureInfo.InvariantCulture, "array[{0}]", index), out var value))
            {
                SetElement(list, index, elementType, value);
            }
        }

        foreach (var (key, subtree) in patch.PropertyTrees)
        {
            if (!TryIndex(key, out var index) || !FitsIndex(list, index))
            {
                continue;
            }

            // An index past the end reads as null, so the element is built from the patch and the
            // list grows to hold it.
            var current = index < list.Count ? list[index] : null;
            if (current is not null && current.GetType().IsValueType)
            {
                continue;
            }

            if (current is null || subtree.Properties.ContainsKey(JsonSerializer.InstanceTypeKey))
            {
                SetElement(list, index, elementType, JsonDeserializer.DeserializeFromPropertyTree(elementType, subtree));
            }
            else
            {
                UpdateObject(current, subtree);
            }
        }
    }

    private static bool FitsIndex(IList list, int index)
    {
        // Arrays are fixed in size: one of length 3 accepts indexes 0 to 2, and index 3 is logged
        // and skipped.
        if (list.IsFixedSize && index >= list.Count)
        {
            Log.Error("Dynamic expansion of arrays is not supported through reflection. Array will not be updated!");
            return false;
        }

        return true;
    }

    /// <summary>Sets an element, first growing the list with the element type's default (a list of numbers cannot hold null).</summary>
    private static void SetElement(IList list, int index, Type elementType, object? value)
    {
        var padding = ReflectionUtility.GetDefaultValue(elementType);
        // Setting index 4 to 9 in the number list [1, 2] first pads it to five elements and then
        // gives [1, 2, 0, 0, 9]. An existing index adds nothing.
        while (list.Count <= index)
        {
            list.Add(padding);
        }

        list[index] = value;
    }

    private static void UpdateDictionary(object target, PropertyTree patch)
    {
        var type = target.GetType();
        if (target is not IDictionary dictionary || !type.IsGenericType)
        {
            Log.ErrorFormat("Couldn't cast the object of type <{0}> to dictionary", type);
            return;
        }

        var arguments = type.GetGenericArguments();
        var keyType = arguments[0];
        // Patch keys are text, so the key type must be one that can be parsed from a single piece
        // of text.
        if (keyType != typeof(string) && !keyType.IsEnum && !keyType.IsPrimitive)
        {
            Log.ErrorFormat("Can't update contents in dictionary of type <{0}>. The key needs to be a string, enum, or a primitive", type);
            return;
        }

        foreach (var (key, leaf) in patch.Properties)
        {
            if (!JsonDeserializer.TryParseText(keyType, key, out var parsedKey) || parsedKey is null)
            {
                continue;
            }

            if (leaf.Value == "null" && !arguments[1].IsValueType)
            {
                // The entry stays with a null value. A patch adds or replaces entries but does not
                // remove them.
                dictionary[parsedKey] = null;
            }
            else if (JsonDeserializer.TryParseValueType(arguments[1], leaf, key, out var value))
            {
                dictionary[parsedKey] = value;
            }
        }

        foreach (var (key, subtree) in patch.PropertyTrees)
        {
            if (!JsonDeserializer.TryParseText(keyType, key, out var parsedKey) || parsedKey is null)
            {
                continue;
            }

            // A missing key is treated like a null entry, so the value is built from the patch and
            // added.
            var current = dictionary.Contains(parsedKey) ? dictionary[parsedKey] : null;
            if (current is not null && current.GetType().IsValueType)
            {
                continue;
            }

            if (current is null || subtree.Properties.ContainsKey(JsonSerializer.InstanceTypeKey))
            {
                dictionary[parsedKey] = JsonDeserializer.DeserializeFromPropertyTree(arguments[1], subtree);
            }
            else
            {
                UpdateObject(current, subtree);
            }
        }
    }

    /// <summary>
    /// Only plain digits pass: "-1", " 3" and numbers too large for an int fail, so an accepted
    /// index is never negative.
    /// </summary>
    private static bool TryIndex(string key, out int index) => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out index);
}
