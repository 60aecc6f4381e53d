using System.Globalization;
using System.Text;

namespace Teezooka.LevelGen;

/// <summary>A walkable stretch of a course: its centre line x, where it starts along z, its length and width.</summary>
internal readonly record struct Stretch(float X, float Z, float Length, float Width)
{
    public float Middle => Z + Length / 2;
}

/// <summary>
/// The pieces that decide and dress a course, laid over its platforms: the finish line with its gate, goal
/// label and confetti, size gates, coins and the moving obstacles. Kept apart from the layout so the courses
/// can be redesigned without touching what stands on them. Uses its own random numbers, so the platforms come
/// out the same with or without it.
/// </summary>
internal static class CoursePieces
{
    /// <summary>The trigger volumes' layer, left out of the aim's ray so a shot goes through them.</summary>
    private const int TriggerLayer = 2;

    private static readonly string[] Confetti = ["[1, 0.82, 0.25, 1]", "[0.37, 0.72, 0.91, 1]", "[0.95, 0.37, 0.36, 1]", "[0.48, 0.79, 0.31, 1]", "[0.78, 0.49, 1, 1]", "[1, 1, 1, 1]"];

    /// <summary>The finish line across the goal platform at <paramref name="z"/>: strip, posts, banner, trigger, label, confetti.</summary>
    public static void Finish(TemplateWriter w, string root, float x, float z)
    {
        w.Box("finishStrip", "Finish Strip", root, [x, 0.02f, z], [9, 0.04f, 1.2f], "#FFFFFF", solid: false);
        w.Box("postL", "Post L", root, [x - 4.3f, 1.5f, z], [0.3f, 3, 0.3f], "#F25F5C");
        w.Box("postR", "Post R", root, [x + 4.3f, 1.5f, z], [0.3f, 3, 0.3f], "#F25F5C");
        w.Box("banner", "Banner", root, [x, 3.1f, z], [8.9f, 0.5f, 0.2f], "#FFD23F");
        // Pennants on the posts, fluttering.
        w.Entity("flagL", "Flag L", root, null, [x - 4.3f, 3.55f, z], [0.5f, 0.35f, 0.05f], Mesh("Box", "#FFFFFF"), "{ \"type\": \"RandomRotate\", \"range\": 4 }");
        w.Entity("flagR", "Flag R", root, null, [x + 4.3f, 3.55f, z], [0.5f, 0.35f, 0.05f], Mesh("Box", "#FFFFFF"), "{ \"type\": \"RandomRotate\", \"range\": 4 }");
        w.Entity("finish", "FinishLine", root, TriggerLayer, [x, 1.5f, z], [8.3f, 3, 1.2f],
            "{ \"type\": \"BoxCollider\", \"isTrigger\": true }",
            "{ \"type\": \"FinishLine\", \"confettiFX\": \"#confetti/ParticleEffect\", \"gaolText\": \"#goalLabel\" }");
        w.Entity("goalLabel", "Goal Label", root, null, [x, 4.3f, z], null,
            "{ \"type\": \"WorldText\", \"text\": \"GOAL\", \"size\": 1.3, \"color\": \"#FFD23F\", \"outlineWidth\": 0.07, \"outlineColor\": [0.32, 0.16, 0.02, 1] }",
            "{ \"type\": \"GoalTextMove\" }");
        w.Entity("confetti", "Confetti", root, null, [x, 3.3f, z], null,
            "{ \"type\": \"ParticleEffect\", \"count\": 140, \"lifetimeMin\": 1.4, \"lifetimeMax\": 2.4, \"speedMin\": 5, \"speedMax\": 10, " +
            "\"spread\": 50, \"radius\": 3.5, \"gravity\": 5, \"colors\": [" + string.Join(", ", Confetti) + "], " +
            "\"startSize\": 0.32, \"endSize\": 0.18, \"fadeOut\": true, \"playOnEnable\": false }");
    }

