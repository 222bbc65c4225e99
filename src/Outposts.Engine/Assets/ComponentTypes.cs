using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// Component classes that content may name, found by class name ("Building") or, where two registered
/// classes share a name, by full name ("Tamsel.Bot.V3.BotAgent"). One per <see cref="AssetLoader"/>, so what
/// one loader's content may name never depends on what another registered; the engine's own assembly is
/// registered from the start, the game registers its own.
/// </summary>
public sealed class ComponentTypes
{
    private readonly object _gate = new();
    private readonly HashSet<Assembly> _assemblies = [];
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = [];
                list.Add(t);
                _byFullName[t.FullName!.Replace('+', '.')] = t;
            }
        }
    }

    /// <summary>
    /// A concrete record class of that name (or full name) in the registered assemblies that can stand where
    /// <paramref name="expected"/> is wanted; null with a reason when there is none or more than one.
    /// </summary>
    public Type? FindRecord(string name, Type expected, out string? error)
    {
        lock (_gate)
        {
            error = null;
            Type? found = null;
            var count = 0;
            foreach (var assembly in _assemblies)
            {
                Type?[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || t.IsAbstract || !expected.IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) continue;
                    if (t.Name != name && t.FullName!.Replace('+', '.') != name) continue;
                    found = t;
                    count++;
                }
            }
            if (count == 1) return found;
            error = count == 0
                ? $"unknown record type '{name}' for a {expected.Name}"
                : $"record type '{name}' is ambiguous; write its full name";
            return null;
        }
    }

    /// <summary>The component class of that name; null with a reason when it is unknown or ambiguous.</summary>
    public Type? Find(string name, out string? error)
    {
        lock (_gate)
        {
            error = null;
            if (_byFullName.TryGetValue(name, out var exact)) return exact;
            if (_byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                var names = new List<string>();
                foreach (var t in list) names.Add(t.FullName!.Replace('+', '.'));
                error = $"component type '{name}' is ambiguous; use one of {string.Join(", ", names)}";
                return null;
            }
            error = $"unknown component type '{name}'";
            return null;
        }
    }
}
