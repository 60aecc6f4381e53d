using Teezooka.Game;

namespace Teezooka.LevelGen;

/// <summary>A walkable stretch of a course: its centre line x, the height of its top, where it starts along z, its length and width.</summary>
internal readonly record struct Stretch(float X, float Y, float Z, float Length, float Width)
{
    public float Middle => Z + Length / 2;
}

/// <summary>
/// The pieces that decide and dress a course, laid over its platforms: the finish line with its gate, goal
/// label and confetti, size gates, coins and the moving obstacles. Kept apart from the layout: the course
/// generator decides where each one goes, these say what each one is made of.
/// </summary>
internal static class CoursePieces
{
    /// <summary>The trigger volumes' layer, left out of the aim's ray so a shot goes through them.</summary>
    private const int TriggerLayer = Layers.Trigger;

    // Full, saturated colours: soft discs of paler ones wash out against the sky.
    private static readonly string[] Confetti = ["[1, 0.78, 0, 1]", "[0.05, 0.55, 1, 1]", "[1, 0.16, 0.3, 1]", "[0.15, 0.82, 0.25, 1]", "[0.68, 0.25, 1, 1]", "[1, 0.45, 0.05, 1]"];

    /// <summary>The GOAL label's letter height and how high above the floor it floats from (the game floats it 0.75 higher and back).</summary>
    public const float GoalLabelSize = 1.3f, GoalLabelHeight = 4.3f, GoalLabelFloat = 0.75f;

    /// <summary>How deep the finish line's stripe is, and how high above the floor its trigger reaches (far above any hop of a blasted ball).</summary>
    public const float LineDepth = 1.2f, TriggerHeight = 8;

    /// <summary>How far either way from the middle of a goal <paramref name="goalWidth"/> wide its posts' pennants reach.</summary>
    public static float PostsHalfWidth(float goalWidth) => PostX(goalWidth) + 0.3f;

    // The posts stand on the goal's side walls.
    private static float PostX(float goalWidth) => goalWidth / 2 - 0.2f;

    /// <summary>
    /// The finish line across the goal platform (top at <paramref name="y"/>, <paramref name="width"/> wide between
    /// the outer faces of its walls) at <paramref name="z"/>: strip, posts, banner, trigger, label, confetti. The
    /// trigger takes in the stripe and everything beyond it up to the back wall at <paramref name="backZ"/>, from
    /// the floor up to far over the banner: a ball resting on the stripe, or anywhere past it, has crossed the line,
    /// however high it flew over.
    /// </summary>
    public static void Finish(TemplateWriter w, string root, CourseFrame f, float x, float y, float z, float width, float backZ)
    {
        float post = PostX(width), front = z - LineDepth / 2;
        w.Box("finishStrip", "Finish Strip", root, f.P(x, y + 0.02f, z), [width, 0.04f, LineDepth], "#FFFFFF", solid: false, rotation: f.R());
        w.Box("postL", "Post L", root, f.P(x - post, y + 1.5f, z), [0.3f, 3, 0.3f], "#F25F5C", rotation: f.R());
        w.Box("postR", "Post R", root, f.P(x + post, y + 1.5f, z), [0.3f, 3, 0.3f], "#F25F5C", rotation: f.R());
        w.Box("banner", "Banner", root, f.P(x, y + 3.1f, z), [width - 0.1f, 0.5f, 0.2f], "#FFD23F", rotation: f.R());
        // Pennants on the posts, fluttering.
        w.Entity("flagL", "Flag L", root, null, f.P(x - post, y + 3.55f, z), f.R(), [0.5f, 0.35f, 0.05f], Mesh("Box", "#FFFFFF"), $"{{ \"type\": \"{nameof(RandomRotate)}\", \"{nameof(RandomRotate.range)}\": 4 }}");
        w.Entity("flagR", "Flag R", root, null, f.P(x + post, y + 3.55f, z), f.R(), [0.5f, 0.35f, 0.05f], Mesh("Box", "#FFFFFF"), $"{{ \"type\": \"{nameof(RandomRotate)}\", \"{nameof(RandomRotate.range)}\": 4 }}");
        // The entity is the line's gate, from the floor to the banner, where the automatic player and the views
        // take the finish to be; its trigger reaches beyond it, in the gate's own units.
        const float below = 0.1f, gateHeight = 3;
        float high = TriggerHeight + below, deep = backZ - front;
        string size = $"[1, {F(high / gateHeight)}, {F(deep / LineDepth)}]";
        string centre = $"[0, {F((high / 2 - below - gateHeight / 2) / gateHeight)}, {F(((front + backZ) / 2 - z) / LineDepth)}]";
        w.Entity("finish", "FinishLine", root, TriggerLayer, f.P(x, y + gateHeight / 2, z), f.R(), [width - 0.7f, gateHeight, LineDepth],
            $"{{ \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": {size}, \"center\": {centre} }}",
            $"{{ \"type\": \"{nameof(FinishLine)}\", \"{nameof(FinishLine.confettiFX)}\": \"#confetti/ParticleEffect\", \"{nameof(FinishLine.gaolText)}\": \"#goalLabel\" }}");
        w.Entity("goalLabel", "Goal Label", root, null, f.P(x, y + GoalLabelHeight, z), null,
            $"{{ \"type\": \"WorldText\", \"text\": \"GOAL\", \"size\": {F(GoalLabelSize)}, \"color\": \"#FFD23F\", \"outlineWidth\": 0.07, \"outlineColor\": [0.32, 0.16, 0.02, 1] }}",
            $"{{ \"type\": \"{nameof(GoalTextMove)}\" }}");
        w.Entity("confetti", "Confetti", root, null, f.P(x, y + 3.3f, z), null,
            "{ \"type\": \"ParticleEffect\", \"count\": 180, \"lifetimeMin\": 1.4, \"lifetimeMax\": 2.4, \"speedMin\": 5, \"speedMax\": 10, " +
            "\"spread\": 50, \"radius\": 3.5, \"gravity\": 5, \"colors\": [" + string.Join(", ", Confetti) + "], " +
            "\"startSize\": 0.42, \"endSize\": 0.3, \"fadeOut\": false, \"playOnEnable\": false }");
    }

