// ObjectCloner: Instantiate. Copies a game object's tree with every component (a memberwise copy of
// each), then re-points the copies' references that pointed inside the original tree at their copies,
// so a template's internal wiring survives. References outside the tree are kept as they are. Lists,
// arrays and click events are copied too, so a copy shares no mutable list with its template.
// Threads: the main thread; the per-type field table is shared by every runtime and locked.
// Depends on: reflection over the components' fields.
using System.Collections;
using System.Reflection;

namespace MixCrew.Engine;

/// <summary>
/// Instantiate works in two passes inside one BeginBuild scope. CopyTree walks the source from the
/// top down, builds the copy and records every original with its counterpart in a map; Remap then
/// rewrites the fields of the copied components from that map. The second pass must wait for the
/// first to end, because a field may point at an object further down the tree that has no copy yet.
/// The map belongs to one call, while the field lists that Fields collects by reflection are cached
/// for all calls behind a lock.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It runs no constructor and
    /// copies references as they are, so a clone shares its lists with the source until Remap has
    /// run.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "Instantiate was given no object");
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed object '{original.name}'");
        // A component stands for its whole game object: the full tree is copied, and the caller
        // gets back the component's counterpart from the map.
        var source = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"cannot instantiate {original.GetType().Name}");
        var rt = Runtime.Require();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (rt.BeginBuild())
        {
            copy = CopyTree(source, parent, map);
            // Transforms are left out because they were built with the new game objects, not
            // cloned; their parent and children links already belong to the copy.
            foreach (var (from, to) in map)
                if (from is Component && to is Component c && c is not Transform) Remap(c, map);
            if (parent == null) copy.transform.localPosition = source.transform.localPosition;
        }
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        // Only a parentless copy of a world root gets the suffix: root "Pad" gives "Pad(Clone)", a
        // template "Pad" stays "Pad". The recursion below passes a parent, so children keep their
        // names.
        var dst = new GameObject(src.name + (parent == null && src.transform.parent == null && src.IsInWorld ? "(Clone)" : ""), parent, src.transform is RectTransform);
        map[src] = dst;
        dst.tag = src.tag; dst.layer = src.layer;
        CopyTransform(src.transform, dst.transform);
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = (Component)memberwiseClone.Invoke(c, null)!;
            // The clone carries the source's lifecycle flags, awoken = true for instance, so they
            // are cleared before AddComponent receives it.
            ResetRuntimeState(clone);
            map[c] = clone;
            dst.AddComponent(clone);
        }
        // This follows the object's own switch, so one that is off only because of an ancestor is
        // not switched off itself.
        if (!src.activeSelf) dst.SetActive(false);
        foreach (var child in src.transform.children) CopyTree(child.gameObject, dst.transform, map);
        return dst;
    }

    static void CopyTransform(Transform s, Transform d)
    {
        d.localPosition = s.localPosition; d.localEulerAngles = s.localEulerAngles; d.localScale = s.localScale;
        if (s is RectTransform rs && d is RectTransform rd)
        {
            rd.anchorMin = rs.anchorMin; rd.anchorMax = rs.anchorMax; rd.pivot = rs.pivot; rd.sizeDelta = rs.sizeDelta;
        }
    }

    /// <summary>
    /// AfterClone is called before Remap, so on entry to it the component's references and lists
    /// are still those of the source.
    /// </summary>
    static void ResetRuntimeState(Component c)
    {
        c.IsDestroyed = false;
        if (c is MonoBehaviour mb)
        {
            mb.awoken = mb.started = mb.enabledCalled = mb.startQueued = false;
        }
        c.AfterClone();
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is read by itself. The walk stops below Component, whose own fields Remap
            // therefore never touches. Readonly fields count only when their type is a class, so
            // that a readonly list is replaced too.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
                foreach (var fi in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || fi.FieldType.IsClass) list.Add(fi);
            return fieldCache[t] = list.ToArray();
        }
    }

    static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            // A value that matches no case, such as null or an engine object outside the tree,
            // stays as the memberwise copy left it.
            switch (v)
            {
                case EngineObject eo when map.TryGetValue(eo, out var repl):
                    f.SetValue(c, repl);
                    break;
                case UnityEvent ev:
                    // Listeners added to one copy must not fire for the template or the other copies.
                    f.SetValue(c, ev.Copy());
                    break;
                case IList list when v.GetType() is var lt && (lt.IsArray || lt.IsGenericType && lt.GetGenericTypeDefinition() == typeof(List<>)):
                    // Every list and array is the copy's own, so editing it leaves the template's alone.
                    var elem = lt.IsArray ? lt.GetElementType()! : lt.GetGenericArguments()[0];
                    // The array is created at full length and filled by index; for a list the
                    // count is only the capacity, so it starts empty and is filled with Add.
                    IList copy = lt.IsArray ? Array.CreateInstance(elem, list.Count) : (IList)Activator.CreateInstance(lt, list.Count)!;
                    for (var i = 0; i < list.Count; i++)
                    {
                        var item = list[i];
                        var mapped = item is EngineObject e && map.TryGetValue(e, out var r) ? r : item;
                        if (lt.IsArray) copy[i] = mapped; else copy.Add(mapped);
                    }
                    f.SetValue(c, copy);
                    break;
            }
        }
    }
}
