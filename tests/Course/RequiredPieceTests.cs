/*
 * Checks required pieces at two levels: the component in a small physics world, and the verifier's
 * verdict on a whole level. The first test moves bodies through a trigger one after another and
 * reads the piece's flag after each stage. The second copies the game's content to a temporary
 * folder, edits Level 1 as text, loads that copy and lets the verifier play it. The temporary
 * folder is deleted after each test.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Physics;
using Teezooka.Play;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

public class RequiredPieceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps runs side by side from sharing or deleting each
    /// other's folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "teezooka-required-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the verifier test creates the folder, and deleting a missing one throws.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_required_piece_notes_the_ball_and_nothing_else_and_keeps_it_after_its_gate_is_gone()
    {
        using var world = new TestWorld();
        var gate = world.Entity("Gate", new Vector3(0, 1, 10));
        gate.Transform.LocalScale = new Vector3(4, 2, 1);
        gate.Layer = Layers.Trigger;
        gate.With<BoxCollider>(c => c.isTrigger = true);
        var piece = gate.With<RequiredPiece>();
        var away = new Vector3(0, 50, 30);
        var walker = PhysicsScene.Walker(world, away);
        var stray = PhysicsScene.Ball(world, away + new Vector3(5, 0, 0), layer: 0);
        var ball = PhysicsScene.Ball(world, away + new Vector3(-5, 0, 0));
        // Without gravity these two stay where they are put, so neither can fall into or out of
        // the gate by itself.
        foreach (var b in new[] { stray, ball }) b.GetComponent<Rigidbody>()!.useGravity = false;
        world.Step();

        foreach (var passer in new[] { walker.Entity, stray })
        {
            passer.Transform.Position = new Vector3(0, 1, 10);
            world.Step();
        }
        // A walker and a ball on another layer have both been inside the gate by now, so the flag
        // can only come from the golf ball's layer.
        Assert.False(piece.passed);
        ball.Transform.Position = new Vector3(0, 1, 10);
        world.Step();
        Assert.True(piece.passed);
        world.Runtime.Destroy(gate);
        world.Step();
        Assert.True(piece.passed);
    }

    // Level 1 copied with two required pieces, its finish line (the winning line ends in it) and one high in the sky, and
    // without its par, so that only a missed piece can fail it.
    [Fact]
    public void The_verifier_fails_a_won_level_whose_winning_line_missed_a_required_piece_and_names_it()
    {
        // The level is edited below, so the work is done on a copy and the content beside the test
        // binaries stays as it was.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), root);
        string path = Path.Combine(root, "Levels", "Level 1.json");
        string text = File.ReadAllText(path);
        // Puts the piece on the finish line's own entity, so the crossing that wins also collects
        // it and only the sky piece is left to miss.
        text = text.Replace("{ \"type\": \"FinishLine\"", "{ \"type\": \"RequiredPiece\" }, { \"type\": \"FinishLine\"");
        // If the ball's entry is not found the index is -1 and the slice below throws, so a
        // changed level format stops the test here.
        int at = text.IndexOf("    { \"id\": \"ball\"", StringComparison.Ordinal);
        text = text[..at] + """
                { "id": "sky", "name": "Sky Coin", "parent": "level", "layer": 2, "position": [0, 80, 0], "scale": [2, 2, 2],
                  "components": [{ "type": "BoxCollider", "isTrigger": true }, { "type": "RequiredPiece" }] },

            """ + text[at..];
        // Drops the opening brace and any layout or par member, then writes a new opening with its
        // own layout: '{ "par": 3, "x": 1' becomes '{ "layout": "straight", "x": 1'. A member is
        // matched only with a comma after it.
        text = "{\n  \"layout\": \"straight\"," + System.Text.RegularExpressions.Regex.Replace(text, @"^\s*\{\s*|\s*""(layout|par)"": (""[^""]*""|\d+),", "");
        File.WriteAllText(path, text);
        var content = new ContentLibrary(root, new ComponentTypes([typeof(GameAssembly).Assembly, typeof(Runtime).Assembly]));

        var result = LevelVerifier.Verify(new PlayOptions(), 1, null, content: content);
        Assert.True(result.Won, result.Note);
        Assert.False(result.Passed);
        Assert.Equal(["Sky Coin"], result.Missed);
        Assert.Equal("its winning line missed the required piece 'Sky Coin'", result.Note);
        Assert.Equal("straight", result.Layout);
        Assert.Null(result.Par);
        // It waited from each release until the ball rested or crossed the line; the winning blast never rested before it.
        Assert.InRange(result.WaitingSeconds, 0.3, 6 * result.Shots);
        // The winning shot adds no rest, so a win in one shot must have an empty list.
        Assert.InRange(result.RestSeconds!.Count, 0, result.Shots - 1);
    }

    private static void CopyDirectory(string from, string to)
    {
        // File.Copy creates no folders, so the whole tree has to exist before the files are
        // copied.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
