using System.Collections;
using System.Reflection;

namespace Jumbly.Engine;

/// <summary>
/// Deep copies of objects with their components. Configuration (public fields and [Configured] ones) is
/// copied; references to objects inside the copied hierarchy are remapped to their copies, references
/// outside stay as they are; everything else starts fresh, as a newly constructed component.
/// </summary>
static class ObjectCopier
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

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
            foreach (var (from, to) in map)
                if (from is Component fc) CopyFields(fc, (Component)to, map);
            if (parent != null)
            {
                if (worldPositionStays)
                {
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
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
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
            f.SetValue(to, Remap(f.GetValue(from), map));
        if (to is Transform t) t.OnCopied();
    }

    static FieldInfo[] ConfiguredFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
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
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case Delegate d:
                return RemapDelegate(d, map);
            default:
                return value;
        }
    }

    /// <summary>Handlers bound to a component inside the copy are rebound to the copy's component.</summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target is EngineObject eo && map.TryGetValue(eo, out var mapped)
                ? Delegate.CreateDelegate(single.GetType(), mapped, single.Method)
                : single;
            result = Delegate.Combine(result, target);
        }
        return result;
    }
}
