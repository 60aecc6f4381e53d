/*
 * Checks the staging that follows a lost level, timed on the simulated clock of a TestWorld. Build
 * wires a small scene by hand and logs the clock time whenever restartEvent fires. A test then
 * raises the loss through the GamePlayManager, steps frames and looks at the stamp, the camera,
 * the sound and that log. The last test uses the real game scene instead, where the restart has to
 * bring the level back.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

public class FailStampTests
{
    /// <summary>
    /// Restarts holds clock times, not offsets, so a test subtracts its own start time. Camera is
    /// set even when the stamp itself was given none.
    /// </summary>
    private sealed record Rig(TestWorld World, GamePlayManager Gpm, FailStamp Stamp, Camera Camera, AudioSource Audio, List<double> Restarts);

    private static Rig Build(TestWorld world, float delay = 1.1f, bool withCamera = true, float startAlpha = 0f)
    {
        world.Runtime.Audio.Register(new AudioClip("fail", new float[4410], 44100));
        var gpm = world.Entity("GamePlayManager").With<GamePlayManager>();
        var canvas = world.Entity("Canvas");
        canvas.With<Canvas>();
        canvas.With<UIRect>();
        var image = world.Entity("Stamp", parent: canvas.Transform);
        image.With<UIRect>();
        var stampImage = image.With<UIImage>(i => i.color = new Color(1, 0, 0, startAlpha));
        image.SetActive(false);
        var camera = world.Entity("Camera", new Vector3(0, 5, -5)).With<Camera>();
        var audio = world.Entity("Fail Sound").With<AudioSource>(a => a.clip = "fail");
        var restarts = new List<double>();
        var stamp = world.Entity("FailStamp").With<FailStamp>(f =>
        {
            f.failStamp = stampImage;
            f.cam = withCamera ? camera : null;
            f.failAudio = audio;
            f.delayFailStamp = delay;
        });
        stamp.restartEvent.Add(() => restarts.Add(world.Runtime.Clock.Time));
        world.Step();
        return new Rig(world, gpm, stamp, camera, audio, restarts);
    }

    // Runs until t (seconds after the loss, on 1/60 s frames) has been reached.
    private static void RunTo(Rig rig, double lossAt, double t)
    {
        while (rig.World.Runtime.Clock.Time - lossAt < t - 1e-6) rig.World.Step();
    }

    /// <summary>
    /// Only the restart and the sound move with the delay, to delay + 0.3 s and delay + 0.5 s; the
    /// camera and the wobble end at 0.5 s and 1.5 s in both rows. The times fall on whole 1/60 s
    /// frames (0.3 s is 18, 1.4 s is 84), so they can be compared to three decimals.
    /// </summary>
    [Theory]
    // delay → restart hook and fail sound, seconds after the loss
    [InlineData(1.1f, 1.4, 1.6)]
    [InlineData(0f, 0.3, 0.5)]
    public void The_loss_is_staged_on_its_timeline(float delay, double restartAt, double soundAt)
    {
        using var world = new TestWorld();
        var rig = Build(world, delay);
        double t0 = world.Runtime.Clock.Time;
        rig.Gpm.levelLost();
        var image = rig.Stamp.failStamp;
        var tweens = world.Runtime.Tweens;

        Assert.True(rig.Stamp.stampActive);
        Assert.True(image.Entity.ActiveSelf);
        Assert.True(tweens.IsTweening(rig.Camera.Transform));
        Assert.True(rig.Audio.IsScheduled);

        // When each part of the staging ends, seen frame by frame.
        double cameraStill = -1, wobbleOver = -1, sound = -1;
        float alphaBeforeRestart = -1;
        while (world.Runtime.Clock.Time - t0 < 2.5)
        {
            // Read before the step and only until the hook has fired, so it keeps the last alpha
            // before the restart, when the stamp must still be short of opaque.
            if (rig.Restarts.Count == 0) alphaBeforeRestart = image.Alpha;
            world.Step();
            double t = world.Runtime.Clock.Time - t0;
            if (cameraStill < 0 && !tweens.IsTweening(rig.Camera.Transform)) cameraStill = t;
            if (wobbleOver < 0 && !tweens.IsTweening(image.Transform)) wobbleOver = t;
            if (sound < 0 && world.Runtime.Audio.PendingPlays.Count > 0) sound = t;
        }
        Assert.Equal(0.5, cameraStill, 3);
        Assert.Equal(new Vector3(0, 5, -5), rig.Camera.Transform.Position);
        Assert.Equal(1.5, wobbleOver, 3);
        Assert.Equal(restartAt, Assert.Single(rig.Restarts) - t0, 3);
        Assert.True(alphaBeforeRestart < 1f);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(soundAt, sound, 3);
        Assert.Single(world.Runtime.Audio.PendingPlays);
    }

    /// <summary>
    /// A second staging begun at 0.2 s would restart at 1.6 s and sound at 1.8 s, well inside the
    /// 3.2 s run, so it would show up as a second entry.
    /// </summary>
    [Fact]
    public void A_second_notification_is_ignored()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        rig.Gpm.levelLostEvent.Invoke();
        world.Run(0.2f);
        rig.Gpm.levelLostEvent.Invoke();
        world.Run(3f);
        Assert.Single(rig.Restarts);
        Assert.Single(world.Runtime.Audio.PendingPlays);
    }

    [Fact]
    public void Without_a_camera_and_with_an_opaque_stamp_the_hook_still_fires_on_time()
    {
        using var world = new TestWorld();
        var rig = Build(world, withCamera: false, startAlpha: 1f);
        double t0 = world.Runtime.Clock.Time;
        rig.Gpm.levelLost();
        Assert.False(world.Runtime.Tweens.IsTweening(rig.Camera.Transform));
        Assert.Equal(1f, rig.Stamp.failStamp.Alpha);
        // RunTo allows 1e-6 s of slack, so clock rounding does not add a frame and the hook must
        // have fired by 1.4 s, the default 1.1 s delay plus 0.3 s.
        RunTo(rig, t0, 1.4);
        Assert.Single(rig.Restarts);
    }

    /// <summary>
    /// The loss is still raised on the manager; the 3 s run outlasts the usual 1.4 s, so an empty
    /// log means no restart rather than a late one.
    /// </summary>
    [Fact]
    public void Switched_off_and_on_again_before_the_loss_it_stays_deaf()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        rig.Stamp.Enabled = false;
        world.Step();
        rig.Stamp.Enabled = true;
        world.Step();
        rig.Gpm.levelLost();
        world.Run(3f);
        Assert.False(rig.Stamp.stampActive);
        Assert.Empty(rig.Restarts);
    }

    [Fact]
    public void In_the_game_scene_a_fall_is_staged_and_its_restart_replays_the_level()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 2, 3);
        var stamp = world.Find<FailStamp>();
        Assert.False(stamp.stampActive);
        Assert.False(stamp.failStamp.Entity.ActiveSelf);
        PlayerMovement.Instance!.Transform.Position = new Vector3(0, -60, 0);
        world.Step(2);
        Assert.True(stamp.stampActive);
        // The fall alone must not end the game: gameOver turns true only during the 1.4 s of
        // staging that follow.
        Assert.False(gm.gameOver);
        world.Run(1.4f);
        Assert.True(gm.gameOver);
        GameScene.WaitForReload(world);
        Assert.Equal(3, GameScene.CreatedTemplate());
        Assert.False(world.Find<FailStamp>().stampActive);
    }
}
