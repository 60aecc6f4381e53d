/*
 * Reloads the level while an input is still held and checks that the new character stands still
 * until that input is let go and given again. Hold turns a key, a gamepad stick or a finger on or
 * off, and Walked measures how far the character gets in a number of frames. The test walks,
 * reloads, expects no movement, then releases, presses again and expects walking.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>A key, a stick or a finger held when the level restarts belongs to the level that went.</summary>
public sealed class InputAcrossReloadTests
{
    private static readonly Vector2 Finger = new(270, 200);

    /// <summary>
    /// A finger needs two stages to walk: the press sets the ring's centre, and after a step the
    /// move of 60 pixels gives a direction. Its release is sent at the moved position.
    /// </summary>
    private static void Hold(TestWorld world, string what, bool on)
    {
        var input = world.Runtime.Input;
        switch (what)
        {
            case "key":
                if (on) input.KeyDown(Key.W); else input.KeyUp(Key.W);
                break;
            case "stick":
                input.GamepadLeftStick = on ? new Vector2(0, 1) : Vector2.Zero;
                break;
            case "finger":
                if (!on) { world.Host.PointerUp(world.TopLeft(Finger + new Vector2(0, 60))); break; }
                world.Host.PointerDown(world.TopLeft(Finger));
                world.Step();
                world.Host.PointerMove(world.TopLeft(Finger + new Vector2(0, 60)));
                break;
        }
    }

    /// <summary>
    /// Looks the character up on each call, because a reload replaces it. Height is left out, so
    /// settling on the ground does not count as walking.
    /// </summary>
    private static float Walked(TestWorld world, int frames)
    {
        var from = PlayerMovement.Instance!.Transform.Position;
        world.Step(frames);
        var to = PlayerMovement.Instance!.Transform.Position;
        return new Vector2(to.X - from.X, to.Z - from.Z).Length();
    }

    [Theory]
    [InlineData("key")]
    [InlineData("stick")]
    [InlineData("finger")]
    public void What_is_held_when_the_level_restarts_does_nothing_until_pressed_again(string what)
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        world.Step(30);
        Hold(world, what, on: true);
        Assert.True(Walked(world, 20) > 0.5f, $"a held {what} walks");

        world.Runtime.Scenes.LoadNow(GameScene.GameIndex);    // the level restarts with it still held
        world.Step(2);
        // Ninety frames are a second and a half, long enough for a leftover input to show, whereas
        // 20 frames were enough to walk half a unit.
        Assert.Equal(0f, Walked(world, 90), 3);
        // A finger that moves on is still the old press.
        if (what == "finger") { world.Host.PointerMove(world.TopLeft(Finger + new Vector2(30, 90))); Assert.Equal(0f, Walked(world, 30), 3); }

        Hold(world, what, on: false);
        // The step between release and press lets the release be seen as a frame of its own.
        world.Step();
        Hold(world, what, on: true);
        Assert.True(Walked(world, 20) > 0.5f, $"a {what} pressed again walks");
    }
}
