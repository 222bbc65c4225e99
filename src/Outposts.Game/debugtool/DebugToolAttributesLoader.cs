using System.Collections.Concurrent;
using System.Reflection;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// Finds the members marked for widgets on every active component of the loaded scenes and makes their widgets:
/// per component buttons first, then sliders, then switches; of each kind methods, then fields, then properties.
/// </summary>
public sealed class DebugToolAttributesLoader : DebugToolBehaviour
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The marked members of a type do not change; reading them once per type keeps a start with many
    // components quick. Only reflection data lives here, never a scene's state.
    private static readonly ConcurrentDictionary<Type, Marked[]> MarkedByType = new();

    private readonly record struct Marked(MemberInfo Member, DebugToolAttribute Attribute);

    /// <summary>The scenes to look in; the tool's own when no host lists them.</summary>
    public Func<IReadOnlyList<Scene>>? Scenes { get; set; }

    public void Bind(DebugTool tool)
    {
        var scenes = Scenes?.Invoke() ?? Scene.Services.Resolve<ILoadedScenes>()?.LoadedScenes ?? [Scene];
        foreach (var scene in scenes)
        {
            foreach (var component in scene.FindComponents<Component>())
            {
                if (!component.IsActiveAndEnabled) continue;
                var marked = MarkedByType.GetOrAdd(component.GetType(), FindMarked);
                if (marked.Length == 0) continue;
                Bind<DTButton>(tool, component, marked);
                Bind<DTRange>(tool, component, marked);
                Bind<DTToggle>(tool, component, marked);
            }
        }
    }

    private void Bind<T>(DebugTool tool, Component component, Marked[] marked) where T : DebugToolAttribute
    {
        foreach (var kind in new[] { MemberTypes.Method, MemberTypes.Field, MemberTypes.Property })
        {
            foreach (var m in marked)
            {
                if (m.Attribute is not T || m.Member.MemberType != kind) continue;
                var description = m.Attribute.Description.Length > 0 ? m.Attribute.Description : m.Member.Name;
                switch (m.Attribute)
                {
                    case DTButton button:
                        if (Callback<Action>(component, m.Member) is { } click) tool.AddButton(click, description, button.IsOnMain);
                        break;
                    case DTRange range:
                        if (Callback<Action<float>>(component, m.Member) is { } slide)
                            tool.AddRange(slide, description, range.DefaultValue, range.Min, range.Max, range.IsOnMain);
                        break;
                    case DTToggle toggle:
                        if (Callback<Action<bool>>(component, m.Member) is { } flip)
                            tool.AddToggle(flip, description, toggle.DefaultValue, toggle.IsOnMain);
                        break;
                }
            }
        }
    }

    /// <summary>A callback onto the member of that component, or none (with the error line) when it does not fit.</summary>
    private TDelegate? Callback<TDelegate>(Component component, MemberInfo member) where TDelegate : Delegate
    {
        var componentType = component.GetType().Name;
        switch (member)
        {
            case MethodInfo method:
                try
                {
                    return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), component, method, throwOnBindFailure: true)!;
                }
                catch (ArgumentException e)
                {
                    LogError($"Exception in method: '{method.Name}' of '{componentType}. {e.Message}'");
                    return null;
                }
            case FieldInfo field:
            {
                var value = ValueType<TDelegate>();
                if (value == null || field.IsInitOnly || field.IsLiteral || !field.FieldType.IsAssignableFrom(value))
                {
                    LogError($"Exception in field: '{field.Name}' of '{componentType}'. {Rejects(field.FieldType, value, field.IsInitOnly || field.IsLiteral)}");
                    return null;
                }
                return Writer<TDelegate>(v => field.SetValue(component, v));
            }
            case PropertyInfo property:
            {
                var value = ValueType<TDelegate>();
                var setter = property.GetSetMethod(nonPublic: true);
                if (value == null || setter == null || property.GetIndexParameters().Length > 0 || !property.PropertyType.IsAssignableFrom(value))
                {
                    LogError($"Exception in property: '{property.Name}' of '{componentType}'. {Rejects(property.PropertyType, value, setter == null)}");
                    return null;
                }
                return Writer<TDelegate>(v => property.SetValue(component, v));
            }
        }
        return null;
    }

    private static Type? ValueType<TDelegate>() =>
        typeof(TDelegate) == typeof(Action<float>) ? typeof(float) : typeof(TDelegate) == typeof(Action<bool>) ? typeof(bool) : null;

    private static TDelegate Writer<TDelegate>(Action<object> write) where TDelegate : Delegate =>
        typeof(TDelegate) == typeof(Action<float>)
            ? (TDelegate)(Delegate)new Action<float>(v => write(v))
            : (TDelegate)(Delegate)new Action<bool>(v => write(v));

    private static string Rejects(Type memberType, Type? value, bool readOnly) =>
        value == null ? "A button needs a method"
        : readOnly ? "It cannot be written"
        : $"A value of type {value.Name} cannot be stored in {memberType.Name}";

    private static Marked[] FindMarked(Type type)
    {
        var list = new List<Marked>();
        // Base classes last, and their private members too, which a plain search of the type leaves out.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(Members))
            {
                if (m.MemberType is not (MemberTypes.Method or MemberTypes.Field or MemberTypes.Property)) continue;
                if (m.GetCustomAttribute<DebugToolAttribute>(inherit: false) is { } attribute) list.Add(new Marked(m, attribute));
            }
        }
        return [.. list];
    }
}

/// <summary>The scenes a host runs, for tools that look across all of them.</summary>
public interface ILoadedScenes
{
    IReadOnlyList<Scene> LoadedScenes { get; }
}
