using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// Component classes that content may name, found by class name ("Building") or, where two registered
/// classes share a name, by full name ("Tamsel.Bot.V3.BotAgent"). The engine's own assembly is registered
/// from the start; the game registers its assembly at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = [];
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = [];
                list.Add(t);
                ByFullName[t.FullName!.Replace('+', '.')] = t;
            }
        }
    }

    /// <summary>
    /// A concrete record class of that name (or full name) in the registered assemblies that can stand where
    /// <paramref name="expected"/> is wanted; null with a reason when there is none or more than one.
    /// </summary>
    public static Type? FindRecord(string name, Type expected, out string? error)
    {
        lock (Gate)
        {
            error = null;
            Type? found = null;
            var count = 0;
            foreach (var assembly in Assemblies)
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
    public static Type? Find(string name, out string? error)
    {
        lock (Gate)
        {
            error = null;
            if (ByFullName.TryGetValue(name, out var exact)) return exact;
            if (ByName.TryGetValue(name, out var list))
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
