/*
 * Copies a tree in three passes that share one identity map from originals to copies. The first
 * pass builds the nodes and shallow-clones their components, recording each pair. The second walks
 * the reference fields of the cloned components and swaps in mapped copies, duplicating arrays,
 * lists and by-value objects on the way. The third calls OnCopied on each copy. No pass calls the
 * life cycle, so activation is left to the caller.
 */
using System.Collections;
using System.Reflection;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Scene;

/// <summary>
/// Deep-copies an object tree. References that point inside the original tree point inside
/// the copy; everything else (assets, outside objects) stays shared. Events start empty and
/// running routines stay with the original.
/// </summary>
internal static class TemplateCopier
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor and copies every
    /// field, so run state and references come along and must be corrected afterwards.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Copy(World world, SceneObject original, GameScene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyNode(world, original, scene, map, pairs);
        // Needs the complete map: if a component on the root refers to child B, B's copy exists
        // only once the whole tree has been walked. Fixing fields during the walk would leave that
        // reference on the original B.
        foreach (var (orig, copy) in pairs)
        {
            FixFields(copy, map);
        }

        // A separate loop, so a hook that reaches another copied component finds its fields
        // already remapped.
        foreach (var (orig, copy) in pairs)
        {
            copy.OnCopied(orig);
        }

        return root;
    }

    private static SceneObject CopyNode(World world, SceneObject src, GameScene scene, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var node = world.NewNode(src.Name, scene);
        node.Tag = src.Tag;
        node.Layer = src.Layer;
        node.CopyPoseFrom(src);
        node.SetActiveSilently(src.ActiveSelf);
        map[src] = node;
        foreach (var comp in src.Components)
        {
            // Components that are not alive are dropped from scene originals but still copied from
            // templates.
            if (!comp.IsAlive && !src.IsTemplate)
            {
                continue;
            }

            var copy = (Component)CloneMethod.Invoke(comp, null)!;
            // The clone carries the original's life-cycle progress and slots; without this reset
            // it would pass for a component that has already run.
            copy.created = false;
            copy.enabledCalled = false;
            copy.firstRunDone = false;
            copy.firstRunQueued = false;
            copy.destroyed = false;
            copy.frameSlot = -1;
            copy.fixedSlot = -1;
            // Sets Node, which the field pass cannot correct because it stops short of Component's
            // own fields.
            node.AttachCopy(copy);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }

        foreach (var child in src.Children)
        {
            if (!child.IsAlive)
            {
                continue;
            }

            var c = CopyNode(world, child, scene, map, pairs);
            node.AddChildUnchecked(c);
        }

        return node;
    }

    private static void FixFields(object copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            var fixedValue = Remap(value, map);
            if (!ReferenceEquals(value, fixedValue))
            {
                field.SetValue(copy, fixedValue);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case RoutineHandle:
                return null;
            case string:
                return value;
            // Array copies are not entered in the map, so two fields sharing one array end up with
            // an array each.
            case Array array when !array.GetType().GetElementType()!.IsValueType:
                {
                    var clone = (Array)array.Clone();
                    for (int i = 0; i < clone.Length; i++)
                    {
                        clone.SetValue(Remap(clone.GetValue(i), map), i);
                    }

                    return clone;
                }

            case Array valueArray:
                return valueArray.Clone();
            // Matches List<> exactly; a class derived from it falls through to the checks below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        clone.Add(Remap(item, map));
                    }

                    return clone;
                }
        }

        var type = value.GetType();
        if (IsEvent(type))
        {
            return Activator.CreateInstance(type);
        }

        if (type.IsDefined(typeof(CopyByValueAttribute), inherit: false))
        {
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }

            var clone = CloneMethod.Invoke(value, null)!;
            // Registered before its fields are fixed, so a cycle ends at the map lookup and an
            // object reached twice stays one object.
            map[value] = clone;
            FixFields(clone, map);
            return clone;
        }

        return value;
    }

    private static bool IsEvent(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEventBase<>))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reference-typed instance fields, up to (not including) the engine's own base types.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs level by level with DeclaredOnly because GetFields on a derived type omits
        // private fields of its bases. Value-typed fields are left out, as the shallow clone
        // already holds their values.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType)
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    });
}
