using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class ContentErrorTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "teezooka-content-" + Guid.NewGuid().ToString("N"));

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
    public void A_bad_file_names_file_entity_and_field_and_loads_nothing(string component, string expected)
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), $$"""
            { "entities": [
              { "id": "a", "name": "Alpha", "components": [ { "type": "Camera" } ] },
              { "id": "target", "name": "Target", "components": [ {{component}} ] } ] }
            """);
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(0);
        var before = world.Runtime.Entities.ToArray();

        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(1));
        Assert.StartsWith("Scenes/Bad.json: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, world.Runtime.Entities);
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void An_asynchronous_load_of_a_bad_scene_fails_loudly_and_keeps_the_current_scene()
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), """{ "entities": [ { "id": "x", "components": [ { "type": "Nope" } ] } ] }""");
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(0);
        world.Runtime.Scenes.LoadAsync(1);
        Assert.Throws<ContentException>(() => world.Step());
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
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
        Assert.Throws<ContentException>(() => world.Runtime.Content.LoadTemplate(path));
    }

    [Fact]
    public void A_hook_can_bind_a_method_with_one_constant_argument()
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Bad.json"), """
            { "entities": [
              { "id": "loader", "name": "Loader", "components": [ { "type": "LoadingSceneBar" } ] },
              { "id": "button", "name": "Button", "components": [ { "type": "UIPointerTrigger", "pointerDown": ["#loader/LoadingSceneBar.LoadScene(0)"] } ] } ] }
            """);
        using var world = new TestWorld(contentRoot: root);
        world.Runtime.Scenes.LoadNow(1);
        world.Find<UIPointerTrigger>().pointerDown.Invoke();
        world.Step(3);
        Assert.Equal("Good", world.Runtime.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_build_list_entry_that_is_not_a_name_is_a_content_error()
    {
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
        Assert.Null(world.Runtime.Content.LoadTemplate("Templates/Other"));
    }
}
