using Teezooka.Play;

namespace Teezooka.LevelGen;

/// <summary>
/// Measures every level's par: the level verifier plays the templates this program was built with, and the shots
/// it won each level in are written into that template's file as its par (only the par line changes). A level the
/// verifier does not win keeps the par it had, and the run fails.
/// </summary>
public static class ParMeasurement
{
    public static int Run(string folder, int count, TextWriter output, TextWriter error)
    {
        var results = LevelVerifier.VerifyAll(new PlayOptions(), null, count);
        output.Write(LevelVerifier.Table(results));
        int failed = 0;
        foreach (var r in results)
        {
            string path = Path.Combine(folder, LevelPar.FileName(r.Template));
            if (!r.Won)
            {
                error.WriteLine($"levelgen: level {r.Template} was not won ({r.Note}); its par is left as it is");
                failed++;
                continue;
            }
            string text = File.ReadAllText(path);
            string updated = LevelPar.With(text, r.Shots);
            if (updated != text) File.WriteAllText(path, updated);
        }
        output.WriteLine($"levelgen: wrote the par of {results.Count - failed} of {results.Count} levels to {folder}");
        return failed == 0 ? 0 : 1;
    }
}
