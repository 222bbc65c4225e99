/*
 * Turns parsed JSON files into game objects or configuration objects through reflection,
 * collecting errors as it goes. An object file is built in two passes: BuildNode creates the
 * objects and components and queues their fields and overrides, then LoadObject binds those
 * queues, so a reference may point at an object that stands later in the file. TryBind converts a
 * JSON value to a field's type and calls back into LoadObject or LoadConfig when the value names
 * another asset. The error list and the stack of files being loaded are shared by these nested
 * loads. Finish comes last and gives success only if no error was recorded.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// One top-level load with everything it pulls in: it gathers every content fault (rather than stopping at
/// the first) and guards against files that include themselves.
/// </summary>
internal sealed class LoadSession(AssetLoader loader)
{
    /// <summary>
    /// Shared by all sessions, hence the concurrent dictionaries. What reflection says of a type or
    /// field does not change, so entries need no removal.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();
    /// <summary>
    /// Holds null for a field without the attribute, so that answer is remembered as well.
    /// </summary>
    private static readonly ConcurrentDictionary<FieldInfo, string?> IdKinds = new();
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "layer", "tag", "transform", "components", "children"];
    /// <summary>
    /// A template reference has no "components" key: it changes the components it receives through
    /// "overrides".
    /// </summary>
    private static readonly HashSet<string> TemplateKeys = ["template", "name", "active", "layer", "tag", "transform", "overrides", "children"];
    private static readonly HashSet<string> TransformKeys = ["position", "rotation", "scale"];

    private readonly List<string> _errors = [];
    /// <summary>
    /// A stack of the files being loaded, outermost first, kept by Enter and Leave.
    /// </summary>
    private readonly List<string> _loading = [];

    /// <summary>
    /// A value that was built while errors were recorded is dropped, so callers do not receive a
    /// half-bound asset. The errors are logged and recorded with the loader here, once for the
    /// whole load, not where they are found.
    /// </summary>
    public AssetResult<T> Finish<T>(T? value) where T : class
    {
        if (_errors.Count == 0 && value != null) return AssetResult<T>.Success(value);
        foreach (var e in _errors) Log.Error(AssetLoader.Source, e);
        loader.Record(_errors);
        return AssetResult<T>.Failure(_errors.ToArray());
    }

    private void Error(string message) => _errors.Add(message);

    /// <summary>The state of building one object file: its root (for references) and its second pass.</summary>
    private sealed class Tree(ParsedFile file)
    {
        public readonly ParsedFile File = file;
        /// <summary>
        /// Null until the first pass returns, and for configuration files throughout; BindRef
        /// refuses references while it is null.
        /// </summary>
        public GameObject? Root;
        /// <summary>
        /// Components created by the first pass, with the JSON whose fields the second pass still
        /// has to set.
        /// </summary>
        public readonly List<(Component Component, JsonNode Node)> Fields = [];
        /// <summary>
        /// Template instances placed by this file, with the "overrides" to apply to them after
        /// Fields.
        /// </summary>
        public readonly List<(GameObject Instance, JsonNode Node)> Overrides = [];
        public string Where(JsonNode node) => File.Where(node.Offset);
        public string Where(int offset) => File.Where(offset);
    }

    // ---------------------------------------------------------------- files

    /// <summary>The parsed file of <paramref name="key"/>, or null after recording why not.</summary>
    private ParsedFile? Open(string key, string? where)
    {
        // The where argument is the place in another file that named this key, or null for a
        // top-level load. Putting it first makes the message point at the reference to correct.
        var prefix = where != null ? where + ": " : "";
        if (!loader.TryPathOf(key, out var path, out var normal))
        {
            Error($"{prefix}'{key}' is not a valid asset key (a path under the content folder, e.g. \"buildings/building\")");
            return null;
        }
        var file = loader.GetFile(normal);
        if (file == null)
        {
            Error($"{prefix}no asset '{normal}' (looked for {path})");
            return null;
        }
        // Reported before the parse error is looked at, so a file that exists but does not parse
        // still counts as used.
        loader.KeyUsed?.Invoke(normal);
        if (file.Error != null)
        {
            Error(where != null ? $"{prefix}asset '{normal}' does not load: {file.Error}" : file.Error);
            return null;
        }
        return file;
    }

    /// <summary>
    /// Pushes a marker unless it is already being loaded. If a includes b and b includes a, the
    /// second a is refused with "a -&gt; b -&gt; a". On false nothing was pushed, so the caller
    /// must return without calling Leave.
    /// </summary>
    private bool Enter(string marker, string? where)
    {
        if (_loading.Contains(marker))
        {
            Error($"{(where != null ? where + ": " : "")}circular reference: {string.Join(" -> ", _loading)} -> {marker}");
            return false;
        }
        _loading.Add(marker);
        return true;
    }

    /// <summary>
    /// Removes the newest marker, which is the right one only because loads nest strictly and call
    /// this from a finally block.
    /// </summary>
    private void Leave() => _loading.RemoveAt(_loading.Count - 1);

    /// <summary>
    /// Builds a new tree of objects on each call. Null means that no root could be made; a tree
    /// with faulty fields is still returned so that the caller can go on finding errors, and Finish
    /// turns it into a failure.
    /// </summary>
    public GameObject? LoadObject(string key, string? where)
    {
        var file = Open(key, where);
        if (file == null) return null;
        if (!Enter(file.Key, where)) return null;
        try
        {
            var tree = new Tree(file);
            var last = file.Key.LastIndexOf('/');
            // The root is named after the last part of the key, so "buildings/building" gives
            // "building". Without a slash, last is -1 and the whole key is used.
            tree.Root = BuildNode(file.Root!, tree, file.Key[(last + 1)..]);
            if (tree.Root == null) return null;
            // Root must be set before this, since references are resolved from it. Overrides run
            // after the fields because an override path can reach a child this file added under
            // the template, and its value has to win.
            foreach (var (component, node) in tree.Fields) BindComponent(component, node, tree);
            foreach (var (instance, node) in tree.Overrides) ApplyOverrides(instance, node, tree);
            return tree.Root;
        }
        finally { Leave(); }
    }

    /// <summary>
    /// Configuration is looked up by normalised key and type, so one file may serve several types
    /// with a stored value for each.
    /// </summary>
    public object? LoadConfig(string key, Type type, string? where)
    {
        if (AssetLoader.TryNormalise(key, out var normal) && loader.TryGetConfig(normal, type, out var cached)) return cached;
        var file = Open(key, where);
        if (file == null) return null;
        // The type is part of the marker, so reading one file as two different types is not taken
        // for a circle.
        if (!Enter(file.Key + ":" + type.Name, where)) return null;
        try
        {
            var before = _errors.Count;
            // The new Tree has no Root, as a configuration file has no objects that a "ref" could
            // point to.
            if (!TryBind(file.Root!, type, new Tree(file), out var value, allowTreeRefs: false)) return null;
            // TryBind can succeed although an error was recorded, for instance for an unknown key
            // beside "asset". Comparing the count keeps such a value from being stored and handed
            // to later loads.
            if (_errors.Count != before || value == null) return null;
            loader.StoreConfig(file.Key, type, value);
            return value;
        }
        finally { Leave(); }
    }

    // ---------------------------------------------------------------- object trees: first pass

    private GameObject? BuildNode(JsonNode node, Tree tree, string defaultName)
    {
        // First pass over one object and, recursively, its children. It returns null only if the
        // node is no object or its template cannot be had; other faults are recorded and the
        // building goes on, so one load shows as many errors as possible.
        if (node.Kind != JsonKind.Object)
        {
            Error($"{tree.Where(node)}: an object is expected here, found {node.Describe()}");
            return null;
        }
        var templateNode = node["template"];
        GameObject? go;
        if (templateNode != null)
        {
            CheckKeys(node, TemplateKeys, tree, "template reference");
            if (templateNode.Kind != JsonKind.String)
            {
                Error($"{tree.Where(templateNode)}: \"template\" must be an asset key string");
                return null;
            }
            // The template goes through its own LoadObject with its own Tree, so its fields and
            // inner references are complete, and resolved from its own root, before this file
            // changes anything.
            go = LoadObject(templateNode.Text, tree.Where(templateNode));
            if (go == null) return null;
            var overrides = node["overrides"];
            // Queued, because an override may hold a reference to an object that has not been
            // built yet.
            if (overrides != null) tree.Overrides.Add((go, overrides));
        }
        else
        {
            CheckKeys(node, ObjectKeys, tree, "object");
            go = new GameObject(defaultName);
            var components = node["components"];
            if (components != null)
            {
                if (components.Kind != JsonKind.Array) Error($"{tree.Where(components)}: \"components\" must be an array");
                else foreach (var c in components.Items) AddComponent(go, c, tree);
            }
        }

        // From here on the keys apply to new objects and template instances alike. A key that is
        // absent leaves what the template had.
        if (node["name"] is { } name)
        {
            if (name.Kind == JsonKind.String) go.Name = name.Text;
            else Error($"{tree.Where(name)}: \"name\" must be a string");
        }
        if (node["active"] is { } active)
        {
            if (active.Kind == JsonKind.Bool) go.SetActive(active.Bool);
            else Error($"{tree.Where(active)}: \"active\" must be true or false");
        }
        if (node["layer"] is { } layer)
        {
            // The number may be written 3 or 3.0, but 2.5 and 32 are refused.
            if (layer.TryGetDouble(out var l) && l == Math.Floor(l) && l is >= 0 and <= 31) go.Layer = (int)l;
            else Error($"{tree.Where(layer)}: \"layer\" must be an integer from 0 to 31");
        }
        if (node["tag"] is { } tag)
        {
            if (tag.Kind == JsonKind.String) go.Tag = tag.Text;
            else Error($"{tree.Where(tag)}: \"tag\" must be a string");
        }
        if (node["transform"] is { } transform) ApplyTransform(go.Transform, transform, tree);

        if (node["children"] is { } children)
        {
            if (children.Kind != JsonKind.Array) Error($"{tree.Where(children)}: \"children\" must be an array");
            else
            {
                foreach (var childNode in children.Items)
                {
                    var child = BuildNode(childNode, tree, "GameObject");
                    // A child that failed is left out and its siblings are still built. Keeping
                    // the local values matters because the child's transform was already set from
                    // the file, relative to its parent. Children of a template reference join
                    // those the template brought.
                    child?.Transform.SetParent(go.Transform, worldPositionStays: false);
                }
            }
        }
        return go;
    }

    /// <summary>
    /// Records unknown keys at the place of the key and lets the caller carry on, so a misspelt
    /// name is reported rather than silently ignored.
    /// </summary>
    private void CheckKeys(JsonNode node, HashSet<string> allowed, Tree tree, string what)
    {
        foreach (var p in node.Properties)
            if (!allowed.Contains(p.Name))
                Error($"{tree.Where(p.Offset)}: unknown key \"{p.Name}\" in an {what} (allowed: {string.Join(", ", allowed)})");
    }

    private void ApplyTransform(Transform t, JsonNode node, Tree tree)
    {
        if (node.Kind != JsonKind.Object)
        {
            Error($"{tree.Where(node)}: \"transform\" must be an object");
            return;
        }
        CheckKeys(node, TransformKeys, tree, "transform");
        // The parts are independent: one that is absent or faulty leaves the present value of the
        // transform.
        if (node["position"] is { } p && TryBind(p, typeof(Vector3), tree, out var pos, false))
            t.LocalPosition = (Vector3)pos!;
        if (node["rotation"] is { } r && TryBind(r, typeof(float), tree, out var rot, false))
            t.LocalRotation = (float)rot!;
        // A scale has three forms: 2 gives (2, 2, 2), [2, 3] gives (2, 3, 1), and three numbers
        // are taken as they are. The pair must be tested before the Vector3 case, which accepts
        // two numbers as well but has nothing that sets z to 1.
        if (node["scale"] is { } s)
        {
            if (s.Kind == JsonKind.Number && TryBind(s, typeof(float), tree, out var k, false))
                t.LocalScale = new Vector3((float)k!);
            else if (s.Kind == JsonKind.Array && s.Items.Count == 2 && TryBind(s, typeof(Vector2), tree, out var v2, false))
                t.LocalScale = new Vector3((Vector2)v2!, 1f);
            else if (TryBind(s, typeof(Vector3), tree, out var v3, false))
                t.LocalScale = (Vector3)v3!;
        }
    }

    private void AddComponent(GameObject go, JsonNode node, Tree tree)
    {
        if (node.Kind != JsonKind.Object || node["type"] is not { Kind: JsonKind.String } typeNode)
        {
            Error($"{tree.Where(node)}: a component must be an object with a \"type\" string");
            return;
        }
        var type = loader.Types.Find(typeNode.Text, out var why);
        if (type == null)
        {
            Error($"{tree.Where(typeNode)}: {why}");
            return;
        }
        Component component;
        // Any exception from creating the component becomes a content error at its "type" string,
        // so the rest of the file is still checked.
        try { component = go.AddComponent(type); }
        catch (Exception e)
        {
            Error($"{tree.Where(typeNode)}: {type.Name} could not be created: {e.Message}");
            return;
        }
        if (node["enabled"] is { } enabled)
        {
            if (enabled.Kind == JsonKind.Bool) component.Enabled = enabled.Bool;
            else Error($"{tree.Where(enabled)}: \"enabled\" must be true or false");
        }
        // Fields wait for the second pass, when all objects that a "ref" might name exist.
        tree.Fields.Add((component, node));
    }

    // ---------------------------------------------------------------- object trees: second pass

    private void BindComponent(Component component, JsonNode node, Tree tree)
    {
        foreach (var p in node.Properties)
        {
            // AddComponent has dealt with these two keys already; here they would be looked up as
            // fields.
            if (p.Name is "type" or "enabled") continue;
            SetField(component, p, tree);
        }
    }

    /// <summary>
    /// Sets one field of a component, for its own file as well as for overrides. If the value does
    /// not bind, the field keeps what it had and the error is already recorded.
    /// </summary>
    private void SetField(object target, JsonProperty p, Tree tree)
    {
        var type = target.GetType();
        if (!FieldsOf(type).TryGetValue(p.Name, out var field))
        {
            Error($"{tree.Where(p.Offset)}: unknown field '{p.Name}' on {type.Name}");
            return;
        }
        if (TryBind(p.Value, field.FieldType, tree, out var value, allowTreeRefs: tree.Root != null))
        {
            field.SetValue(target, value);
            CheckIds(field, p.Value, value, tree);
        }
    }

    /// <summary>The ids a <see cref="ContentIdAttribute"/> field names, against the loader's check.</summary>
    private void CheckIds(FieldInfo field, JsonNode node, object? value, Tree tree)
    {
        // Nothing is checked when the loader has no IdCheck. Empty ids and null elements pass, so
        // a field may be left without an id.
        var check = loader.IdCheck;
        if (check == null || value == null) return;
        var kind = IdKinds.GetOrAdd(field, static f => f.GetCustomAttribute<ContentIdAttribute>()?.Kind);
        if (kind == null) return;
        if (value is string id)
        {
            if (id.Length > 0 && !check(kind, id)) Error($"{tree.Where(node)}: unknown {kind} '{id}'");
            return;
        }
        if (value is not IList ids) return;
        // The error points at the element in the JSON. When the list came from another asset, the
        // node is the {"asset": ...} object without items, and the error points at that instead.
        for (var i = 0; i < ids.Count; i++)
            if (ids[i] is string item && item.Length > 0 && !check(kind, item))
                Error($"{tree.Where(i < node.Items.Count ? node.Items[i] : node)}: unknown {kind} '{item}'");
    }

    private void ApplyOverrides(GameObject instance, JsonNode node, Tree tree)
    {
        if (node.Kind != JsonKind.Object)
        {
            Error($"{tree.Where(node)}: \"overrides\" must be an object of component type -> fields");
            return;
        }
        foreach (var p in node.Properties)
        {
            // "Type" targets the instance itself, "Child/Path/Type" an object inside it.
            var slash = p.Name.LastIndexOf('/');
            // "Turret/Barrel/Gun" splits into the path "Turret/Barrel" and the type "Gun". Without
            // a slash the index is -1, so the whole name is the type and the target stays the
            // instance.
            var typeName = p.Name[(slash + 1)..];
            var target = instance;
            if (slash > 0)
            {
                var found = FindPath(instance, p.Name[..slash], out var why);
                if (found == null)
                {
                    Error($"{tree.Where(p.Offset)}: override target '{p.Name}': {why}");
                    continue;
                }
                target = found;
            }
            var type = loader.Types.Find(typeName, out var typeError);
            if (type == null)
            {
                Error($"{tree.Where(p.Offset)}: {typeError}");
                continue;
            }
            var component = target.GetComponent(type);
            if (component == null)
            {
                Error($"{tree.Where(p.Offset)}: '{target.Name}' has no {type.Name} to override");
                continue;
            }
            if (p.Value.Kind != JsonKind.Object)
            {
                Error($"{tree.Where(p.Value)}: the overrides of {type.Name} must be an object of fields");
                continue;
            }
            // The tree passed on is that of the file holding the override, so a "ref" in it is a
            // path from that file's root, not from the template's.
            foreach (var field in p.Value.Properties) SetField(component, field, tree);
        }
    }

    /// <summary>Follows names from <paramref name="root"/>; "" or "." is the root itself.</summary>
    private static GameObject? FindPath(GameObject root, string path, out string? why)
    {
        // Goes down one level of direct children per name and compares names exactly. Two children
        // of the same name are an error only when the path asks for that name, since either could
        // be meant; why is set whenever null is returned.
        why = null;
        if (path is "" or ".") return root;
        var current = root;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            var t = current.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (child.Name != part) continue;
                if (next != null)
                {
                    why = $"'{current.Name}' has more than one child named '{part}'";
                    return null;
                }
                next = child;
            }
            if (next == null)
            {
                why = $"'{current.Name}' has no child named '{part}'";
                return null;
            }
            current = next;
        }
        return current;
    }

    // ---------------------------------------------------------------- values

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldMaps.GetOrAdd(type, static t =>
    {
        // Built once per type. Only names that TemplateCopier.ConfiguredFields yields can be set
        // from content; others are reported as unknown fields.
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in TemplateCopier.ConfiguredFields(t)) map[f.Name] = f;
        return map;
    });

    /// <summary>
    /// Always returns false and clears value, so a binder can record the error and leave in one
    /// return statement.
    /// </summary>
    private bool Fail(JsonNode node, Tree tree, string expected, out object? value)
    {
        Error($"{tree.Where(node)}: expected {expected}, found {node.Describe()}");
        value = null;
        return false;
    }

    /// <summary>
    /// Converts one node to the given type, choosing by type after null, "ref" and "asset" have
    /// been dealt with. False means that at least one error was recorded; value may then hold a
    /// partly filled array, list, dictionary or record and must not be used. True does not promise
    /// that no error was recorded, as LoadConfig takes into account.
    /// </summary>
    private bool TryBind(JsonNode node, Type type, Tree tree, out object? value, bool allowTreeRefs)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null fits reference types and nullable values: it is accepted for an int? field and
        // refused for an int.
        if (node.Kind == JsonKind.Null)
        {
            if (!type.IsValueType || underlying != null) return true;
            return Fail(node, tree, $"a {type.Name}", out value);
        }
        // From here an int? is bound as an int; reflection stores the boxed int in the nullable
        // field.
        if (underlying != null) type = underlying;

        // These come before the choice by type, so a value of any type may be taken from
        // elsewhere. It also means that an object with a key "ref" or "asset" is read as a
        // reference, even where a record or dictionary is wanted.
        if (node.Kind == JsonKind.Object && node["ref"] != null) return BindRef(node, type, tree, allowTreeRefs, out value);
        if (node.Kind == JsonKind.Object && node["asset"] != null) return BindAsset(node, type, tree, out value);

        if (type == typeof(string))
            return node.Kind == JsonKind.String ? Set(node.Text, out value) : Fail(node, tree, "a string", out value);
        if (type == typeof(bool))
            return node.Kind == JsonKind.Bool ? Set(node.Bool, out value) : Fail(node, tree, "true or false", out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!node.TryGetDouble(out var d)) return Fail(node, tree, "a number", out value);
            // The number is boxed as the field's exact type, because reflection does not narrow a
            // double into a float field.
            value = type == typeof(float) ? (float)d : type == typeof(double) ? d : (decimal)d;
            return true;
        }
        if (type.IsEnum) return BindEnum(node, type, tree, out value);
        // bool, float and double are primitive as well and must have been handled before this
        // line.
        if (type.IsPrimitive) return BindInteger(node, type, tree, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return BindVector(node, type, tree, out value);
        if (type == typeof(Color)) return BindColor(node, tree, out value);
        if (type == typeof(AssetReference))
        {
            if (node.Kind != JsonKind.String) return Fail(node, tree, "an asset key string or {\"asset\": key}", out value);
            return BindAssetReference(node, node.Text, tree, out value);
        }
        if (type.IsArray)
        {
            if (node.Kind != JsonKind.Array) return Fail(node, tree, "an array", out value);
            var element = type.GetElementType()!;
            // A bad element does not stop the loop, so all faults in the array are found in one
            // load; the result is then false as a whole.
            var array = Array.CreateInstance(element, node.Items.Count);
            var ok = true;
            for (var i = 0; i < node.Items.Count; i++)
                if (TryBind(node.Items[i], element, tree, out var item, allowTreeRefs)) array.SetValue(item, i);
                else ok = false;
            value = array;
            return ok;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node.Kind != JsonKind.Array) return Fail(node, tree, "an array", out value);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type, node.Items.Count)!;
            var ok = true;
            foreach (var itemNode in node.Items)
                if (TryBind(itemNode, element, tree, out var item, allowTreeRefs)) list.Add(item);
                else ok = false;
            value = list;
            return ok;
        }
        // JSON keys are text, so only dictionaries with string keys are bound this way. If a key
        // is repeated, the later value replaces the earlier.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (node.Kind != JsonKind.Object) return Fail(node, tree, "an object", out value);
            var element = type.GetGenericArguments()[1];
            var map = (IDictionary)Activator.CreateInstance(type)!;
            var ok = true;
            foreach (var p in node.Properties)
                if (TryBind(p.Value, element, tree, out var item, allowTreeRefs)) map[p.Name] = item;
                else ok = false;
            value = map;
            return ok;
        }
        // Objects, components and interfaces cannot be written in place. A node that gets here had
        // neither "ref" nor "asset", so there is nothing to take them from.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return Fail(node, tree, $"{{\"ref\": path}} or {{\"asset\": key}} for a {type.Name}", out value);
        // "type" names a class unless the declared type has a configured field called "type"; then
        // it is ordinary data. This comes before the abstract test so that a field of an abstract
        // type can be filled by a named concrete class.
        if (node.Kind == JsonKind.Object && node["type"] is { Kind: JsonKind.String } recordType && !FieldsOf(type).ContainsKey("type"))
            return BindTypedRecord(node, recordType, type, tree, allowTreeRefs, out value);
        if (type.IsAbstract || type == typeof(object))
            return Fail(node, tree, $"a concrete type, not {type.Name}", out value);
        return BindRecord(node, type, tree, allowTreeRefs, out value);
    }

    private static bool Set(object v, out object? value)
    {
        value = v;
        return true;
    }

    private bool BindInteger(JsonNode node, Type type, Tree tree, out object? value)
    {
        // Whole numbers in other notations are accepted: 3.0 gives 3 and 1e3 gives 1000, while 2.5
        // fails. The limit of 9e15 stays below 2^53, up to which a double holds integers exactly.
        // The last comparison is true in any case; it is there to assign n.
        if (node.Kind == JsonKind.Number &&
            (long.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ||
             (node.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15 && (n = (long)d) == n)))
        {
            try
            {
                // ChangeType checks the range, so 300 for a byte throws and is reported instead of
                // wrapping round.
                value = Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException) { return Fail(node, tree, $"an integer that fits a {type.Name}", out value); }
            catch (InvalidCastException) { return Fail(node, tree, $"a {type.Name}", out value); }
        }
        return Fail(node, tree, $"an integer ({type.Name})", out value);
    }

    private bool BindEnum(JsonNode node, Type type, Tree tree, out object? value)
    {
        // Enum.TryParse also reads numbers written as text, so the last test refuses "3" and "-3".
        // Empty text fails to parse, so the index 0 is not reached for it. An undefined value
        // passes only for a flags enum, where names may be combined.
        if (node.Kind == JsonKind.String && Enum.TryParse(type, node.Text, ignoreCase: false, out var parsed) &&
            (Enum.IsDefined(type, parsed!) || type.IsDefined(typeof(FlagsAttribute), false)) &&
            !char.IsDigit(node.Text.TrimStart('-')[0]))
        {
            value = parsed;
            return true;
        }
        // A plain number must be a defined value, except for a flags enum. Otherwise control falls
        // through to Fail, which clears value again.
        if (node.Kind == JsonKind.Number && long.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            value = Enum.ToObject(type, n);
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)) return true;
        }
        return Fail(node, tree, $"one of {string.Join(", ", Enum.GetNames(type))}", out value);
    }

    private bool BindVector(JsonNode node, Type type, Tree tree, out object? value)
    {
        // A Vector3 may be written with two numbers, the other vectors need exactly their size.
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        var min = type == typeof(Vector3) ? 2 : size;
        var expected = min == size ? $"an array of {size} numbers" : $"an array of {min} or {size} numbers";
        if (node.Kind != JsonKind.Array || node.Items.Count < min || node.Items.Count > size) return Fail(node, tree, expected, out value);
        Span<float> f = stackalloc float[4];
        for (var i = 0; i < node.Items.Count; i++)
        {
            if (!node.Items[i].TryGetDouble(out var d)) return Fail(node, tree, expected, out value);
            f[i] = (float)d;
        }
        value = size switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
        };
        return true;
    }

    private bool BindColor(JsonNode node, Tree tree, out object? value)
    {
        if (node.Kind == JsonKind.String && Color.TryParseHex(node.Text, out var c)) return Set(c, out value);
        if (node.Kind == JsonKind.Array && node.Items.Count is 3 or 4)
        {
            // The alpha starts at 1, so [1, 0.5, 0] is an opaque colour and a fourth number
            // replaces it. The numbers are stored as given, without a range check.
            Span<float> f = [0, 0, 0, 1];
            for (var i = 0; i < node.Items.Count; i++)
            {
                if (!node.Items[i].TryGetDouble(out var d)) return Fail(node, tree, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", out value);
                f[i] = (float)d;
            }
            return Set(new Color(f[0], f[1], f[2], f[3]), out value);
        }
        return Fail(node, tree, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", out value);
    }

    // A record may name its class with "type", so a field of a base type can hold any of its kinds.
    private bool BindTypedRecord(JsonNode node, JsonNode typeNode, Type expected, Tree tree, bool allowTreeRefs, out object? value)
    {
        // FindRecord returns only a concrete class that can be assigned to the expected type, so
        // the record is sure to fit the field or list element that wanted it.
        var concrete = loader.Types.FindRecord(typeNode.Text, expected, out var why);
        if (concrete == null)
        {
            value = null;
            Error($"{tree.Where(typeNode)}: {why}");
            return false;
        }
        // The "type" key has done its work; without the flag BindRecord would report it as an
        // unknown field.
        return BindRecord(node, concrete, tree, allowTreeRefs, out value, skipTypeKey: true);
    }

    private bool BindRecord(JsonNode node, Type type, Tree tree, bool allowTreeRefs, out object? value, bool skipTypeKey = false)
    {
        if (node.Kind != JsonKind.Object) return Fail(node, tree, $"an object ({type.Name})", out value);
        object instance;
        // Constructors that are not public are accepted too. The instance is kept as an object, so
        // for a struct the fields are written into the one box that is returned, not into a copy.
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return Fail(node, tree, $"a type with a constructor without parameters, not {type.Name}", out value);
        }
        // Success is judged by the error count, so an unknown field, a bad nested value or an
        // unknown id anywhere inside makes the record fail.
        var before = _errors.Count;
        var fields = FieldsOf(type);
        foreach (var p in node.Properties)
        {
            if (skipTypeKey && p.Name == "type") continue;
            if (!fields.TryGetValue(p.Name, out var field))
            {
                Error($"{tree.Where(p.Offset)}: unknown field '{p.Name}' on {type.Name}");
                continue;
            }
            if (TryBind(p.Value, field.FieldType, tree, out var fieldValue, allowTreeRefs))
            {
                field.SetValue(instance, fieldValue);
                CheckIds(field, p.Value, fieldValue, tree);
            }
        }
        value = instance;
        return _errors.Count == before;
    }

    private bool BindRef(JsonNode node, Type type, Tree tree, bool allowTreeRefs, out object? value)
    {
        value = null;
        // Configuration files and transform values do not allow references; component fields and
        // overrides do, as they are bound once the root exists.
        if (!allowTreeRefs || tree.Root == null)
        {
            Error($"{tree.Where(node)}: {{\"ref\": ...}} points into an object tree and is only valid inside one");
            return false;
        }
        if (node["ref"] is not { Kind: JsonKind.String } pathNode)
        {
            Error($"{tree.Where(node)}: \"ref\" must be a path of names from the root, e.g. \"Stage1/Building3\"");
            return false;
        }
        // An extra key is recorded and the reference is still resolved, so a wrong path in the
        // same reference shows up in the same load.
        foreach (var p in node.Properties)
            if (p.Name is not ("ref" or "component"))
                Error($"{tree.Where(p.Offset)}: unknown key \"{p.Name}\" in a reference (allowed: ref, component)");
        // The path starts below the root and does not contain its name; "" or "." means the root
        // itself.
        var target = FindPath(tree.Root, pathNode.Text, out var why);
        if (target == null)
        {
            Error($"{tree.Where(pathNode)}: reference '{pathNode.Text}' not found: {why}");
            return false;
        }
        return PickFromObject(target, node, type, tree, $"'{pathNode.Text}'", out value);
    }

    /// <summary>The object itself, its transform, or one of its components, as the field type asks.</summary>
    private bool PickFromObject(GameObject target, JsonNode node, Type type, Tree tree, string what, out object? value)
    {
        value = null;
        var componentNode = node["component"];
        // An explicit "component" skips this shortcut, so the component it names must then fit the
        // field's type.
        if (componentNode == null)
        {
            if (type == typeof(GameObject)) return Set(target, out value);
            if (type == typeof(Transform)) return Set(target.Transform, out value);
        }
        var wanted = type;
        if (componentNode != null)
        {
            if (componentNode.Kind != JsonKind.String)
            {
                Error($"{tree.Where(componentNode)}: \"component\" must be a component type name");
                return false;
            }
            var named = loader.Types.Find(componentNode.Text, out var why);
            if (named == null)
            {
                Error($"{tree.Where(componentNode)}: {why}");
                return false;
            }
            // Where the field has a base type or an interface, "component" says which class is
            // meant; it may narrow the field's type but not leave it.
            if (!type.IsAssignableFrom(named))
            {
                Error($"{tree.Where(componentNode)}: a {named.Name} does not fit a field of type {type.Name}");
                return false;
            }
            wanted = named;
        }
        else if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
        {
            Error($"{tree.Where(node)}: a reference cannot fill a field of type {type.Name}");
            return false;
        }
        // Without "component" the field's own type is searched for, which for an interface means a
        // component that implements it.
        var component = target.GetComponent(wanted);
        if (component == null)
        {
            Error($"{tree.Where(node)}: {what} has no {wanted.Name}");
            return false;
        }
        return Set(component, out value);
    }

    /// <summary>
    /// Serves both the plain string and the {"asset": key} form, so both give the same reference.
    /// It stores the normalised key, not the text as written.
    /// </summary>
    private bool BindAssetReference(JsonNode node, string key, Tree tree, out object? value)
    {
        value = null;
        if (!loader.TryPathOf(key, out _, out var normal))
        {
            Error($"{tree.Where(node)}: '{key}' is not a valid asset key");
            return false;
        }
        // A reference loads nothing: a missing file is the fault of whoever loads it, not of the file naming it
        // (a level list stays whole when one level's file is lost).
        loader.KeyUsed?.Invoke(normal);
        return Set(new AssetReference(normal), out value);
    }

    private bool BindAsset(JsonNode node, Type type, Tree tree, out object? value)
    {
        value = null;
        if (node["asset"] is not { Kind: JsonKind.String } keyNode)
        {
            Error($"{tree.Where(node)}: \"asset\" must be an asset key string");
            return false;
        }
        foreach (var p in node.Properties)
            if (p.Name is not ("asset" or "component"))
                Error($"{tree.Where(p.Offset)}: unknown key \"{p.Name}\" in an asset reference (allowed: asset, component)");
        // Must come before the loading below, since a field of this type wants the key and not the
        // asset's content.
        if (type == typeof(AssetReference)) return BindAssetReference(keyNode, keyNode.Text, tree, out value);
        var where = tree.Where(keyNode);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            // Each reference of this kind builds its own separate tree, which is not parented
            // under the referring object. Two fields naming the same asset therefore get two
            // different objects.
            var template = LoadObject(keyNode.Text, where);
            return template != null && PickFromObject(template, node, type, tree, $"asset '{keyNode.Text}'", out value);
        }
        // Any other type is read as configuration: the named file's root is bound to the field's
        // type, or a stored value is used if there is one.
        value = LoadConfig(keyNode.Text, type, where);
        return value != null;
    }
}
