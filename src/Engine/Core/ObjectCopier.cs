/*
 * Duplicates a game object hierarchy in two passes that share one map from each original to its
 * copy. CopyStructure first builds the objects and components and fills the map; CopyFields then
 * sets the fields, when Remap can already resolve references in either direction, cycles included.
 * Both passes and the parenting run with the lifecycle suspended, and only then is the finished
 * copy woken. Field lists come from reflection and are cached by type.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Jumbly.Engine;

/// <summary>
/// Deep copies of objects with their components. Configuration (public fields and [Configured] ones) is
/// copied; references to objects inside the copied hierarchy are remapped to their copies, references
/// outside stay as they are; everything else starts fresh, as a newly constructed component.
/// </summary>
static class ObjectCopier
{
    /// <summary>What copying needs of a component's type: its constructor and its fields.</summary>
    internal const DynamicallyAccessedMemberTypes CopiedMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Accepts a game object or a component; for a component its whole game object is copied, and
    /// the map then gives the counterpart of the very object passed in. Without a parent,
    /// worldPositionStays has no effect.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed '{original.Name}'");
        var sourceRoot = EngineObject.GameObjectOf(original);
        var runtime = Runtime.Require();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);

        GameObject copyRoot;
        using (runtime.SuspendLifecycle())
        {
            copyRoot = CopyStructure(sourceRoot, map, runtime);
            // This must wait until the map is complete: a field set earlier could keep pointing at
            // an original whose copy did not exist yet.
            foreach (var (from, to) in map)
                if (from is Component fc) CopyFields(fc, (Component)to, map);
            if (parent != null)
            {
                if (worldPositionStays)
                {
                    // The world pose is read from the source and set after parenting, since the
                    // new parent decides what local pose it amounts to. Scale is not adjusted
                    // here.
                    var pos = sourceRoot.transform.position;
                    var rot = sourceRoot.transform.rotation;
                    copyRoot.transform.SetParent(parent, false);
                    copyRoot.transform.position = pos;
                    copyRoot.transform.rotation = rot;
                }
                else copyRoot.transform.SetParent(parent, false);
            }
        }
        runtime.WakeSubtree(copyRoot);
        return (T)map[original];
    }

    static GameObject CopyStructure(GameObject source, Dictionary<EngineObject, EngineObject> map, Runtime runtime)
    {
        var transform = (Transform)Activator.CreateInstance(source.transform.GetType())!;
        var copy = GameObject.CreateForCopy(source.Name, transform);
        copy.tag = source.tag;
        copy.layer = source.layer;
        if (!source.activeSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.transform] = copy.transform;
        foreach (var c in source.components)
        {
            // Skipped components and children get no map entry, so a field that refers to one
            // keeps the original reference. The transform was already made and mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            // ConfiguredFields stops short of Behaviour's own fields, so the enabled flag has to
            // be carried over by hand.
            if (c is Behaviour b && !b.IsEnabledSelf) ((Behaviour)cc).enabled = false;
            map[c] = cc;
        }
        foreach (var child in source.transform.children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyStructure(child.gameObject, map, runtime);
            runtime.RemoveRoot(childCopy);
            copy.transform.AttachChildForCopy(childCopy.transform);
        }
        return copy;
    }

    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in ConfiguredFields(from.GetType()))
        {
            var value = f.GetValue(from);
            // A null list does not count as a list for IsList, so Remap returns null and that
            // replaces the list the new component started with.
            f.SetValue(to, IsList(value) ? CopyList((IList)value!, f, to, map) : Remap(value, map));
        }
        if (to is Transform t) t.OnCopied();
    }

    /// <summary>
    /// A list is copied into the list the new component starts with: a list of any element type cannot be made
    /// by type when code is compiled ahead of time, and a list shared by the original and its copy would tie them.
    /// </summary>
    static IList CopyList(IList list, FieldInfo field, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // Clearing and refilling needs a separate, writable list of the same type. If the new
        // component held the very same list, say a shared static one, Clear would empty the
        // original too.
        if (field.GetValue(to) is not IList fresh || fresh.GetType() != list.GetType() || ReferenceEquals(fresh, list) || fresh.IsReadOnly)
            throw new NotSupportedException($"{field.DeclaringType?.Name}.{field.Name} cannot be copied: a list field is copied into the {list.GetType().Name} a new component starts with, and this one starts with none");
        fresh.Clear();
        foreach (var item in list) fresh.Add(Remap(item, map));
        return fresh;
    }

    static bool IsList(object? value) => value != null && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are component types, annotated through Component.")]
    static FieldInfo[] ConfiguredFields([DynamicallyAccessedMembers(CopiedMembers)] Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // GetFields does not return a base class's private fields, so each level is asked for
            // its own. For C deriving from B deriving from Behaviour, this yields C's fields, then
            // B's.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly field is skipped even when it is marked Configured.
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute), false)) list.Add(f);
                }
            }
            return FieldCache[type] = list.ToArray();
        }
    }

    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                // A clone has the original's array type, which code compiled ahead of time can always make.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList when IsList(value):
                throw new NotSupportedException($"a {value.GetType().Name} inside a list or array cannot be copied");
            case Delegate d:
                return RemapDelegate(d, map);
            default:
                // Numbers and structs are copied by value; other objects are shared between the
                // original and the copy, and a reference inside a struct is not remapped.
                return value;
        }
    }

    /// <summary>Handlers bound to a component inside the copy are rebound to the copy's component.</summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            // Handlers are treated singly, in invocation order: with one bound to a component
            // inside the hierarchy and one to an object outside, only the first is rebound. A
            // lambda that captures locals has a closure as its target and is kept as it is.
            var target = single.Target is EngineObject eo && map.TryGetValue(eo, out var mapped)
                ? Delegate.CreateDelegate(single.GetType(), mapped, single.Method)
                : single;
            result = Delegate.Combine(result, target);
        }
        return result;
    }
}
