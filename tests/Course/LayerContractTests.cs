using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

/// <summary>
/// Content writes layers and the level count as numbers (the player's masks it leaves to the game's defaults); these
/// hold them to the game's one definition, so a renumbered layer or a level more fails here and not in play.
/// </summary>
public class LayerContractTests
{
    [Fact]
    public void The_character_the_ball_the_triggers_and_the_players_masks_use_the_games_layers_in_every_level()
    {
        Assert.Equal(513, Layers.AimMask);
        Assert.Equal(Layers.AimMask, Layers.Mask(Layers.Default, Layers.Ball));
        using var world = new TestWorld();
        var gm = GameScene.Open(world);
        var shoot = world.Find<PlayerShoot>();
        Assert.Equal((Layers.AimMask, Layers.AimMask), (shoot.aimColliderLayerMask, shoot.canExplodeLayerMask));
        Assert.Equal(Layers.Player, Singleton.Get<PlayerMovement>(world.Runtime)!.Entity.Layer);

        var triggers = new List<Collider>();
        for (int template = 1; template <= GameManager.DefaultMaxLevelNumber; template++)
        {
            gm = GameScene.Open(world, levelPathNumber: template);
            Assert.Equal(template, GameScene.CreatedTemplate());
            Assert.Equal(Layers.Ball, Singleton.Get<GolfBall>(world.Runtime)!.Entity.Layer);
            triggers.Clear();
            gm.levelParent!.GetComponentsInChildren(triggers);
            var onTheirLayer = triggers.Where(static c => c.isTrigger).Select(static c => (c.Entity.Name, c.Entity.Layer)).Distinct().ToList();
            Assert.NotEmpty(onTheirLayer);
            Assert.All(onTheirLayer, t => Assert.Equal(Layers.Trigger, t.Layer));
        }
    }

    [Fact]
    public void The_level_count_is_read_from_the_content_and_the_game_scene_and_the_generator_agree_with_it()
    {
        int count = GameSetup.LevelCount();
        Assert.Equal(Teezooka.LevelGen.CourseGenerator.DefaultCount, count);
        using (var world = new TestWorld()) Assert.Equal(count, GameScene.Open(world).maxLevelNumber);

        // The count stops at the first number missing.
        string root = Path.Combine(Path.GetTempPath(), "teezooka-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Levels"));
            foreach (int n in (int[])[1, 2, 4]) File.WriteAllText(Path.Combine(root, "Levels", $"Level {n}.json"), "{}");
            Assert.Equal(2, GameSetup.LevelCount(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
