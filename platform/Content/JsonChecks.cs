/*
 * Walks a parsed JSON tree depth first and throws a ContentException at the first fault it meets.
 * CheckDocument hands the elements of an "entities" array to CheckEntity, which treats a
 * "components" array in the same way; other values go to the recursive Walk. CheckNames runs on an
 * object before its properties are read by name, because reading a name that is not text throws
 * InvalidOperationException. A Place is passed down by value, gains the entity, component and
 * field on the way, and builds the error message.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace Teezooka.Platform.Content;

/// <summary>
/// What the JSON parser lets through but a content file may not hold: a name given twice in one object (the
/// parser would keep the last silently) and strings that are not text (bytes that are not UTF-8, or an escaped
/// lone surrogate such as <c>"\ud800"</c>). Run once on a parsed file before anything reads it, so the rest of the
/// loader can read names and strings freely. Errors name the file, the entity, the component and the field.
/// </summary>
internal static class JsonChecks
{
    /// <summary>
    /// A root that is not an object still passes when its names and strings are sound: the shape of
    /// the document is not judged here.
    /// </summary>
    public static void CheckDocument(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Walk(root, new Place(file, null, null, null));
            return;
        }
        CheckNames(root, new Place(file, null, null, null));
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name == "entities" && prop.Value.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var entity in prop.Value.EnumerateArray()) CheckEntity(entity, file, i++);
            }
            else Walk(prop.Value, new Place(file, null, null, Excerpt.Of(prop.Name)));
        }
    }

    private static void CheckEntity(JsonElement entity, string file, int index)
    {
        // Built before CheckNames has run on this entity, so the lookup behind it has to cope with
        // names that are not text.
        var place = new Place(file, DescribeEntity(entity, index), null, null);
        if (entity.ValueKind != JsonValueKind.Object)
        {
            Walk(entity, place);
            return;
        }
        CheckNames(entity, place);
        foreach (var prop in entity.EnumerateObject())
        {
            if (prop.Name == "components" && prop.Value.ValueKind == JsonValueKind.Array)
            {
                int k = 0;
                foreach (var component in prop.Value.EnumerateArray())
                {
                    var cplace = place with { Component = DescribeComponent(component, k++) };
                    if (component.ValueKind != JsonValueKind.Object)
                    {
                        // There is no field name to report here, so a bad string as the second
                        // item reads "component #2, field 'components'".
                        Walk(component, cplace with { Field = "components" });
                        continue;
                    }
                    CheckNames(component, cplace);
                    foreach (var field in component.EnumerateObject()) Walk(field.Value, cplace with { Field = Excerpt.Of(field.Name) });
                }
            }
            else Walk(prop.Value, place with { Field = Excerpt.Of(prop.Name) });
        }
    }

    /// <summary>
    /// Numbers, booleans and null pass untouched. The field grows into a path with indexes from 0:
    /// the second item of "points" is "points[1]", and "x" inside it is "points[1].x".
    /// </summary>
    private static void Walk(JsonElement el, Place place)
    {
        switch (el.ValueKind)
        {
            case JsonValueKind.String:
                // A failed read does not say which fault it was. An escape is plain ASCII in the
                // raw bytes, so raw bytes that are valid UTF-8 leave only the lone surrogate.
                if (!IsText(el))
                    throw place.Error(Utf8.IsValid(JsonMarshal.GetRawUtf8Value(el))
                        ? "the string holds an escaped lone surrogate (such as \\ud800), which is not a character; write the character itself or remove it"
                        : "the string holds bytes that are not UTF-8 text; save the file as UTF-8");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in el.EnumerateArray()) Walk(x, place with { Field = $"{place.Field}[{i++}]" });
                break;
            case JsonValueKind.Object:
                CheckNames(el, place);
                foreach (var p in el.EnumerateObject()) Walk(p.Value, place with { Field = place.Field is null ? Excerpt.Of(p.Name) : $"{place.Field}.{Excerpt.Of(p.Name)}" });
                break;
        }
    }

    /// <summary>Every name of the object is text and appears once.</summary>
    private static void CheckNames(JsonElement obj, Place place)
    {
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            string name;
            try
            {
                name = p.Name;
            }
            catch (InvalidOperationException)
            {
                throw place.Error(Utf8.IsValid(JsonMarshal.GetRawUtf8PropertyName(p))
                    ? "a name holds an escaped lone surrogate (such as \\ud800), which is not a character"
                    : "a name holds bytes that are not UTF-8 text; save the file as UTF-8");
            }
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(name))
                throw (place.Component is null && place.Entity is not null && place.Field is null ? place with { Field = name } : place with { Field = place.Field ?? name })
                    .Error($"the name {Excerpt.Quoted(name)} is given twice in one object; keep one (a second one would silently replace the first)");
        }
    }

    private static bool IsText(JsonElement el)
    {
        try
        {
            _ = el.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Without a readable id the position stands in, counted from 1, even if a name is present:
    /// index 0 gives "entity #1".
    /// </summary>
    private static string DescribeEntity(JsonElement entity, int index)
    {
        string? id = entity.ValueKind == JsonValueKind.Object ? TextOf(entity, "id") : null;
        string? name = entity.ValueKind == JsonValueKind.Object ? TextOf(entity, "name") : null;
        if (id is null) return $"entity #{index + 1}";
        return $"entity '{Excerpt.Of(name ?? id)}' (id {Excerpt.Quoted(id)})";
    }

    private static string DescribeComponent(JsonElement component, int index) =>
        component.ValueKind == JsonValueKind.Object && TextOf(component, "type") is { } type
            ? $"component {Excerpt.Of(type)}"
            : $"component #{index + 1}";

    /// <summary>
    /// The first property with this name decides; if its value is not a readable string the result
    /// is null, and no later duplicate is tried.
    /// </summary>
    private static string? TextOf(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
        {
            bool match;
            // Skipping an unreadable name hides nothing: the caller runs CheckNames on the same
            // object next, and that reports it.
            try { match = p.Name == name; }
            catch (InvalidOperationException) { continue; }
            if (match) return p.Value.ValueKind == JsonValueKind.String && IsText(p.Value) ? p.Value.GetString() : null;
        }
        return null;
    }

    private readonly record struct Place(string File, string? Entity, string? Component, string? Field)
    {
        /// <summary>
        /// The text comes without its full stop, as in "a.json: entity #1, field 'layer': what."
        /// The field is shortened again because a path joined from short names can still grow long.
        /// </summary>
        public ContentException Error(string what)
        {
            var where = new List<string> { File };
            if (Entity is not null) where.Add(Entity);
            if (Component is not null) where.Add(Component);
            if (Field is not null) where.Add($"field '{Excerpt.Of(Field)}'");
            string head = where.Count == 1 ? File : $"{File}: {string.Join(", ", where.Skip(1))}";
            return new ContentException($"{head}: {what}.");
        }
    }
}