    /// <summary>Gates, coins and obstacles over the stretches after the start platform (the first one is the start).</summary>
    public static void Dress(TemplateWriter w, string root, int number, int seed, float difficulty, IReadOnlyList<Stretch> stretches)
    {
        var rng = new Random(seed * 104729 + number * 31);

        // A row of coins beside the ball's line, for a detour on foot.
        var first = stretches[Math.Min(1, stretches.Count - 1)];
        float side = rng.Next(0, 2) == 0 ? -2f : 2f;
        for (int i = 0; i < 3; i++)
            CoinAt(w, root, $"coin{i}", 0.5f * (stretches[0].X + first.X) + side, 6.5f + i * 1.6f);

        // A growing gate on the first segment makes the ball easier to hit; later ones may shrink it.
        int gates = number == 1 ? 1 : 1 + rng.Next(0, 2);
        for (int g = 0; g < gates && g + 1 < stretches.Count; g++)
        {
            var s = stretches[g + 1];
            bool grow = g == 0 || difficulty < 0.4f || rng.NextDouble() < 0.5;
            Gate(w, root, $"gate{g}", s.X, s.Middle, s.Width, grow ? 0.5f : -0.25f);
        }

        if (number == 1) return;
        // One or two obstacles on the later segments, kinds taking turns from level to level.
        int obstacles = 1 + (difficulty > 0.5f ? 1 : 0);
        for (int o = 0; o < obstacles; o++)
        {
            int si = stretches.Count - 1 - o;
            if (si < 2) break;
            var s = stretches[si];
            float z = s.Z + s.Length * (0.35f + 0.3f * (float)rng.NextDouble());
            switch ((number + o) % 4)
            {
                case 0: Shuttle(w, root, $"mover{o}", s, z, 1.5f + 2f * difficulty); break;
                case 1: Sweeper(w, root, $"sweeper{o}", s, z, 40f + 60f * difficulty); break;
                case 2: Turnstile(w, root, $"turnstile{o}", s, z, 45f + 45f * difficulty); break;
                default: Windmill(w, root, $"windmill{o}", s, z); break;
            }
        }
    }

    private static void CoinAt(TemplateWriter w, string root, string id, float x, float z)
    {
        w.Entity(id, "Coin", root, TriggerLayer, [x, 0.8f, z], null,
            "{ \"type\": \"SphereCollider\", \"isTrigger\": true, \"radius\": 0.45 }",
            $"{{ \"type\": \"Coin\", \"golfT\": \"#{id}Face\", \"rot\": [0, 0, 360] }}");
        w.TurnedEntity(id + "Face", "Coin Face", id, [0, 0, 0], [90, 0, 0], [0.6f, 0.05f, 0.6f], Mesh("Cylinder", "#FFC83D"));
    }

