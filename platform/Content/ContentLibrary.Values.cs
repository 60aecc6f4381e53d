/*
 * Converts a JSON value into a plan for a field of a given .NET type, checking it on the way.
 * PlanValue picks the conversion from the declared type, never from the JSON alone, and calls
 * itself for nullable types and, through PlanList, for list elements. Entity and component
 * references and hook targets are passed to the RefResolver, so those types need the component
 * pass of Parse to be finished. The Read methods at the end are shared with the entity parser for
 * position, rotation and scale. The where text grows on the way down, so an error names the exact
 * element.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Content;

public sealed partial class ContentLibrary
{
    private ValuePlan PlanValue(Type type, JsonElement v, string where, RefResolver resolver)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Nullable types are unwrapped first, because they are value types and the null test below
        // would pass them by. For a plain value type, null falls through to its own branch and is
        // refused there.
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? new ConstPlan(null) : PlanValue(underlying, v, where, resolver);
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return new ConstPlan(null);

        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(v.GetBoolean())
                : throw new ContentException($"{where}: expected true or false.");
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? new ConstPlan(i)
                : throw new ContentException($"{where}: expected a whole number that fits 32 bits.");
        if (type == typeof(long))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? new ConstPlan(l)
                : throw new ContentException($"{where}: expected a whole number.");
        if (type == typeof(float))
            return new ConstPlan(ReadFloat(v, where));
        if (type == typeof(double))
            return new ConstPlan(ReadNumber(v, where));
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new ConstPlan(v.GetString()) : throw new ContentException($"{where}: expected a string.");
        if (type.IsEnum)
        {
            // Enum.TryParse also accepts numeric text and comma-separated names, so IsDefined is
            // needed to hold the result to a value the enum declares. Names are case-sensitive.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!))
                return new ConstPlan(ev);
            // A number goes through the same IsDefined test, so one that matches no member is
            // refused rather than cast.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(type, Enum.ToObject(type, n)))
                return new ConstPlan(Enum.ToObject(type, n));
            throw new ContentException($"{where}: expected one of {string.Join(", ", Enum.GetNames(type))}.");
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, 2, where);
            return new ConstPlan(new Vector2(f[0], f[1]));
        }
        if (type == typeof(Vector3)) return new ConstPlan(ReadVector3(v, where));
        // A rotation is written as three Euler values and converted here; a list of four
        // quaternion components is refused.
        if (type == typeof(Quaternion)) return new ConstPlan(MathX.Euler(ReadVector3(v, where)));
        if (type == typeof(Color)) return new ConstPlan(ReadColor(v, where));
        if (type == typeof(EventHook)) return PlanHook(v, where, resolver);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventHook<>))
            return PlanValueHook(type.GetGenericArguments()[0], v, where, resolver);
        if (type == typeof(EntityTemplate))
        {
            if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected a template's resource path such as \"Templates/Bullet\".");
            string p = v.GetString()!;
            EntityTemplate? t;
            // A failure inside the template is wrapped, so the message shows both the field that
            // asked for it and the fault itself. A null result means that no such template exists
            // and gets its own message. The loaded template is kept in the plan, where
            // CheckPooledClones reads its entity count.
            try { t = LoadTemplate(p); }
            catch (ContentException ex) { throw new ContentException($"{where}: the template {Excerpt.Quoted(p)} cannot be loaded: {ex.Message}"); }
            return new ConstPlan(t ?? throw new ContentException($"{where}: no template at {Excerpt.Quoted(p)} (expected the file {Excerpt.Of(p)}.json in the content folder)."));
        }
        // Interface fields are taken as references to a component that implements them. Generic
        // interfaces are left out and end in the error at the bottom.
        if (type == typeof(Entity) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !type.IsGenericType))
            return resolver.Plan(type, v, where);
        if (type.IsArray && type.GetArrayRank() == 1)
            return PlanList(type.GetElementType()!, v, where, resolver, asList: false);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return PlanList(type.GetGenericArguments()[0], v, where, resolver, asList: true);
        throw new ContentException($"{where}: fields of type {type.Name} cannot be set from a file.");
    }

    /// <summary>
    /// Arrays and List fields share this path, and asList records which of the two is wanted. Each
    /// element adds its index to the location, so the third entry is reported with "[2]". An empty
    /// list is valid.
    /// </summary>
    private ArrayPlan PlanList(Type element, JsonElement v, string where, RefResolver resolver, bool asList)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected a list.");
        var items = new List<ValuePlan>();
        int i = 0;
        foreach (var x in v.EnumerateArray()) items.Add(PlanValue(element, x, $"{where}[{i++}]", resolver));
        return new ArrayPlan(element, [.. items], asList);
    }

    private HookPlan PlanHook(JsonElement v, string where, RefResolver resolver)
    {
        var targets = new List<(int, int, MethodInfo Method, object? Arg)>();
        // A single string is treated as a list of one, so a hook with one target needs no
        // brackets.
        IEnumerable<JsonElement> items = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [v];
        foreach (var item in items)
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected \"#id/Type.Method\" targets.");
            var target = resolver.PlanMethod(item.GetString()!, where);
            // The argument is held to the limits declared on the method's parameter, just as a
            // field's value is held to those on the field. A method without an argument has
            // nothing to check.
            if (target.Arg is not null) CheckLimits(target.Method.GetParameters()[0], new ConstPlan(target.Arg), $"{where}: the argument of \"{Excerpt.Of(item.GetString()!)}\"");
            targets.Add(target);
        }
        return new HookPlan([.. targets]);
    }

    /// <summary>
    /// Unlike PlanHook there is no argument to check against limits, since its value is not known
    /// until the hook is raised.
    /// </summary>
    private static ValueHookPlan PlanValueHook(Type argument, JsonElement v, string where, RefResolver resolver)
    {
        var targets = new List<(int, int, MethodInfo)>();
        IEnumerable<JsonElement> items = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [v];
        foreach (var item in items)
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected \"#id/Type.Method\" targets.");
            targets.Add(resolver.PlanValueMethod(item.GetString()!, argument, where));
        }
        return new ValueHookPlan(argument, [.. targets]);
    }

    /// <summary>
    /// The limits are tested on the double, before the cast rounds it to float precision.
    /// </summary>
    private static float ReadFloat(JsonElement v, string where) => (float)ReadNumber(v, where);

    private static double ReadNumber(JsonElement v, string where)
    {
        // The finite test matters because a literal such as 1e999 is valid JSON but can be read as
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ContentException($"{where}: expected a finite number.");
        if (Math.Abs(d) > MaxMagnitude)
            throw new ContentException($"{where}: expected a number from -{MaxMagnitude} to {MaxMagnitude}, found {d}.");
        return d;
    }

    /// <summary>
    /// Reads every element before it compares the count, so a bad number is reported ahead of a
    /// wrong length. Both bounds are inclusive, and callers may index the result up to min - 1
    /// without a check of their own.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, int min, int max, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected a list of {min} numbers.");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray()) list.Add(ReadFloat(x, where));
        if (list.Count < min || list.Count > max)
            throw new ContentException($"{where}: expected {(min == max ? $"{min}" : $"{min} to {max}")} numbers, found {list.Count}.");
        return [.. list];
    }

    private static Vector3 ReadVector3(JsonElement v, string where)
    {
        var f = ReadFloats(v, 3, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Color ReadColor(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!.TrimStart('#');
            // The length is tested as well as the digits, because a shorter hex text would also
            // parse. Eight digits fill the uint exactly.
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint hex))
            {
                // Six digits carry no alpha, so they move up one byte and full opacity goes below
                // them. "#FF8000" becomes FF8000FF, which gives red 1, green 128 / 255 (about
                // 0.502), blue 0 and alpha 1.
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw new ContentException($"{where}: expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
        }
        // In the list form the numbers are used as written, not divided by 255, and a missing
        // fourth one means an alpha of 1.
        var f = ReadFloats(v, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
