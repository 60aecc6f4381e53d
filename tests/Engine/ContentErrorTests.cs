/*
 * Checks that content files are read strictly: a bad scene, template or build list ends in a
 * ContentException that says which file is wrong and, where it can, which entity, component and
 * field. Each test writes its files into a temporary content folder, opens a TestWorld on it and
 * loads through Scenes, which makes a scene the active one, or through Content, which hands back
 * the loaded file. Good is the sound scene at build index 0, and Bad, at index 1, is the one a
 * test writes for itself.
 */
using System.Text;
using Teezooka.Game;
using Teezooka.Platform.Content;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Pools;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

[RunsLong(1)]
public class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row, so each has a folder of
    /// its own and none sees another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "teezooka-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Bad is listed in the build file but not written here, so a test that loads index 1 has to
    /// write Scenes/Bad.json first. Good holds exactly one entity and Thing is a template of one
    /// entity; tests below count on both numbers.
    /// </summary>
    public ContentErrorTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        File.WriteAllText(Path.Combine(root, "Scenes", "build.json"), """{ "scenes": ["Good", "Bad"] }""");
        File.WriteAllText(Path.Combine(root, "Scenes", "Good.json"), """
            { "entities": [ { "id": "a", "name": "Alpha", "components": [ { "type": "Camera" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "Templates", "Thing.json"), """
            { "entities": [ { "id": "t", "name": "Thing", "components": [ { "type": "MeshRenderer" } ] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each row gives the components of the entity "target" and a part of the message they must
    /// cause. A row with two objects puts two components on that entity. The ids "a" and "target"
    /// both exist in the file and "a" has a Camera, so "#a/Camera.Nope" fails on the method alone,
    /// and "#target" as a camera fails on the missing component alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchThing" }""", "entity 'Target' (id \"target\"), field 'type': unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "type": "Camera", "fieldOfVieww": 40 }""", "entity 'Target' (id \"target\"), component Camera, field 'fieldOfVieww': Camera has no such field")]
    [InlineData("""{ "type": "UIPointerTrigger", "pointerDown": ["#ghost/Camera.Foo"] }""", "component UIPointerTrigger, field 'pointerDown': the hook target \"#ghost/Camera.Foo\" points at nothing: no entity with id \"ghost\"")]
    [InlineData("""{ "type": "UIPointerTrigger", "pointerDown": ["#a/Camera.Nope"] }""", "field 'pointerDown': the hook target \"#a/Camera.Nope\" points at nothing: Camera has no method Nope()")]
    [InlineData("""{ "type": "Canvas", "worldCamera": "#nobody" }""", "component Canvas, field 'worldCamera': the reference \"#nobody\" points at nothing: no entity with id \"nobody\"")]
    [InlineData("""{ "type": "Canvas", "worldCamera": "#target" }""", "field 'worldCamera': the reference \"#target\" points at nothing: entity 'Target' (id \"target\") has no Camera component")]
    [InlineData("""{ "type": "ObjectPool", "template": "Templates/Missing" }""", "component ObjectPool, field 'template': no template at \"Templates/Missing\"")]
    [InlineData("""{ "type": "ObjectPool", "template": "../Scenes/Good" }""", "field 'template': the template \"../Scenes/Good\" cannot be loaded")]
    [InlineData("""{ "type": "Camera", "fieldOfView": "wide" }""", "component Camera, field 'fieldOfView': expected a finite number")]
    [InlineData("""{ "type": "UIPointerTrigger", "drag": ["#a/Camera.ScreenPointToRay(2)"] }""", "field 'drag': the hook target \"#a/Camera.ScreenPointToRay(2)\" points at nothing")]
    [InlineData("""{ "type": "TextColor" }""", "entity 'Target' (id \"target\"), component TextColor: it works on a ITextLabel of its own entity; add one to the entity")]
    [InlineData("""{ "type": "UIText", "text": "\ud800" }""", "component UIText, field 'text': the string holds an escaped lone surrogate")]
    [InlineData("""{ "type": "UIText", "text": "a", "text": "b" }""", "component UIText, field 'text': the name \"text\" is given twice in one object")]
    [InlineData("""{ "type": "Camera", "type": "Camera" }""", "component Camera, field 'type': the name \"type\" is given twice")]
    [InlineData("""{ "type": "Camera", "fieldOfView": 1e400 }""", "component Camera, field 'fieldOfView': expected a finite number")]
    [InlineData("""{ "type": "Camera", "farClip": 2000000 }""", "component Camera, field 'farClip': expected a number from -1000000 to 1000000")]
    [InlineData("""{ "type": "ObjectPool", "template": "Templates/Thing", "preload": 100000000 }""", "component ObjectPool, field 'preload': expected a value from 0 to 10000")]
    [InlineData("""{ "type": "ParticleEffect", "count": 50000000 }""", "component ParticleEffect, field 'count': expected a value from 0 to 500")]
    [InlineData("""{ "type": "BoxCollider", "size": [1, 1, 5000] }""", "component BoxCollider, field 'size': expected values from -1000 to 1000")]
    [InlineData("""{ "type": "Scene0", "loadingSceneBar": "#a/Camera" }""", "component Scene0, field 'loadingSceneBar': the reference \"#a/Camera\" points at nothing")]
    [InlineData("""{ "type": "LoadingSceneBar" }, { "type": "Scene0", "loadingSceneBar": "#target", "nextSceneNumber": 2 }""", "component Scene0, field 'nextSceneNumber': there is no scene with build index 2: Scenes/build.json lists 2 (0 Good, 1 Bad)")]
    [InlineData("""{ "type": "LoadingSceneBar" }, { "type": "Scene0", "loadingSceneBar": "#target", "nextSceneNumber": -1 }""", "field 'nextSceneNumber': there is no scene with build index -1")]
    [InlineData("""{ "type": "LoadingSceneBar" }, { "type": "Scene0" }""", "component Scene0, field 'loadingSceneBar': missing; Scene0 cannot run without it")]
    [InlineData("""{ "type": "LoadingSceneBar" }, { "type": "Scene0", "loadingSceneBar": null }""", "component Scene0, field 'loadingSceneBar': Scene0 cannot run without it; give it a value instead of null")]
    [InlineData("""{ "type": "LoadingSceneBar" }, { "type": "UIPointerTrigger", "pointerDown": ["#target/LoadingSceneBar.LoadScene(7)"] }""", "field 'pointerDown': the argument of \"#target/LoadingSceneBar.LoadScene(7)\": there is no scene with build index 7")]
    // Content that loaded once and then threw every frame: a pointer follower with nothing to move.
    [InlineData("""{ "type": "ObjectToMousePos" }""", "component ObjectToMousePos, field 'cursorT': missing; ObjectToMousePos cannot run without it")]
    public void A_bad_file_names_file_entity_and_field_and_loads_nothing(string component, string expected)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON can stand as they are.
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""
            { "entities": [
              { "id": "a", "name": "Alpha", "components": [ { "type": "Camera" } ] },
              { "id": "target", "name": "Target", "components": [ {{component}} ] } ] }
            """);
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(0);
        // Taken as a copy, so that nothing the failed load does to the runtime's entities can show
        // in it. Together with the scene name checked at the end, it shows that a refused scene
        // leaves the one before it in place, entity for entity.
        var before = world.Runtime.Entities.ToArray();

        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(1));
        Assert.StartsWith("Scenes/Bad.json: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, world.Runtime.Entities);
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// A row replaces the entity "target" and may add more entities after it, which is how the
    /// parent rows bring in a second one. In the scale row 200 and 100 are each allowed, but the
    /// child ends up 200 * 100 = 20000 times its size, over the limit of 10000. Where the name
    /// itself cannot be read, the message falls back on the id: entity 'target' instead of
    /// 'Target'.
    /// </summary>
    [Theory]
    // the entity "target" as written → what the error says
    [InlineData("""{ "id": "target", "name": "Target", "layer": "x" }""", "entity 'Target' (id \"target\"), field 'layer': expected a whole number from 0 to 31")]
    [InlineData("""{ "id": "target", "name": "\ud800" }""", "entity 'target' (id \"target\"), field 'name': the string holds an escaped lone surrogate")]
    [InlineData("""{ "id": "target", "name": "Target", "\udc00": 1 }""", "entity 'Target' (id \"target\"): a name holds an escaped lone surrogate")]
    [InlineData("""{ "id": "target", "name": "Target", "name": "Other" }""", "entity 'Target' (id \"target\"), field 'name': the name \"name\" is given twice")]
    [InlineData("""{ "id": "target", "name": "Target", "scale": [1, 1, 100000000] }""", "entity 'Target' (id \"target\"), field 'scale': expected a number from -1000000 to 1000000")]
    [InlineData("""{ "id": "target", "name": "Target", "scale": [1, 1, 20000] }""", "entity 'Target' (id \"target\"), field 'scale': expected scales from -10000 to 10000")]
    [InlineData("""{ "id": "target", "name": "Target", "parent": "a", "scale": [200, 1, 1] }, { "id": "child", "parent": "target", "scale": [100, 1, 1] }""", "entity 'child' (id \"child\"), field 'scale': with its parents' scales it is more than 10000 times its size")]
    [InlineData("""{ "id": "target", "name": "Target", "parent": "loop" }, { "id": "loop", "parent": "target" }""", "field 'parent': the parents form a loop")]
    // Content that loaded once and then threw at its creation: a component that keeps its entity across scene loads, on a child.
    [InlineData("""{ "id": "target", "name": "Target", "parent": "a", "components": [ { "type": "FB_sdk_ZQ" } ] }""", "entity 'Target' (id \"target\"), component FB_sdk_ZQ: it keeps its entity across scene loads, which only an entity without a parent can do")]
    public void A_bad_entity_names_file_entity_and_field(string entities, string expected)
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""
            { "entities": [ { "id": "a", "name": "Alpha", "components": [ { "type": "Camera" } ] }, {{entities}} ] }
            """);
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(1));
        Assert.StartsWith("Scenes/Bad.json: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two rows stand on either side of the limit: a chain of exactly MaxNesting entities
    /// loads, and one entity more is refused.
    /// </summary>
    [Theory]
    [InlineData(ContentLibrary.MaxNesting, true)]
    [InlineData(ContentLibrary.MaxNesting + 1, false)]
    public void Nesting_is_checked_in_one_pass_and_limited(int depth, bool loads)
    {
        // A chain as deep as allowed, next to the most entities a file may hold: linear work, so it loads at once.
        var entities = new List<string>();
        // The chain runs from e0, which has no parent, to e{depth - 1}, each entity being the
        // child of the one before.
        for (int i = 0; i < depth; i++) entities.Add(i == 0 ? """{ "id": "e0" }""" : $$"""{ "id": "e{{i}}", "parent": "e{{i - 1}}" }""");
        // The rest of the file hangs on the chain but not on its last entity, because the
        // remainder is at most depth - 2. So no filler lies deeper than the chain itself: with a
        // depth of 5, e7 gets the parent e3, which is on the fourth level, and lands on the fifth.
        // Using depth as the divisor would put some fillers one level too deep and fail the row
        // that should load.
        for (int i = depth; i < ContentLibrary.MaxEntities; i++) entities.Add($$"""{ "id": "e{{i}}", "parent": "e{{i % (depth - 1)}}" }""");
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""{ "entities": [ {{string.Join(",\n", entities)}} ] }""");
        using var world = new TestWorld(contentRoot: root);
        if (loads)
        {
            Assert.Equal(ContentLibrary.MaxEntities, world.Runtime.Content.LoadScene("Bad").EntityCount);
            return;
        }
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        // With one entity too many the chain ends at e{MaxNesting}, since the ids count from 0. It
        // comes before the fillers in the file, and it is the one the message has to name.
        Assert.Contains($"(id \"e{ContentLibrary.MaxNesting}\"), field 'parent': entities are nested more than {ContentLibrary.MaxNesting} deep", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_component_that_outlives_scene_loads_is_refused_in_a_template()
    {
        // The entity has no parent, which would be enough in a scene. In a template it is refused
        // all the same, and the message ends by telling the author where the component belongs.
        File.WriteAllText(Path.Combine(root, "Templates", "Keeper.json"), """{ "entities": [ { "id": "k", "components": [ { "type": "FB_sdk_ZQ" } ] } ] }""");
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate("Templates/Keeper"));
        Assert.Contains("component FB_sdk_ZQ: it keeps its entity across scene loads", ex.Message, StringComparison.Ordinal);
        Assert.EndsWith("put it on a root entity of a scene, not in a template.", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    // where the long value stands (a million characters; the reference's "#" makes one more) → what the error says before it
    [InlineData("""{ "id": "target", "components": [ { "type": "@" } ] }""", "field 'type': unknown component type \"")]
    [InlineData("""{ "id": "target", "components": [ { "type": "Canvas", "worldCamera": "#@" } ] }""", "field 'worldCamera': the reference \"#", 1)]
    [InlineData("""{ "id": "target", "components": [ { "type": "Camera", "@": 1 } ] }""", "component Camera, field '")]
    [InlineData("""{ "id": "target", "components": [ { "type": "Camera", "@": 1, "@": 2 } ] }""", "component Camera, field '")]
    [InlineData("""{ "id": "@", "parent": "ghost" }""", "entity '")]
    [InlineData("""{ "id": "target", "components": [ { "type": "ObjectPool", "template": "@" } ] }""", "field 'template': no template at \"")]
    public void A_long_value_is_quoted_cut_short_with_its_length(string entity, string before, int prefix = 0)
    {
        string value = new('x', 1_000_000);
        // Each @ in the row is replaced, so the row with two of them gives the same long name
        // twice and meets the check for repeated names.
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""{ "entities": [ {{entity.Replace("@", value, StringComparison.Ordinal)}} ] }""");
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        // The quote holds MaxChars characters, counting what stands before the long value. For the
        // reference the "#" takes one of them, so MaxChars - 1 times "x" follows and the length
        // given is 1000001; for the others it is 1000000.
        Assert.Contains($"{before}{new string('x', Excerpt.MaxChars - prefix)}… ({value.Length + prefix} characters)", ex.Message, StringComparison.Ordinal);
        // Guards the message as a whole: a second, uncut quote elsewhere in it would pass the
        // check above but not this one.
        Assert.True(ex.Message.Length < 1_000, $"the line has {ex.Message.Length} characters");
    }

    /// <summary>
    /// The last row breaks the build list instead of a scene, and its message gives the place in
    /// the list, counted from 0.
    /// </summary>
    [Theory]
    // the file, as written with @ for a byte that cannot start UTF-8 text → what the error says
    [InlineData("Scenes/Bad.json", """{ "entities": [ { "id": "t", "components": [ { "type": "UIText", "text": "T@xt" } ] } ] }""", "Scenes/Bad.json: entity 't' (id \"t\"), component UIText, field 'text': the string holds bytes that are not UTF-8 text")]
    [InlineData("Scenes/Bad.json", """{ "entities": [ { "id": "t", "name": "N@me" } ] }""", "Scenes/Bad.json: entity 't' (id \"t\"), field 'name': the string holds bytes that are not UTF-8 text")]
    [InlineData("Scenes/Bad.json", """{ "entities": [ { "id": "t", "n@me": 1 } ] }""", "Scenes/Bad.json: entity 't' (id \"t\"): a name holds bytes that are not UTF-8 text")]
    [InlineData("Scenes/build.json", """{ "scenes": ["Good", "B@d"] }""", "Scenes/build.json: field 'scenes[1]': the string holds bytes that are not UTF-8 text")]
    public void A_string_that_is_not_UTF8_is_refused_where_it_stands(string file, string text, string expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The byte 0xFF occurs nowhere in valid UTF-8, and "@" is a single byte there, so exactly
        // one byte is spoiled at each mark. The file is then written as bytes, because a C# string
        // could not carry the broken byte through WriteAllText.
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'@') bytes[i] = 0xFF;
        File.WriteAllBytes(Path.Combine(root, file), bytes);
        using var world = new TestWorld(contentRoot: root);
        // Loading by build index goes through the build list and then the scene, so this one call
        // serves the rows of both files.
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(1));
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_cut_inside_a_long_string_says_where_it_breaks_without_quoting_the_rest()
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), "{ \"entities\": [\n  { \"id\": \"t\", \"name\": \"" + new string('x', 100_000));
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        // The pattern is anchored at both ends: nothing may follow the position, neither the
        // parser's own words nor any of the 100000 characters.
        Assert.Matches(@"^Scenes/Bad\.json: not valid JSON: it breaks at line 2, character \d+\.$", ex.Message);
    }

    [Fact]
    public void A_byte_order_mark_before_the_JSON_is_fine()
    {
        // EF BB BF is the UTF-8 byte order mark. The name has a letter outside ASCII, so the check
        // below also shows that the text after the mark is decoded as UTF-8.
        File.WriteAllBytes(Path.Combine(root, "Scenes", "Bad.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "entities": [ { "id": "t", "name": "Tē" } ] }""")]);
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(1);
        Assert.Equal("Tē", Assert.Single(world.Runtime.Entities).Name);
    }

    [Fact]
    public void More_entities_than_a_file_may_hold_are_refused_before_any_is_read()
    {
        // Each entity is sound by itself and has no parent, so the count is the only thing that
        // can be refused. The message accordingly names the file and no entity.
        var entities = Enumerable.Range(0, ContentLibrary.MaxEntities + 1).Select(static i => $$"""{ "id": "e{{i}}" }""");
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""{ "entities": [ {{string.Join(",", entities)}} ] }""");
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        Assert.StartsWith($"Scenes/Bad.json: more than {ContentLibrary.MaxEntities} entities", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limits come from the constants, but the messages spell out numbers such as 128, 16 and
    /// 96, so changing a constant means changing its rows too. Box and sphere colliders are counted
    /// under their shared base, Collider. In the row with three components there are as many
    /// colliders as bodies, but the limit of 16 bodies is reached long before that of 128
    /// colliders.
    /// </summary>
    [Theory]
    // what one entity holds, how many such entities a file may hold at most → what the error says for one more
    [InlineData("""{ "type": "BoxCollider" }""", Collider.MaxPerScene, "component BoxCollider: more than 128 Collider (BoxCollider is one) components in Bad; each one is a volume the physics tests")]
    [InlineData("""{ "type": "SphereCollider", "isTrigger": true }""", Collider.MaxPerScene, "component SphereCollider: more than 128 Collider (SphereCollider is one) components")]
    [InlineData("""{ "type": "BoxCollider" }, { "type": "Rigidbody", "isKinematic": true }, { "type": "RotateRigidbody" }""", Rigidbody.MaxPerScene, "component Rigidbody: more than 16 Rigidbody components in Bad")]
    [InlineData("""{ "type": "MeshRenderer" }""", MeshRenderer.MaxPerScene, "component MeshRenderer: more than 96 MeshRenderer components in Bad; each one is drawn")]
    [InlineData("""{ "type": "ParticleEffect", "count": 500 }""", ParticleEffect.MaxPerScene, "component ParticleEffect: more than 16 ParticleEffect components")]
    [InlineData("""{ "type": "CV_Velkor" }""", 1, "component CV_Velkor: more than 1 CV_Velkor components in Bad; each one starts the publisher's SDK")]
    [InlineData("""{ "type": "UIText" }""", ContentLibrary.MaxComponentsOfAKind, "component UIText: more than 256 UIText components in Bad.")]
    public void A_scene_holds_as_many_of_a_kind_as_the_game_can_run_and_no_more(string components, int most, string expected)
    {
        // The local function hides the File class inside this method, which is why the calls below
        // write System.IO.File in full. The ids count from 0, so in a file of most + 1 entities
        // the one over the limit is e{most}, the name the message must begin with.
        string File(int count) => $$"""{ "entities": [ {{string.Join(",\n", Enumerable.Range(0, count).Select(i => $$"""{ "id": "e{{i}}", "components": [ {{components}} ] }"""))}} ] }""";
        System.IO.File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), File(most));
        using (var world = new TestWorld(contentRoot: root))
            Assert.Equal(most, world.Runtime.Content.LoadScene("Bad").EntityCount);
        System.IO.File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), File(most + 1));
        // A new world for the rewritten file, so nothing the first world read can answer for it.
        using (var world = new TestWorld(contentRoot: root))
        {
            var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
            Assert.StartsWith($"Scenes/Bad.json: entity 'e{most}' (id \"e{most}\"), {expected}", ex.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(ContentLibrary.MaxCollidersPerEntity, true)]
    [InlineData(ContentLibrary.MaxCollidersPerEntity + 1, false)]
    public void An_entity_holds_a_few_colliders_at_most(int colliders, bool loads)
    {
        // Gives one entity the wanted number of colliders, next to the Coin that the accepted row
        // looks for.
        var list = string.Join(", ", Enumerable.Repeat("""{ "type": "SphereCollider", "isTrigger": true }""", colliders));
        System.IO.File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""{ "entities": [ { "id": "coin", "components": [ {{list}}, { "type": "Coin" } ] } ] }""");
        using var world = new TestWorld(contentRoot: root);
        if (loads)
        {
            world.Runtime.Scenes.LoadNow(1);
            // The accepted number must also run, not only load, so a few frames are played before
            // the colliders are counted.
            world.Step(3);
            Assert.Equal(colliders, world.Find<Coin>().Entity.Components.Count(static c => c is Collider));
            return;
        }
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        Assert.StartsWith($"Scenes/Bad.json: entity 'coin' (id \"coin\"), component SphereCollider: more than {ContentLibrary.MaxCollidersPerEntity} colliders on one entity", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each clone brings three entities and the pool's own entity adds one. If the limit were 100,
    /// a preload of 100 / 3 - 1 = 32 would make 97 entities and fit, while 34 would make 103 and be
    /// refused. Stepping one to each side keeps the rows right whatever remainder the division
    /// leaves.
    /// </summary>
    [Theory]
    // the pool's preload of a three-entity template → loads
    [InlineData(ContentLibrary.MaxEntities / 3 - 1, true)]
    [InlineData(ContentLibrary.MaxEntities / 3 + 1, false)]
    public void Clones_a_pool_preloads_count_as_entities_of_its_scene(int preload, bool loads)
    {
        System.IO.File.WriteAllText(Path.Combine(root, "Templates", "Three.json"), """{ "entities": [ { "id": "r" }, { "id": "a", "parent": "r" }, { "id": "b", "parent": "r" } ] }""");
        System.IO.File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""{ "entities": [ { "id": "pool", "components": [ { "type": "ObjectPool", "template": "Templates/Three", "preload": {{preload}} } ] } ] }""");
        using var world = new TestWorld(contentRoot: root);
        if (loads)
        {
            // The accepted row loads the scene for real, because the clones have to exist before
            // the pool can count them as idle.
            world.Runtime.Scenes.LoadNow(1);
            Assert.Equal(preload, world.Find<ObjectPool>().IdleCount);
            return;
        }
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        Assert.Contains($"component ObjectPool, field 'preload': with the clones its pools preload, Bad has more than {ContentLibrary.MaxEntities} entities", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_content_may_be_is_refused_without_reading_it()
    {
        // SetLength gives the file its size without writing any text. What it holds is not JSON,
        // so a message about the size shows that the size is looked at before the content is
        // parsed.
        using (var f = new FileStream(Path.Combine(root, "Scenes", "Bad.json"), FileMode.Create)) f.SetLength(ContentLibrary.MaxFileBytes + 1);
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadScene("Bad"));
        Assert.StartsWith($"Scenes/Bad.json: the file has {ContentLibrary.MaxFileBytes + 1} bytes", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("relative")]
    public void A_link_that_leads_out_of_the_content_folder_is_refused(string kind)
    {
        // Lies beside the content folder, not in it, so Dispose does not reach it; the finally
        // block below removes it.
        string outside = Path.Combine(Path.GetTempPath(), "teezooka-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Thing.json"), """{ "entities": [ { "id": "x" } ] }""");
            string templates = Path.Combine(root, "Templates");
            switch (kind)
            {
                case "file": File.CreateSymbolicLink(Path.Combine(templates, "Linked.json"), Path.Combine(outside, "Thing.json")); break;
                case "folder": Directory.CreateSymbolicLink(Path.Combine(templates, "Linked"), outside); break;
                // A relative link is resolved from the folder it lies in, so its target is written
                // relative to Templates.
                case "relative": File.CreateSymbolicLink(Path.Combine(templates, "Linked.json"), Path.GetRelativePath(templates, Path.Combine(outside, "Thing.json"))); break;
            }
            using var world = new TestWorld(contentRoot: root);
            // A linked folder stands in the middle of the path and a linked file at its end, so
            // both places are checked for leaving the content folder.
            var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate(kind == "folder" ? "Templates/Linked/Thing" : "Templates/Linked"));
            // The message gives the full path of the real file for each kind of link, even where
            // the link itself was written as a relative path.
            Assert.Contains("it is a link to " + Path.Combine(outside, "Thing.json") + ", outside the content folder", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_link_inside_the_content_folder_is_followed()
    {
        // The bare name is resolved from Templates, where the link lies, and so leads to the
        // template the constructor wrote.
        File.CreateSymbolicLink(Path.Combine(root, "Templates", "Alias.json"), "Thing.json");
        using var world = new TestWorld(contentRoot: root);
        Assert.Equal(1, world.Runtime.Content.LoadTemplate("Templates/Alias")!.EntityCount);
    }

    [Fact]
    public void A_content_file_that_cannot_be_read_is_a_content_error()
    {
        // Running as root reads any file whatever its mode; a folder in the file's place cannot be read by anyone.
        Directory.CreateDirectory(Path.Combine(root, "Templates", "Folder.json"));
        // The constructor wrote build.json as a file, which has to go before a folder can take its
        // name.
        File.Delete(Path.Combine(root, "Scenes", "build.json"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes", "build.json"));
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate("Templates/Folder"));
        Assert.Equal("Templates/Folder.json: this is a folder, not a file; put the JSON file itself there.", ex.Message);
        // The world was made without complaint although its build list is unreadable; the error
        // comes only when a scene is asked for by index.
        ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(0));
        Assert.StartsWith("Scenes/build.json: this is a folder", ex.Message, StringComparison.Ordinal);
        // Written while the world is already open: a template is looked up when it is asked for,
        // and the two errors before this have not stopped the world from loading.
        File.WriteAllText(Path.Combine(root, "Templates", "Empty.json"), "");
        ex = Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate("Templates/Empty"));
        Assert.Equal("Templates/Empty.json: the file is empty (or is a pipe or a device); put the JSON file itself there.", ex.Message);
    }

    [Fact]
    public void An_asynchronous_load_of_a_bad_scene_fails_loudly_and_keeps_the_current_scene()
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), """{ "entities": [ { "id": "x", "components": [ { "type": "Nope" } ] } ] }""");
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(0);
        // This call must return normally, since nothing here expects it to throw. The error comes
        // out of the next Step, so whoever runs the frames is the one who hears of it.
        world.Runtime.Scenes.LoadAsync(1);
        Assert.Throws<ContentException>(() => world.Step());
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
        // Good has one entity, so a single one here means that nothing of the bad scene was added
        // and nothing of the good one was lost.
        Assert.Single(world.Runtime.Entities);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels/../../x")]
    [InlineData("Levels\\Level 1")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Resource_paths_cannot_leave_the_content_folder(string path)
    {
        using var world = new TestWorld(contentRoot: root);
        // A template that is merely missing gives null, as the last test shows, so the exception
        // means that the path itself was refused.
        Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate(path));
    }

    [Fact]
    public void A_hook_can_bind_a_method_with_one_constant_argument()
    {
        // The number in brackets is kept with the hook and handed to LoadScene when the hook
        // fires; 0 is the build index of Good.
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), """
            { "entities": [
              { "id": "loader", "name": "Loader", "components": [ { "type": "LoadingSceneBar" } ] },
              { "id": "button", "name": "Button", "components": [ { "type": "UIPointerTrigger", "pointerDown": ["#loader/LoadingSceneBar.LoadScene(0)"] } ] } ] }
            """);
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(1);
        // The hook is fired directly, without a pointer event, so only the binding and its
        // argument are tested. The steps after it give the load time to finish.
        world.Find<UIPointerTrigger>().pointerDown.Invoke();
        world.Step(3);
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_build_list_entry_that_is_not_a_name_is_a_content_error()
    {
        // The load below asks for index 0, which is a proper name, and still fails: one bad entry
        // spoils the whole list.
        File.WriteAllText(Path.Combine(root, "Scenes", "build.json"), """{ "scenes": ["Good", 3] }""");
        using var world = new TestWorld(contentRoot: root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(0));
        Assert.StartsWith("Scenes/build.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Templates_load_by_path_and_a_missing_one_is_null()
    {
        using var world = new TestWorld(contentRoot: root);
        Assert.NotNull(world.Runtime.Content.LoadTemplate("Templates/Thing"));
        // A missing template is null and not an exception, so a caller has to check for it. An
        // ObjectPool that names one is refused with its field, as a row of the first test shows.
        Assert.Null(world.Runtime.Content.LoadTemplate("Templates/Other"));
    }
}
