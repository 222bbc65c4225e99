using System.Collections.Concurrent;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>
/// Marks a field that the scene's <see cref="ServiceContainer"/> fills when its object is set up. The service
/// is required unless <see cref="Optional"/>: a missing one throws in tests and headless hosts and is logged in
/// the game.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>The component works without it: when nothing is registered the field stays empty, silently.</summary>
    public bool Optional { get; set; }
}

/// <summary>Required services that were not registered when an object was injected.</summary>
public sealed class MissingServiceException(string message) : InvalidOperationException(message);

/// <summary>Services of a scene registered by type; fills [Inject] fields of components and plain objects.</summary>
public sealed class ServiceContainer
{
    private readonly Dictionary<Type, object> _services = [];
    private static readonly ConcurrentDictionary<Type, (MemberInfo Member, Type Type, bool Optional)[]> InjectCache = new();

    public ServiceContainer? Parent { get; set; }

    /// <summary>
    /// A required service that is missing throws (<see cref="MissingServiceException"/>) instead of being logged:
    /// set by the scene for tests and headless hosts, so a composition fault shows where it is made.
    /// </summary>
    public bool ThrowOnMissing { get; set; }

    /// <summary>Registers <paramref name="service"/> under its own type and <typeparamref name="T"/>.</summary>
    public void Register<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _services[service.GetType()] = service;
    }

    public void Register(Type type, object service) => _services[type] = service;

    public bool Unregister<T>() => _services.Remove(typeof(T));

    public T? Resolve<T>() where T : class => (T?)Resolve(typeof(T));

    public object? Resolve(Type type)
    {
        if (_services.TryGetValue(type, out var s)) return s;
        return Parent?.Resolve(type);
    }

    public T Require<T>() where T : class =>
        Resolve<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    /// <summary>Fills every [Inject] member of <paramref name="target"/>; a missing required service is reported (see <see cref="ThrowOnMissing"/>).</summary>
    public void Inject(object target)
    {
        List<(string Source, string Message)>? missing = null;
        InjectInto(target, ref missing);
        Report(missing);
    }

    /// <summary>Injects every component of the tree below <paramref name="root"/>, inactive ones included; the missing services of the whole tree are reported together.</summary>
    public void InjectTree(GameObject root)
    {
        List<(string Source, string Message)>? missing = null;
        InjectTreeInto(root, ref missing);
        Report(missing);
    }

    private void InjectTreeInto(GameObject go, ref List<(string Source, string Message)>? missing)
    {
        foreach (var c in go.Components) InjectInto(c, ref missing);
        foreach (var child in go.Transform.Children) InjectTreeInto(child.GameObject, ref missing);
    }

    private void InjectInto(object target, ref List<(string Source, string Message)>? missing)
    {
        foreach (var (member, type, optional) in InjectMembers(target.GetType()))
        {
            var service = Resolve(type);
            if (service == null)
            {
                if (optional) continue;
                var on = target is Component c ? $" on '{c.GameObject.Name}'" : "";
                (missing ??= []).Add((target.GetType().Name, $"Nothing to inject into {member.Name}{on}: no {type.Name} is registered"));
                continue;
            }
            if (member is FieldInfo field) field.SetValue(target, service);
            else ((PropertyInfo)member).SetValue(target, service);
        }
    }

    private void Report(List<(string Source, string Message)>? missing)
    {
        if (missing == null) return;
        if (ThrowOnMissing)
            throw new MissingServiceException(string.Join("\n", missing.ConvertAll(m => $"[{m.Source}] {m.Message}"))
                + "\n(register the service, or mark the field [Inject(Optional = true)] if the component works without it)");
        foreach (var (source, message) in missing) Log.Error(source, message);
    }

    private static (MemberInfo Member, Type Type, bool Optional)[] InjectMembers(Type type) => InjectCache.GetOrAdd(type, static t =>
    {
        var members = new List<(MemberInfo, Type, bool)>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in x.GetFields(flags))
                if (f.GetCustomAttribute<InjectAttribute>() is { } inject) members.Add((f, f.FieldType, inject.Optional));
            foreach (var p in x.GetProperties(flags))
                if (p.GetCustomAttribute<InjectAttribute>() is { } inject && p.CanWrite) members.Add((p, p.PropertyType, inject.Optional));
        }
        return members.ToArray();
    });
}
