/*
 * Resolves the textual references in content files, both those that name an entity or component
 * and those that name a method for an event hook. The resolver works on the entity list and id
 * index that Parse has built, and it needs the component types of every entity filled in before
 * the first call. Results are positions (entity index, component index) together with the
 * reflected method where there is one, not live objects. PlanMethod and PlanValueMethod share
 * FindHookComponent for the part before the method name and differ in where the argument comes
 * from. A text that cannot be resolved raises a ContentException carrying the caller's location.
 */
using System.Reflection;
using System.Text.Json;

namespace Teezooka.Platform.Content;

public sealed partial class ContentLibrary
{
    /// <summary>Resolves "#id" and "#id/Type" references within one file (or one scene folder).</summary>
    private sealed class RefResolver(List<EntityDef> defs, Dictionary<string, int> index)
    {
        /// <summary>
        /// The field's type decides what counts as a match. "#door/Lever" splits into id "door" and
        /// type name "Lever"; "#door" alone leaves the type name null, and the target is then
        /// picked by the field's type.
        /// </summary>
        public ValuePlan Plan(Type fieldType, JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith('#'))
                throw new ContentException($"{where}: expected a reference such as \"#id\" or \"#id/Type\".");
            string text = v.GetString()!;
            string body = text[1..];
            int slash = body.IndexOf('/');
            string id = slash < 0 ? body : body[..slash];
            string? typeName = slash < 0 ? null : body[(slash + 1)..];
            if (!index.TryGetValue(id, out int e))
                throw new ContentException($"{where}: the reference {Excerpt.Quoted(text)} points at nothing: no entity with id {Excerpt.Quoted(id)}.");
            if (typeName is null)
            {
                // Entity and Transform targets are only available without a type name, since
                // neither is looked up in the component list.
                if (fieldType == typeof(Entity)) return new EntityRefPlan(e);
                if (fieldType == typeof(Transform)) return new TransformRefPlan(e);
            }
            var comps = defs[e].Components;
            for (int k = 0; k < comps.Length; k++)
            {
                // The first component that fits wins, in file order. The assignability test lets a
                // field typed as a base class or an interface accept any component that derives
                // from or implements it, and also refuses a correctly named component the field
                // cannot hold.
                bool nameOk = typeName is null || comps[k].Type.Name == typeName;
                if (nameOk && fieldType.IsAssignableFrom(comps[k].Type)) return new ComponentRefPlan(e, k);
            }
            string want = Excerpt.Of(typeName ?? fieldType.Name);
            throw new ContentException($"{where}: the reference {Excerpt.Quoted(text)} points at nothing: {defs[e].Describe()} has no {want} component{(typeName is not null && typeName != fieldType.Name ? $" usable as {fieldType.Name}" : "")}.");
        }

        public (int, int, MethodInfo Method, object? Arg) PlanMethod(string text, string where)
        {
            // "#id/Type.Method" or "#id/Type.Method(argument)" with one number, true/false or "text" argument.
            string call = text;
            string? argText = null;
            // The first '(' splits the text, so dots, slashes or brackets inside the argument
            // never reach FindHookComponent. "#door/Lever.Pull(3)" gives the call
            // "#door/Lever.Pull" and the argument "3".
            if (text.EndsWith(')') && text.IndexOf('(') is int open and > 0)
            {
                argText = text[(open + 1)..^1].Trim();
                call = text[..open];
            }
            var (e, k, method) = FindHookComponent(call, text, where, "\"#id/Type.Method\" or \"#id/Type.Method(argument)\"");
            var type = defs[e].Components[k].Type;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (argText is null)
            {
                // The empty type list selects the overload without parameters even when others
                // share the name. A method that returns a value is refused as a hook target.
                var mi = type.GetMethod(method, flags, Type.EmptyTypes);
                if (mi is null || mi.ReturnType != typeof(void))
                    throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} points at nothing: {type.Name} has no method {Excerpt.Of(method)}() without arguments.");
                return (e, k, mi, null);
            }
            foreach (var mi in type.GetMethods(flags))
            {
                if (mi.Name != method || mi.ReturnType != typeof(void)) continue;
                var ps = mi.GetParameters();
                if (ps.Length != 1) continue;
                // The argument text carries no type, so each overload's parameter type is tried in
                // turn and the first that can read it is taken. Empty brackets leave an empty
                // text, which no supported type accepts; a call without arguments is written
                // without brackets.
                if (TryParseArgument(argText, ps[0].ParameterType, out object? arg)) return (e, k, mi, arg);
            }
            throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} points at nothing: {type.Name} has no method {Excerpt.Of(method)} taking one argument like {Excerpt.Of(argText)}.");
        }

        /// <summary>"#id/Type.Method" naming a method that takes one value of type <paramref name="argument"/>.</summary>
        public (int, int, MethodInfo) PlanValueMethod(string text, Type argument, string where)
        {
            string form = $"\"#id/Type.Method\" (this hook passes a {argument.Name} to the method)";
            // The hook supplies the value when it is raised, so an argument written in the file
            // has no place here.
            if (text.Contains('('))
                throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} is not of the form {form}.");
            var (e, k, method) = FindHookComponent(text, text, where, form);
            var type = defs[e].Components[k].Type;
            var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [argument]);
            if (mi is null || mi.ReturnType != typeof(void))
                throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} points at nothing: {type.Name} has no method {Excerpt.Of(method)}({argument.Name}).");
            return (e, k, mi);
        }

        /// <summary>
        /// The entity and component that <paramref name="call"/> ("#id/Type.Method", written as <paramref name="text"/>
        /// in the file) names, and the method's name; the first component of that type on the entity.
        /// </summary>
        private (int Entity, int Component, string Method) FindHookComponent(string call, string text, string where, string form)
        {
            // The last dot starts the method name and the first slash ends the id, so an id may
            // itself contain dots. In "#door/Lever.Pull" the slash is at 5 and the dot at 11,
            // giving "door", "Lever" and "Pull". A missing dot is -1, which is below the slash and
            // so refused.
            int dot = call.LastIndexOf('.');
            int slash = call.IndexOf('/');
            if (!call.StartsWith('#') || slash < 0 || dot < slash)
                throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} is not of the form {form}.");
            string id = call[1..slash];
            string typeName = call[(slash + 1)..dot];
            if (!index.TryGetValue(id, out int e))
                throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} points at nothing: no entity with id {Excerpt.Quoted(id)}.");
            var comps = defs[e].Components;
            for (int k = 0; k < comps.Length; k++)
                if (comps[k].Type.Name == typeName) return (e, k, call[(dot + 1)..]);
            throw new ContentException($"{where}: the hook target {Excerpt.Quoted(text)} points at nothing: {defs[e].Describe()} has no {Excerpt.Of(typeName)} component.");
        }

        /// <summary>
        /// Each success stores a value that is not null, so null can stand for failure at the end.
        /// Numbers are read with the invariant culture, whatever the machine's settings, and
        /// infinities and NaN are refused for floats. A string must be in double quotes, which are
        /// removed; an empty quoted string is valid.
        /// </summary>
        private static bool TryParseArgument(string text, Type type, out object? value)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            value = null;
            if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out int i)) value = i;
            else if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out float f) && float.IsFinite(f)) value = f;
            else if (type == typeof(bool) && text is "true" or "false") value = text == "true";
            else if (type == typeof(string) && text.Length >= 2 && text[0] == '"' && text[^1] == '"') value = text[1..^1];
            return value is not null;
        }
    }
}
