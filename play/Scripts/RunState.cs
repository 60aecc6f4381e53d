using System.Globalization;
using System.Text;
using System.Text.Json;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Paint;

namespace Teezooka.Play;

/// <summary>
/// The state of a run as one JSON object, for checks from outside: where the level loop stands, the shots and
/// paint of the level, and every entity with its place and components. Entities come in creation order and
/// numbers in their shortest round-trip form, so the same run gives the same bytes in any process.
/// </summary>
public static class RunState
{
    public static string Describe(Runtime runtime, long frame)
    {
        var gm = Singleton.Get<GameManager>(runtime);
        var b = new StringBuilder(4096);
        b.Append("{\n");
        b.Append("  \"frame\": ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        b.Append("  \"level\": ").Append((gm?.LevelNumber ?? 0).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        b.Append("  \"template\": ").Append((gm?.levelPathNumber ?? 0).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        b.Append("  \"gameStarted\": ").Append(Bool(gm?.gameStarted ?? false)).Append(",\n");
        b.Append("  \"gameWin\": ").Append(Bool(gm?.gameWin ?? false)).Append(",\n");
        b.Append("  \"gameOver\": ").Append(Bool(gm?.gameOver ?? false)).Append(",\n");
        b.Append("  \"shots\": ").Append(ShotsFired(runtime).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        var score = Singleton.Get<LevelScore>(runtime);
        b.Append("  \"par\": ").Append((score?.Par ?? 0).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        b.Append("  \"stars\": ").Append((score?.BestStars ?? 0).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        AppendHint(b, runtime);
        b.Append("  \"paint\": [");
        float[] shares = PaintShares(runtime);
        for (int i = 0; i < shares.Length; i++) Number(b.Append(i == 0 ? "" : ", "), shares[i]);
        b.Append("],\n");
        b.Append("  \"stampActive\": ").Append(Bool(StampActive(runtime))).Append(",\n");
        AppendCamera(b, runtime);
        var screen = runtime.Screen.Size;
        Number(Number(b.Append("  \"screen\": ["), screen.X).Append(", "), screen.Y).Append("],\n");
        b.Append("  \"entities\": [");
        bool first = true;
        foreach (var e in runtime.Entities)
        {
            if (e.IsDestroyed) continue;
            b.Append(first ? "\n" : ",\n");
            first = false;
            Vec(b.Append("    {\"name\": ").Append(JsonSerializer.Serialize(e.Name)).Append(", \"position\": "), e.Transform.Position)
                .Append(", \"active\": ").Append(Bool(e.ActiveInHierarchy)).Append(", \"components\": [");
            var components = e.Components;
            for (int i = 0; i < components.Count; i++)
                b.Append(i == 0 ? "" : ", ").Append('"').Append(components[i].GetType().Name).Append('"');
            b.Append("]}");
        }
        b.Append(first ? "]\n" : "\n  ]\n");
        b.Append("}\n");
        return b.ToString();
    }

    /// <summary>
    /// The main camera's view of the frame: where it is, where it looks, its up, its vertical field of view in
    /// degrees and whether it is orthographic; null without a main camera.
    /// </summary>
    private static void AppendCamera(StringBuilder b, Runtime runtime)
    {
        b.Append("  \"camera\": ");
        if (runtime.MainCamera is not { } cam)
        {
            b.Append("null,\n");
            return;
        }
        var t = cam.Transform;
        Vec(b.Append("{\"position\": "), t.Position);
        Vec(b.Append(", \"forward\": "), t.Forward);
        Vec(b.Append(", \"up\": "), t.Up);
        Number(b.Append(", \"fov\": "), cam.fieldOfView);
        b.Append(", \"orthographic\": ").Append(Bool(cam.orthographic)).Append("},\n");
    }

    /// <summary>The hint on show: where to stand and where to aim; null when none is shown.</summary>
    private static void AppendHint(StringBuilder b, Runtime runtime)
    {
        b.Append("  \"hint\": ");
        if (runtime.FindFirst<ShotHint>() is not { shown: true } hint)
        {
            b.Append("null,\n");
            return;
        }
        Vec(b.Append("{\"stand\": "), hint.stand);
        Vec(b.Append(", \"aim\": "), hint.aim);
        b.Append("},\n");
    }

    private static StringBuilder Vec(StringBuilder b, System.Numerics.Vector3 v) =>
        Number(Number(Number(b.Append('['), v.X).Append(", "), v.Y).Append(", "), v.Z).Append(']');

    /// <summary>Writes the state file; throws <see cref="OutputFileException"/> with one line when it cannot.</summary>
    public static void Write(Runtime runtime, long frame, string path)
    {
        string text = Describe(runtime, frame);
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(full, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputFileException(OutputFile.Cannot(path, "state file", OutputFile.Reason(ex)), ex);
        }
    }

    /// <summary>The four paint channels' shares of all painted texels (0s when nothing is painted).</summary>
    public static float[] PaintShares(Runtime runtime)
    {
        var shares = new float[SurfacePaint.ChannelCount];
        runtime.Paint.Tally();
        float sum = 0;
        for (int i = 0; i < shares.Length; i++) sum += runtime.Paint.GetTotal(i);
        if (sum <= 0) return shares;
        for (int i = 0; i < shares.Length; i++) shares[i] = runtime.Paint.GetTotal(i) / sum;
        return shares;
    }

    /// <summary>Shots fired in this level.</summary>
    public static int ShotsFired(Runtime runtime) => runtime.FindFirst<PlayerShoot>()?.shotCount ?? 0;

    /// <summary>Whether the fail stamp has staged the loss.</summary>
    public static bool StampActive(Runtime runtime) => runtime.FindFirst<FailStamp>()?.stampActive ?? false;

    private static string Bool(bool value) => value ? "true" : "false";

    /// <summary>A float in its shortest round-trip form; a number that is not finite as null.</summary>
    private static StringBuilder Number(StringBuilder b, float value) =>
        float.IsFinite(value) ? b.Append(value.ToString("R", CultureInfo.InvariantCulture)) : b.Append("null");
}
