/*
 * Covers hooks that carry a value, bound from scene content, and the press area that raises such
 * events. The content tests write a small scene through Scene, load it from a SceneFolder, and
 * either invoke the hook or expect the load to fail. The press area test builds its component in
 * code and drives it with host key events.
 */
using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public sealed class ValueHookTests
{
    /// <summary>
    /// With two dollar signs, only doubled braces insert a value, so the single braces stay plain
    /// JSON. The hook must come with its own quotes, as it is placed into the array as it stands.
    /// </summary>
    private static string Scene(string hook) => $$"""
        { "entities": [
          { "id": "sink", "name": "Sink", "components": [ { "type": "LeanPitchYaw_ZQ" } ] },
          { "id": "area", "name": "Area", "components": [ { "type": "UIPressArea", "dragEvent": [{{hook}}] } ] }
        ] }
        """;

    [Fact]
    public void A_file_binds_a_method_that_takes_the_hooks_value()
    {
        using var content = new SceneFolder(("S", Scene("\"#sink/LeanPitchYaw_ZQ.Rotate\"")));
        using var world = new TestWorld(contentRoot: content.Root);
        world.Runtime.Scenes.LoadNow(0);
        var area = world.Find<UIPressArea>();
        area.dragEvent.Invoke(new Vector2(4, -8));
        var rig = world.Find<Teezooka.Game.LeanPitchYaw_ZQ>();
        // The binding names no argument, so the vector is passed on by the hook. For this drag, x
        // 4 gives yaw 1, and y -8 gives pitch 2 with the sign turned round.
        Assert.Equal((1f, 2f), (rig.yaw, rig.pitch));
    }

    /// <summary>
    /// Three ways to fail: a method that cannot take the vector, a fixed argument where the hook
    /// supplies its own, and an unknown entity id. All are found at load, before the hook is
    /// invoked.
    /// </summary>
    [Theory]
    [InlineData("\"#sink/LeanPitchYaw_ZQ.ResetRotation\"", "has no method ResetRotation(Vector2)")]
    [InlineData("\"#sink/LeanPitchYaw_ZQ.Rotate(1)\"", "this hook passes a Vector2")]
    [InlineData("\"#nobody/LeanPitchYaw_ZQ.Rotate\"", "no entity with id \"nobody\"")]
    public void A_wrong_target_is_refused_with_what_is_wrong(string hook, string message)
    {
        using var content = new SceneFolder(("S", Scene(hook)));
        using var world = new TestWorld(contentRoot: content.Root);
        var ex = Assert.Throws<ContentException>(() => world.Runtime.Scenes.LoadNow(0));
        Assert.Contains(message, ex.Message);
        Assert.Contains("dragEvent", ex.Message);
    }

    [Fact]
    public void A_press_area_hidden_while_held_reports_the_release()
    {
        using var world = new TestWorld();
        var e = world.Entity("Area");
        var area = new UIPressArea { holdKey = Key.Space };
        int down = 0, up = 0;
        area.pressEvent.Add(() => down++);
        area.releaseEvent.Add(() => up++);
        world.Runtime.AttachComponents(e, [area]);
        world.Host.KeyDown(Key.Space);
        world.Step();
        Assert.Equal((1, 0), (down, up));
        // No Step follows, so the release has to be reported from within SetActive itself.
        e.SetActive(false);
        Assert.Equal((1, 1), (down, up));
        // The key goes up while the area is hidden. Neither that nor showing the area again may
        // add a press or a second release.
        world.Host.KeyUp(Key.Space);
        e.SetActive(true);
        world.Step(3);
        Assert.Equal((1, 1), (down, up));
    }
}
