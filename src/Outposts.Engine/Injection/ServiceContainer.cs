using System.Collections.Concurrent;
using System.Reflection;

namespace Outposts.Engine;

/// <summary>Marks a field that the scene's <see cref="ServiceContainer"/> fills when its object is set up.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute;

/// <summary>Services of a scene registered by type; fills [Inject] fields of components and plain objects.</summary>
public sealed class ServiceContainer
{
    private readonly Dictionary<Type, object> _services = [];
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> InjectCache = new();

    public ServiceContainer? Parent { get; set; }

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

    /// <summary>Fills every [Inject] member of <paramref name="target"/>; a missing service is logged and left empty.</summary>
    public void Inject(object target)
    {
        foreach (var member in InjectMembers(target.GetType()))
        {
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var service = Resolve(type);
            if (service == null)
            {
                Log.Error(target.GetType().Name, $"Nothing to inject into {member.Name}: no {type.Name} is registered");
                continue;
            }
            if (member is FieldInfo field) field.SetValue(target, service);
            else ((PropertyInfo)member).SetValue(target, service);
        }
    }

    /// <summary>Injects every component of the tree below <paramref name="root"/>, inactive ones included.</summary>
    public void InjectTree(GameObject root)
    {
        foreach (var c in root.Components) Inject(c);
        foreach (var child in root.Transform.Children) InjectTree(child.GameObject);
    }

    private static MemberInfo[] InjectMembers(Type type) => InjectCache.GetOrAdd(type, static t =>
    {
        var members = new List<MemberInfo>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in x.GetFields(flags))
                if (f.IsDefined(typeof(InjectAttribute))) members.Add(f);
            foreach (var p in x.GetProperties(flags))
                if (p.IsDefined(typeof(InjectAttribute)) && p.CanWrite) members.Add(p);
        }
        return members.ToArray();
    });
}
