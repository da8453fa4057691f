/*
 * Copying runs in passes that share one map from each template object, transform and behaviour to
 * its copy. CopyTree recursively builds the copies in a staging scene that never runs and fills
 * the map; Remap then uses it to redirect fields found by reflection. Once the references are
 * redirected, Copy calls OnCopied on the copied behaviours, moves the tree into its real scene and
 * activates it. That order matters: a behaviour must not wake while its fields still point into
 * the template.
 */
using System.Collections;
using System.Reflection;

namespace DrivingSchool.Engine;

/// <summary>
/// Deep copies of template objects. Every object and behaviour of the template's tree is copied;
/// fields of the copied behaviours that point into the template's tree (objects, transforms,
/// behaviours, and arrays or lists of them) are redirected to the matching copies, while references
/// outside the tree stay as they are.
/// </summary>
internal static class Copier
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    static readonly object s_gate = new();

    public static SceneObject Copy(GameEngine engine, SceneObject template, SceneObject? parent)
    {
        // Keys compare by identity, so a type's own Equals cannot make two different objects share
        // an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the copy detached from any running scene, so nothing wakes before it is complete.
        var staging = new Scene("(copying)", -2);
        var root = CopyTree(engine, template, null, staging, map);
        // This needs the full map, since a behaviour may refer to one that sits later in the tree.
        // It also finishes before the first OnCopied, so that hook can follow references into
        // other copies.
        foreach (var pair in map)
            if (pair.Value is Behaviour copy) Remap(copy, map);
        foreach (var pair in map)
            if (pair.Value is Behaviour copy) engine.Guard(copy, "OnCopied", b => b.OnCopied((Behaviour)pair.Key));

        // Move into place: under the parent or at the root of the current scene, then wake up.
        var target = parent?.Scene ?? engine.SceneForNewObjects;
        staging.RemoveRoot(root);
        root.Scene = target;
        root.Visit(o => o.Scene = target);
        if (parent != null) parent.ChildList.Add(root);
        else target.AddRoot(root);
        // Sets only the parent link; the child or root list entry was added just above.
        root.AttachAfterCopy(parent);
        // Copied transforms are already dirty, and MarkDirty returns early on those. ForceDirty
        // clears the root's flag first, so its version moves on now that its parent is known.
        root.Transform.ForceDirty();
        // Behaviours wake here if the target scene is running and the parents are active;
        // otherwise they stay dormant until a later refresh.
        root.RefreshActivation();
        return root;
    }

    static SceneObject CopyTree(GameEngine engine, SceneObject source, SceneObject? parent, Scene staging, Dictionary<object, object> map)
    {
        var copy = new SceneObject(engine, source.Name, parent, source.Rect != null, staging)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var b in source.Behaviours)
        {
            // A destroyed behaviour gets no map entry, so fields that refer to it keep their old
            // value.
            if (b.IsDestroyed) continue;
            var bc = b.ShallowCopy();
            bc.ResetForCopy();
            bc.Object = copy;
            map[b] = bc;
            // Unlike Attach, this only adds to the list and activates nothing.
            copy.AttachCopied(bc);
        }
        for (int i = 0; i < source.ChildCount; i++) CopyTree(engine, source.GetChild(i), copy, staging, map);
        return copy;
    }

    static void Remap(Behaviour copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(copy, mapped);
            }
            else if (value is Array array && IsReferenceElement(array.GetType().GetElementType()!))
            {
                Array? copyArray = null;
                for (int i = 0; i < array.Length; i++)
                {
                    var e = array.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me))
                    {
                        // Cloned at the first mapped element only. For [inside, outside, null],
                        // slot 0 gets the copy and the other two stay; with no mapped element the
                        // field keeps its array.
                        copyArray ??= (Array)array.Clone();
                        copyArray.SetValue(me, i);
                    }
                }
                if (copyArray != null) f.SetValue(copy, copyArray);
            }
            else if (value is IList list && value.GetType().IsGenericType && IsReferenceElement(value.GetType().GetGenericArguments()[0]))
            {
                IList? copyList = null;
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (e != null && map.TryGetValue(e, out _))
                    {
                        copyList = (IList)Activator.CreateInstance(value.GetType())!;
                        // Refills from the start, so order, nulls and outside references survive.
                        foreach (var item in list) copyList.Add(item != null && map.TryGetValue(item, out var mi) ? mi : item);
                        break;
                    }
                }
                if (copyList != null) f.SetValue(copy, copyList);
            }
        }
    }

    static bool IsReferenceElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(object);

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_gate)
        {
            if (s_fields.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base classes, hence the walk up the hierarchy, one
            // level at a time. It stops before Behaviour, whose owner link CopyTree sets itself.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) list.Add(f);
            fields = list.ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }
}
