using System.Globalization;
using System.Text;
using Teezooka.Game;

namespace Teezooka.LevelGen;

/// <summary>
/// Writes a level template file by hand, one entity a line with its keys always in the same order and every
/// number rounded to three decimals, so the files stay readable and a regeneration changes only what changed.
/// </summary>
public sealed class TemplateWriter
{
    private readonly List<string> entities = [];

    public void Entity(string id, string name, string? parent, int? layer, float[] position, float[]? scale, params string[] components) =>
        Entity(id, name, parent, layer, position, null, scale, components);

    public void Entity(string id, string name, string? parent, int? layer, float[] position, float[]? rotation, float[]? scale, params string[] components)
    {
        var sb = new StringBuilder();
        sb.Append("    { \"id\": ").Append(Q(id)).Append(", \"name\": ").Append(Q(name));
        if (parent is not null) sb.Append(", \"parent\": ").Append(Q(parent));
        if (layer is { } l) sb.Append(", \"layer\": ").Append(l.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"position\": ").Append(V(position));
        if (rotation is not null) sb.Append(", \"rotation\": ").Append(V(rotation));
        if (scale is not null) sb.Append(", \"scale\": ").Append(V(scale));
        sb.Append(",\n      \"components\": [").Append(string.Join(", ", components)).Append("] }");
        entities.Add(sb.ToString());
    }

    /// <summary>Like <see cref="Entity(string, string, string?, int?, float[], float[]?, float[]?, string[])"/>, but before everything written so far: a root placed once what it holds is laid out.</summary>
    public void FirstEntity(string id, string name, float[] position, float[]? rotation, params string[] components)
    {
        Entity(id, name, null, null, position, rotation, null, components);
        MoveLastTo(0);
    }

    /// <summary>The entities written so far.</summary>
    public int Count => entities.Count;

    /// <summary>Moves the entity written last to place <paramref name="index"/> among those written: one placed once what comes after it is laid out.</summary>
    public void MoveLastTo(int index)
    {
        var last = entities[^1];
        entities.RemoveAt(entities.Count - 1);
        entities.Insert(index, last);
    }

    /// <summary>A solid box: drawn, and a static collider of the same size; a paintable one also takes splats.</summary>
    public void Box(string id, string name, string parent, float[] position, float[] size, string color, bool solid = true, bool paintable = false, float[]? rotation = null)
    {
        var components = new List<string> { Mesh("Box", color) };
        if (solid) components.Add("{ \"type\": \"BoxCollider\" }");
        if (paintable) components.Add("{ \"type\": \"PaintTarget\" }");
        Entity(id, name, parent, null, position, rotation, size, [.. components]);
    }

    /// <summary>An entity turned by Euler degrees (z, then x, then y) in its parent.</summary>
    public void TurnedEntity(string id, string name, string parent, float[] position, float[] rotation, float[]? scale, params string[] components) =>
        Entity(id, name, parent, null, position, rotation, scale, components);

    /// <summary>
    /// The level's ball: a rolling rigid body on the ball layer; on the floor it loses <paramref name="rollingResistance"/>
    /// of its weight's pull a second and is stopped below <paramref name="restSpeed"/> (both left out at zero).
    /// </summary>
    public void Ball(string id, string name, string parent, float[] position, float diameter, string color, float drag, float rollingResistance = 0, float restSpeed = 0)
    {
        string rest = rollingResistance == 0 && restSpeed == 0 ? ""
            : $", \"{nameof(GolfBall.rollingResistance)}\": {F(rollingResistance)}, \"{nameof(GolfBall.restSpeed)}\": {F(restSpeed)}";
        Entity(id, name, parent, Layers.Ball, position, [diameter, diameter, diameter],
            Mesh("Sphere", color),
            "{ \"type\": \"SphereCollider\", \"radius\": 0.5 }",
            $"{{ \"type\": \"Rigidbody\", \"mass\": 1, \"drag\": {F(drag)}, \"angularDrag\": 0.4 }}",
            $"{{ \"type\": \"{nameof(GolfBall)}\"{rest} }}");
    }

    public static string Mesh(string shape, string color) => $"{{ \"type\": \"MeshRenderer\", \"shape\": {Q(shape)}, \"color\": {Q(color)} }}";

    /// <summary>The template's text with its layout's name on the line after the opening brace (a par, when measured, goes before it).</summary>
    public static string WithLayout(string text, string layout) => "{\n  \"layout\": " + Q(layout) + ",\n" + text[2..];

    public override string ToString() => "{\n  \"entities\": [\n" + string.Join(",\n", entities) + "\n  ]\n}\n";

    public static string Q(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    public static string F(float f)
    {
        float r = MathF.Round(f, 3);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string V(float[] v) => "[" + string.Join(", ", v.Select(F)) + "]";
}
