using System.Reflection;

namespace Teezooka.Platform;

/// <summary>The component classes that content files can name, by class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> fields = [];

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
}
