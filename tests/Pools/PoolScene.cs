using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Pools;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;

namespace Teezooka.Tests.Pools;

/// <summary>
/// Small scenes for pool tests: pools of a template built in code (so a test's own probe component can be
/// cloned), and the game's pool manager with its four pools of the real templates, a main camera and a
/// screen-space canvas.
/// </summary>
internal static class PoolScene
{
    public static void Attach(Entity e, params Component[] components) => e.Runtime.AttachComponents(e, components);

    /// <summary>A one-entity template of the given components' types.</summary>
    public static EntityTemplate TemplateOf(Vector3 scale, params Type[] components) =>
        new("Tests/Probe", "Tests/Probe.json",
            [new EntityDef { Id = "probe", Name = "Probe", File = "Tests/Probe.json", Scale = scale, Components = [.. components.Select(static t => new ComponentDef(t))] }]);

    public static ObjectPool Pool(Runtime runtime, EntityTemplate template, int preload = 0, int capacity = 0, Transform? parent = null)
    {
        var e = runtime.CreateEntity("Pool " + template.Path, parent);
        var pool = new ObjectPool { template = template, preload = preload, capacity = capacity };
        Attach(e, pool);
        return pool;
    }

    /// <summary>The game's pool manager as the game scene has it, with its camera and UI layer.</summary>
    public static PoolManager Game(Runtime runtime, float bulletTravelTime = 0.5f)
    {
        var cam = runtime.CreateEntity("Main Camera");
        cam.Transform.Position = new Vector3(0, 9, -9);
        cam.Transform.LocalRotation = MathX.Euler(32, 0, 0);
        Attach(cam, new Camera());
        var ui = runtime.CreateEntity("Canvas");
        // The rectangle first: its OnCreate places it at its anchors, and the canvas then fits it to the screen.
        Attach(ui, new UIRect(), new Canvas());

        var root = runtime.CreateEntity("PoolManager");
        root.SetActive(false);
        ObjectPool PoolOf(string template) =>
            Pool(runtime, runtime.Content.LoadTemplate(template)!, preload: 1, parent: root.Transform);
        var pm = new PoolManager
        {
            bulletHitFX = PoolOf("Templates/BulletHitFX"),
            bullet = PoolOf("Templates/Bullet"),
            coinFX = PoolOf("Templates/CoinFX"),
            pointsText = PoolOf("Templates/PointsText"),
            BulletTravelTime = bulletTravelTime,
            Parent_UI = ui.Transform,
        };
        Attach(root, pm);
        root.SetActive(true);
        return pm;
    }
}