    public static void CoinAt(TemplateWriter w, string root, string id, float[] at)
    {
        w.Entity(id, "Coin", root, TriggerLayer, at, null,
            "{ \"type\": \"SphereCollider\", \"isTrigger\": true, \"radius\": 0.45 }",
            $"{{ \"type\": \"{nameof(Coin)}\", \"{nameof(Coin.golfT)}\": \"#{id}Face\", \"{nameof(Coin.rot)}\": [0, 0, 360] }}");
        w.TurnedEntity(id + "Face", "Coin Face", id, [0, 0, 0], [90, 0, 0], [0.6f, 0.05f, 0.6f], Mesh("Cylinder", "#FFC83D"));
    }

    /// <summary>A size gate across a floor <paramref name="width"/> wide: green and BIGGER for a growing change, red and SMALLER for a shrinking one.</summary>
    /// <param name="required">The ball must go through it to win as the level means (the verifier holds its winning line to it).</param>
    public static void Gate(TemplateWriter w, string root, string id, CourseFrame f, float x, float y, float z, float width, float change, bool required = false)
    {
        string color = change > 0 ? "#3FBF60" : "#E04848";
        string glass = change > 0 ? "[0.36, 0.89, 0.49, 0.3]" : "[1, 0.42, 0.42, 0.3]";
        float half = width / 2;
        w.Entity(id, "Size Gate", root, null, f.P(x, y, z), f.R(), null, []);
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
            $"{{ \"type\": \"{nameof(GateSizeTrigger)}\", \"{nameof(GateSizeTrigger.sizeChangeValue)}\": {F(change)}, \"{nameof(GateSizeTrigger.gateFX)}\": \"#{id}Fx/ParticleEffect\", \"{nameof(GateSizeTrigger.parentG)}\": \"#{id}\" }}"
            + (required ? $", {{ \"type\": \"{nameof(RequiredPiece)}\" }}" : ""));
    }

    /// <summary>The thickness of a slot's posts.</summary>
    public const float SlotPost = 0.3f;

    /// <summary>
    /// A row of posts across a floor <paramref name="width"/> wide, <paramref name="gap"/> apart: too narrow for the
    /// ball as it starts, wide enough for a ball a SMALLER gate has shrunk, and for the character.
    /// </summary>
    public static void Slot(TemplateWriter w, string root, string id, CourseFrame f, float x, float y, float z, float width, float gap, string color)
    {
        int gaps = Math.Max(1, (int)MathF.Floor((width - SlotPost) / (gap + SlotPost)));
        float span = gaps * (gap + SlotPost) + SlotPost;
        // Posts from edge to edge: the end ones stand against the floor's edges, the rest evenly between.
        float first = x - span / 2 + SlotPost / 2;
        for (int i = 0; i <= gaps; i++)
            w.Box($"{id}Post{i + 1}", "Slot Post", root, f.P(first + i * (gap + SlotPost), y + 0.6f, z), [SlotPost, 1.2f, SlotPost], color, rotation: f.R());
        // Where the row is narrower than the floor, walls close the sides.
        float side = (width - span) / 2;
        if (side > 0.05f)
            foreach (float s in (ReadOnlySpan<float>)[-1, 1])
                w.Box($"{id}Side{(s < 0 ? "L" : "R")}", "Slot Wall", root, f.P(x + s * (width / 2 - side / 2), y + 0.6f, z), [side, 1.2f, SlotPost], color, rotation: f.R());
    }

    /// <summary>A block sliding from one side of the floor to the other and back.</summary>
    public static void Shuttle(TemplateWriter w, string root, string id, CourseFrame f, Stretch s, float z, float speed, string color)
    {
        float reach = MathF.Max(0.5f, s.Width / 2 - 0.9f);
        float y = s.Y + 0.6f;
        w.Entity(id + "A", "Mover End A", root, null, f.P(s.X - reach, y, z), null);
        w.Entity(id + "B", "Mover End B", root, null, f.P(s.X + reach, y, z), null);
        w.Entity(id, "Sliding Block", root, null, f.P(s.X - reach, y, z), f.R(), [1.4f, 1.2f, 1.4f],
            Mesh("Box", color), "{ \"type\": \"BoxCollider\" }",
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"{nameof(MoveRigidbody)}\", \"{nameof(MoveRigidbody.startPoint)}\": \"#{id}A\", \"{nameof(MoveRigidbody.targetPoint)}\": \"#{id}B\", \"{nameof(MoveRigidbody.movementSpeed)}\": {F(speed)}, \"{nameof(MoveRigidbody.rb)}\": \"#{id}/Rigidbody\" }}");
    }

    /// <summary>A low bar spinning about its middle, frozen while the character touches it.</summary>
    public static void Sweeper(TemplateWriter w, string root, string id, CourseFrame f, Stretch s, float z, float speed, string color)
    {
        w.Entity(id, "Sweeper", root, null, f.P(s.X, s.Y + 0.3f, z), f.R(), [s.Width * 0.7f, 0.35f, 0.35f],
            Mesh("Box", color), "{ \"type\": \"BoxCollider\" }",
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"{nameof(RotateRigidbody)}\", \"{nameof(RotateRigidbody.rotationSpeed)}\": {F(speed)} }}");
    }

    /// <summary>Two crossed bars turning at a steady rate on a hub.</summary>
    public static void Turnstile(TemplateWriter w, string root, string id, CourseFrame f, Stretch s, float z, float speed, string hub, string arms)
    {
        float arm = MathF.Min(3.2f, s.Width * 0.5f);
        w.Entity(id, "Turnstile", root, null, f.P(s.X, s.Y + 0.45f, z), f.R(), (float[]?)null,
            Mesh("Cylinder", hub),
            "{ \"type\": \"Rigidbody\", \"isKinematic\": true, \"useGravity\": false }",
            $"{{ \"type\": \"{nameof(RotateRigibodyTwo)}\", \"{nameof(RotateRigibodyTwo.m_Rigidbody)}\": \"#{id}/Rigidbody\", \"{nameof(RotateRigibodyTwo.m_EulerAngleVelocity)}\": [0, {F(speed)}, 0] }}");
        w.Box(id + "Arm1", "Turnstile Arm", id, [0, 0, 0], [arm, 0.3f, 0.3f], arms);
        w.Box(id + "Arm2", "Turnstile Arm", id, [0, 0, 0], [0.3f, 0.3f, arm], arms);
    }

    private static string Mesh(string shape, string color) => TemplateWriter.Mesh(shape, color);

    private static string Q(string s) => TemplateWriter.Q(s);

    private static string F(float f) => TemplateWriter.F(f);
}