    private static void Gate(TemplateWriter w, string root, string id, float x, float z, float width, float change)
    {
        string color = change > 0 ? "#5BE37D" : "#FF6B6B";
        string glass = change > 0 ? "[0.36, 0.89, 0.49, 0.3]" : "[1, 0.42, 0.42, 0.3]";
        float half = width / 2;
        w.Entity(id, "Size Gate", root, null, [x, 0, z], null);
        w.Box(id + "PostL", "Gate Post L", id, [-half + 0.15f, 1.2f, 0], [0.3f, 2.4f, 0.3f], color, solid: false);
        w.Box(id + "PostR", "Gate Post R", id, [half - 0.15f, 1.2f, 0], [0.3f, 2.4f, 0.3f], color, solid: false);
        w.Box(id + "Top", "Gate Top", id, [0, 2.45f, 0], [width, 0.3f, 0.3f], color, solid: false);
        w.Entity(id + "Glass", "Gate Glass", id, null, [0, 1.2f, 0], [width - 0.6f, 2.3f, 0.06f],
            $"{{ \"type\": \"MeshRenderer\", \"shape\": \"Box\", \"color\": {glass} }}");
        w.Entity(id + "Label", "Gate Label", id, null, [0, 3.1f, 0], null,
            $"{{ \"type\": \"WorldText\", \"text\": {Q(change > 0 ? "BIGGER" : "SMALLER")}, \"size\": 0.7, \"color\": {Q(color)}, \"outlineWidth\": 0.08, \"outlineColor\": [0.05, 0.15, 0.1, 1] }}");
        w.Entity(id + "Fx", "Gate FX", id, null, [0, 1.2f, 0], null,
            "{ \"type\": \"ParticleEffect\", \"count\": 60, \"lifetimeMin\": 0.5, \"lifetimeMax\": 0.9, \"speedMin\": 3, \"speedMax\": 6, " +
            $"\"spread\": 180, \"radius\": 0.8, \"gravity\": 2, \"colors\": [{glass.Replace("0.3]", "1]", StringComparison.Ordinal)}, [1, 1, 1, 1]], " +
            "\"startSize\": 0.3, \"endSize\": 0, \"fadeOut\": true, \"playOnEnable\": false }");
        w.Entity(id + "Trigger", "Gate Trigger", id, TriggerLayer, [0, 1.2f, 0], [width, 2.4f, 0.6f],
            "{ \"type\": \"BoxCollider\", \"isTrigger\": true }",
            $"{{ \"type\": \"GateSizeTrigger\", \"sizeChangeValue\": {F(change)}, \"gateFX\": \"#{id}Fx/ParticleEffect\", \"parentG\": \"#{id}\" }}");
    }

    // A block sliding from one side of the segment to the other and back.
    private static void Shuttle(TemplateWriter w, string root, string id, Stretch s, float z, float speed)
    {
        float reach = MathF.Max(0.5f, s.Width / 2 - 0.9f);
        w.Entity(id + "A", "Mover End A", root, null, [s.X - reach, 0.6f, z], null);
        w.Entity(id + "B", "Mover End B", root, null, [s.X + reach, 0.6f, z], null);
        w.Entity(id, "Sliding Block", root, null, [s.X - reach, 0.6f, z], [1.4f, 1.2f, 1.4f],
            Mesh("Box", "#F2A541"), "{ \"type\": \"BoxCollider\" }",
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"MoveRigidbody\", \"startPoint\": \"#{id}A\", \"targetPoint\": \"#{id}B\", \"movementSpeed\": {F(speed)}, \"rb\": \"#{id}/Rigidbody\" }}");
    }

    // A low bar spinning about its middle, frozen while the character touches it.
    private static void Sweeper(TemplateWriter w, string root, string id, Stretch s, float z, float speed)
    {
        w.Entity(id, "Sweeper", root, null, [s.X, 0.3f, z], [s.Width * 0.7f, 0.35f, 0.35f],
            Mesh("Box", "#C77DFF"), "{ \"type\": \"BoxCollider\" }",
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"RotateRigidbody\", \"rotationSpeed\": {F(speed)} }}");
    }

    // Two crossed bars turning at a steady rate on a hub.
    private static void Turnstile(TemplateWriter w, string root, string id, Stretch s, float z, float speed)
    {
        float arm = MathF.Min(3.2f, s.Width * 0.6f);
        w.Entity(id, "Turnstile", root, null, [s.X, 0.45f, z], null,
            Mesh("Cylinder", "#4ECDC4"),
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"RotateRigibodyTwo\", \"m_Rigidbody\": \"#{id}/Rigidbody\", \"m_EulerAngleVelocity\": [0, {F(speed)}, 0] }}");
        w.Box(id + "Arm1", "Turnstile Arm", id, [0, 0, 0], [arm, 0.3f, 0.3f], "#2E9C94");
        w.Box(id + "Arm2", "Turnstile Arm", id, [0, 0, 0], [0.3f, 0.3f, arm], "#2E9C94");
    }

    // A windmill beside the course, its sails turning a fixed step every physics step.
    private static void Windmill(TemplateWriter w, string root, string id, Stretch s, float z)
    {
        float side = s.X + s.Width / 2 + 1.2f;
        w.Box(id + "Tower", "Windmill Tower", root, [side, 1.8f, z], [0.6f, 3.6f, 0.6f], "#FFFFFF", solid: false);
        w.Entity(id, "Windmill Sails", root, null, [side, 3.4f, z - 0.45f], null,
            "{ \"type\": \"WNDRotator\", \"rotationSpeed\": [0, 0, 3] }");
        w.Box(id + "Sail1", "Sail", id, [0, 0, 0], [0.35f, 3.4f, 0.08f], "#F25F5C", solid: false);
        w.Box(id + "Sail2", "Sail", id, [0, 0, 0], [3.4f, 0.35f, 0.08f], "#F25F5C", solid: false);
    }

    private static string Mesh(string shape, string color) => $"{{ \"type\": \"MeshRenderer\", \"shape\": {Q(shape)}, \"color\": {Q(color)} }}";

    private static string Q(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static string F(float f) => MathF.Round(f, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

internal sealed partial class TemplateWriter
{
    /// <summary>An entity turned by Euler degrees (z, then x, then y) in its parent.</summary>
    public void TurnedEntity(string id, string name, string parent, float[] position, float[] rotation, float[]? scale, params string[] components)
    {
        Entity(id, name, parent, null, position, scale, components);
        int last = entities.Count - 1;
        string position0 = ", \"position\": ";
        int at = entities[last].IndexOf(position0, StringComparison.Ordinal);
        int end = entities[last].IndexOf(']', at) + 1;
        entities[last] = entities[last].Insert(end, ", \"rotation\": " + V(rotation));
    }
}
