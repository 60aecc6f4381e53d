using System.Globalization;
using System.Text;

namespace Teezooka.LevelGen;

/// <summary>
/// Lays out one course from a seed and a difficulty (0 easiest, 1 hardest): a start platform where the
/// character and the ball stand, a chain of segments along +z that narrow and shift with difficulty, and a
/// goal platform with the finish strip. The output is a level template file: one root entity "Level N".
/// </summary>
public static class CourseGenerator
{
    private static readonly string[] Palette = ["#7BC950", "#5FB8E8", "#F2A541", "#C77DFF", "#F25F5C", "#4ECDC4"];

    public static string Generate(int number, int seed, float difficulty)
    {
        var rng = new Random(seed * 7919 + number);
        var w = new TemplateWriter();
        string root = "level";
        w.Entity(root, $"Level {number}", null, null, [0, 0, 0], null);

        string ground = Palette[(number - 1) % Palette.Length];
        string accent = Palette[(number + 2) % Palette.Length];

        // Start platform, top at y = 0.
        float z = 0;
        const float startLength = 10;
        w.Box("start", "Start", root, [0, -0.5f, startLength / 2 - 3], [8, 1, startLength], ground, paintable: true);
        z = startLength - 3;

        int segments = 2 + (int)MathF.Round(difficulty * 3) + rng.Next(0, 2);
        float x = 0;
        var stretches = new List<Stretch> { new(0, -3, startLength, 8) };
        for (int s = 0; s < segments; s++)
        {
            float width = Lerp(7f, 3.2f, difficulty) + (float)rng.NextDouble() * 1.5f;
            float length = 6f + (float)rng.NextDouble() * 6f;
            float shift = ((float)rng.NextDouble() * 2 - 1) * Lerp(0.5f, 2.5f, difficulty);
            x = Math.Clamp(x + shift, -4f, 4f);
            float gap = difficulty > 0.3f && rng.NextDouble() < difficulty * 0.5 ? 0.8f + (float)rng.NextDouble() * difficulty : 0f;
            z += gap;
            string color = s % 2 == 0 ? accent : ground;
            w.Box($"seg{s}", $"Segment {s + 1}", root, [x, -0.5f, z + length / 2], [width, 1, length], color, paintable: true);
            stretches.Add(new Stretch(x, z, length, width));
            // Low kerbs on alternate segments keep the ball on the course at first.
            if (difficulty < 0.5f && s % 2 == 1)
            {
                w.Box($"kerbL{s}", $"Kerb L{s + 1}", root, [x - width / 2 - 0.2f, 0.2f, z + length / 2], [0.4f, 0.4f, length], "#FFFFFF", paintable: true);
                w.Box($"kerbR{s}", $"Kerb R{s + 1}", root, [x + width / 2 + 0.2f, 0.2f, z + length / 2], [0.4f, 0.4f, length], "#FFFFFF", paintable: true);
            }
            z += length;
        }

        // Goal platform with the finish line across it, then what stands on the course.
        const float goalLength = 8;
        w.Box("goal", "Goal", root, [x, -0.5f, z + goalLength / 2], [9, 1, goalLength], ground, paintable: true);
        CoursePieces.Finish(w, root, x, z + 2);
        CoursePieces.Dress(w, root, number, seed, difficulty, stretches);

        // The ball, a few steps ahead of the character.
        w.Ball("ball", "Ball", root, [0, 0.5f, 4], 1f, "#FFFFFF");
        return w.ToString();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Writes a level template file by hand, one entity a line, so diffs stay readable.</summary>
internal sealed partial class TemplateWriter
{
    private readonly List<string> entities = [];

    public void Entity(string id, string name, string? parent, int? layer, float[] position, float[]? scale, params string[] components)
    {
        var sb = new StringBuilder();
        sb.Append("    { \"id\": ").Append(Q(id)).Append(", \"name\": ").Append(Q(name));
        if (parent is not null) sb.Append(", \"parent\": ").Append(Q(parent));
        if (layer is { } l) sb.Append(", \"layer\": ").Append(l.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"position\": ").Append(V(position));
        if (scale is not null) sb.Append(", \"scale\": ").Append(V(scale));
        sb.Append(",\n      \"components\": [").Append(string.Join(", ", components)).Append("] }");
        entities.Add(sb.ToString());
    }

    /// <summary>A solid box: drawn, and a static collider of the same size; a paintable one also takes splats.</summary>
    public void Box(string id, string name, string parent, float[] position, float[] size, string color, bool solid = true, bool paintable = false)
    {
        var components = new List<string> { Mesh("Box", color) };
        if (solid) components.Add("{ \"type\": \"BoxCollider\" }");
        if (paintable) components.Add("{ \"type\": \"PaintTarget\" }");
        Entity(id, name, parent, null, position, size, [.. components]);
    }

    /// <summary>The level's ball: a rolling rigid body on the ball layer.</summary>
    public void Ball(string id, string name, string parent, float[] position, float diameter, string color) =>
        Entity(id, name, parent, 9, position, [diameter, diameter, diameter],
            Mesh("Sphere", color),
            "{ \"type\": \"SphereCollider\", \"radius\": 0.5 }",
            "{ \"type\": \"Rigidbody\", \"mass\": 1, \"drag\": 0.15, \"angularDrag\": 0.4 }",
            "{ \"type\": \"GolfBall\" }");

    private static string Mesh(string shape, string color) => $"{{ \"type\": \"MeshRenderer\", \"shape\": {Q(shape)}, \"color\": {Q(color)} }}";

    public override string ToString() => "{\n  \"entities\": [\n" + string.Join(",\n", entities) + "\n  ]\n}\n";

    private static string Q(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static string V(float[] v) => "[" + string.Join(", ", v.Select(static f => MathF.Round(f, 3).ToString("0.###", CultureInfo.InvariantCulture))) + "]";
}
