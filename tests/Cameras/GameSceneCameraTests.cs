/*
 * Checks the walking camera in a real level and the loading of virtual cameras from a scene file.
 * The first test walks the character by key presses and projects it through the main camera; the
 * second writes a small scene to a folder, loads it and reads which view the camera has taken.
 * Both need frames to be stepped after a change, since the camera moves only as the world runs.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Input;
using Teezooka.Tests.Support;
using Teezooka.Platform.Rendering;

namespace Teezooka.Tests.Cameras;

public sealed class GameSceneCameraTests
{
    [Fact]
    public void The_walking_view_keeps_the_character_in_frame_down_the_course()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var player = PlayerMovement.Instance!.Transform;
        var cam = world.Runtime.MainCamera!;
        // A copied position, whereas player is the live Transform, so the two can be compared
        // after the walk.
        var start = player.Position;

        world.Host.KeyDown(Key.D);                            // step aside: the ball rests straight ahead
        world.Run(0.4f);
        world.Host.KeyUp(Key.D);
        world.Host.KeyDown(Key.W);
        world.Run(2.5f);
        world.Host.KeyUp(Key.W);
        world.Run(1.5f);                                     // the view settles behind the stopped character

        Assert.True(player.Position.Z - start.Z > 5, $"the character did not walk ({player.Position})");
        // Aims at a point 0.9 above the character's position, nearer the middle of the body than
        // the feet.
        var onScreen = cam.WorldToScreenPoint(player.Position + new Vector3(0, 0.9f, 0));
        Assert.InRange(onScreen.X, 0, world.Runtime.Screen.Width);
        Assert.InRange(onScreen.Y, 0, world.Runtime.Screen.Height);
        Assert.InRange(onScreen.Z, 10, 14);                   // as far away as at the start, not shrinking
        // Once the lag has run out the camera stands 8.5 behind, within a decimal place: with the
        // character at z = 20 it would be at 11.5.
        Assert.Equal(player.Position.Z - 8.5f, cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_view_disabled_in_a_file_waits_until_it_is_enabled()
    {
        // B outranks A, so ignoring its enabled flag would put the camera at x = 2 on the first
        // step. A blend time of 0 makes each change a cut that one step completes.
        using var content = new SceneFolder(("Views", """
            { "entities": [
              { "id": "cam", "name": "Cam", "components": [ { "type": "Camera" }, { "type": "CameraBrain", "blendTime": 0 } ] },
              { "id": "a", "name": "A", "position": [1, 0, 0], "components": [ { "type": "VirtualCamera", "priority": 10 } ] },
              { "id": "b", "name": "B", "position": [2, 0, 0], "components": [ { "type": "VirtualCamera", "priority": 20, "enabled": false } ] }
            ] }
            """));
        using var world = new TestWorld(contentRoot: content.Root);
        world.Runtime.Scenes.LoadNow(0);
        world.Step();
        var cam = world.Runtime.MainCamera!;
        Assert.Equal(1f, cam.Transform.Position.X);
        var b = world.Runtime.Entities.Single(e => e.Name == "B").GetComponent<VirtualCamera>()!;
        Assert.False(b.Enabled);
        b.Enabled = true;
        world.Step();
        Assert.Equal(2f, cam.Transform.Position.X);
    }
}
