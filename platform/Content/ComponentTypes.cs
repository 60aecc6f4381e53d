using System.Collections.Concurrent;
using System.Reflection;

namespace Teezooka.Platform.Content;

/// <summary>The component classes that content files can name, by class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    // What reflection finds depends on the types alone, so it is found once per process and shared by every
    // runtime (tests and tools create many), from any thread.
    private static readonly ConcurrentDictionary<Assembly, Type[]> componentClasses = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> requiredReferences = new();
    private static readonly ConcurrentDictionary<FieldInfo, bool> required = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            foreach (var t in componentClasses.GetOrAdd(asm, static a => [.. a.GetTypes().Where(IsComponentClass)]))
            {
                if (byName.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException(
                        $"Two component classes are named {t.Name} ({other.FullName} and {t.FullName}); content files could not tell them apart. Rename one.");
                byName[t.Name] = t;
            }
        }
    }

    private static bool IsComponentClass(Type t) =>
        !t.IsAbstract && t.IsSubclassOf(typeof(Component)) && !t.IsGenericType && t.GetConstructor(Type.EmptyTypes) is not null;

    public Type? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The fields a file may set on a component type: public instance fields and [Serialized] ones.</summary>
    public IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type) => fields.GetOrAdd(type, FindFields);

    private static Dictionary<string, FieldInfo> FindFields(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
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
        return map;
    }

    /// <summary>
    /// A field declared without <c>?</c> whose type is a reference: the component assumes it is there, so a file
    /// may not set it to null.
    /// </summary>
    public bool IsRequired(FieldInfo field) =>
        required.GetOrAdd(field, static f => !f.FieldType.IsValueType && new NullabilityInfoContext().Create(f).WriteState == NullabilityState.NotNull);

    /// <summary>
    /// The required fields (<see cref="IsRequired"/>) that point at something in the scene (an entity, a transform, a
    /// component, a template): code cannot give them a value, so the file must.
    /// </summary>
    public IReadOnlyList<FieldInfo> RequiredReferencesOf(Type type) =>
        requiredReferences.GetOrAdd(type, t =>
            [.. FieldsOf(t).Values.Where(f => IsSceneReference(f.FieldType) && IsRequired(f)).OrderBy(static f => f.Name, StringComparer.Ordinal)]);

    private static bool IsSceneReference(Type t) =>
        t == typeof(Entity) || t == typeof(Transform) || t == typeof(EntityTemplate) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && !t.IsGenericType);
}
