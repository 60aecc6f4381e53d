using System.Reflection;

namespace Teezooka.Platform;

/// <summary>The component classes that content files can name, by class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> fields = [];
    private readonly Dictionary<Type, FieldInfo[]> requiredReferences = [];
    private readonly Dictionary<FieldInfo, bool> required = [];

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !t.IsSubclassOf(typeof(Component)) || t.IsGenericType) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (byName.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException(
                        $"Two component classes are named {t.Name} ({other.FullName} and {t.FullName}); content files could not tell them apart. Rename one.");
                byName[t.Name] = t;
            }
        }
    }

    public Type? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The fields a file may set on a component type: public instance fields and [Serialized] ones.</summary>
    public IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (fields.TryGetValue(type, out var map)) return map;
        map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool allowed = (f.IsPublic && f.GetCustomAttribute<NotSerializedAttribute>() is null)
                               || f.GetCustomAttribute<SerializedAttribute>() is not null;
                if (allowed) map.TryAdd(f.Name, f);
            }
        }
        fields[type] = map;
        return map;
    }

    /// <summary>
    /// A field declared without <c>?</c> whose type is a reference: the component assumes it is there, so a file
    /// may not set it to null.
    /// </summary>
    public bool IsRequired(FieldInfo field)
    {
        if (required.TryGetValue(field, out bool r)) return r;
        r = !field.FieldType.IsValueType && new NullabilityInfoContext().Create(field).WriteState == NullabilityState.NotNull;
        required[field] = r;
        return r;
    }

    /// <summary>
    /// The required fields (<see cref="IsRequired"/>) that point at something in the scene (an entity, a transform, a
    /// component, a template): code cannot give them a value, so the file must.
    /// </summary>
    public IReadOnlyList<FieldInfo> RequiredReferencesOf(Type type)
    {
        if (requiredReferences.TryGetValue(type, out var list)) return list;
        list = [.. FieldsOf(type).Values.Where(f => IsSceneReference(f.FieldType) && IsRequired(f)).OrderBy(static f => f.Name, StringComparer.Ordinal)];
        requiredReferences[type] = list;
        return list;
    }

    private static bool IsSceneReference(Type t) =>
        t == typeof(Entity) || t == typeof(Transform) || t == typeof(EntityTemplate) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && !t.IsGenericType);
}
