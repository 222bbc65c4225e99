/*
 * Clones a template's object tree in two passes that share two dictionaries from source to copy.
 * CopyTree walks the tree, building each object and its components and recording the pairs; Copy
 * then reads the configured fields of each source component and writes them to its copy through
 * Remap. The fields must wait for the second pass, since a component may refer to an object that
 * the walk reaches only later. Reflection finds the fields once per type, and the cache keeps them
 * for later copies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// Deep copy of an object tree for instantiation. Components are created fresh (so their field initialisers
/// run) and then receive the template's configured fields; references to objects, transforms and components
/// inside the template are redirected to the copies, lists and arrays are copied, anything else
/// (configuration assets, strings) is shared.
/// </summary>
public static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Configured fields of a component type: public instance fields and [Configured] ones, base first.</summary>
    public static FieldInfo[] ConfiguredFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Inserting at the front puts base types first: for C : B : Component the chain is B, C.
        // Stopping at Component leaves its own fields out, so CopyTree sets the owner and Enabled
        // itself.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            // Reflection doesn't return a base type's private fields through a derived type, so
            // each level is asked for just what it declares; this also keeps inherited public
            // fields from being listed twice.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute), inherit: true)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    public static GameObject Copy(GameObject template)
    {
        var objects = new Dictionary<GameObject, GameObject>();
        var components = new Dictionary<Component, Component>();
        var copy = CopyTree(template, null, objects, components);
        foreach (var (source, target) in components)
            foreach (var field in ConfiguredFields(source.GetType()))
                field.SetValue(target, Remap(field.GetValue(source), field.FieldType, objects, components));
        return copy;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components)
    {
        var go = new GameObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        if (!source.ActiveSelf) go.SetActive(false);
        var t = go.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        if (parent != null) parent.Transform.AttachChild(t);
        // Destroyed children and components get no entry in the maps, so Remap leaves references
        // to them as they are.
        objects[source] = go;
        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            // Its object first: a component that starts disabled tells its object's scene.
            nc.GameObject = go;
            nc.Enabled = c.Enabled;
            go.Components.Add(nc);
            components[c] = nc;
        }
        foreach (var child in source.Transform.Children)
            if (!child.GameObject.IsDestroyed) CopyTree(child.GameObject, go, objects, components);
        return go;
    }

    private static object? Remap(object? value, Type declared, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A target outside the template has no entry and is kept, so the copy points at the
            // same outside object.
            case GameObject go: return objects.TryGetValue(go, out var g) ? g : go;
            case Transform tr: return objects.TryGetValue(tr.GameObject, out var tg) ? tg.Transform : tr;
            case Component c: return components.TryGetValue(c, out var nc) ? nc : c;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var result = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), element, objects, components), i);
                return result;
            }
            // Only List<> itself matches; a class derived from it falls to the default and stays
            // shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var element = value.GetType().GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                // Items go through Remap too, so a list of lists is copied at both levels.
                foreach (var item in list) result.Add(Remap(item, element, objects, components));
                return result;
            }
            default: return value;
        }
    }
}
