using System.Globalization;
using Teezooka.LevelGen;

// dotnet run --project tools/levelgen -- [--out content/Levels] [--seed N] [--count 50]
//   writes the templates, keeping the par each file already gives;
// dotnet run -c Release --project tools/levelgen -- --par [--out content/Levels] [--count 50]
//   plays every level with the level verifier and writes the shots it won each in as that template's par.
string outDir = "content/Levels";
int seed = CourseGenerator.DefaultSeed;
int count = CourseGenerator.DefaultCount;
bool measurePar = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int s): seed = s; i++; break;
        case "--count" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int c) && c > 0: count = c; i++; break;
        case "--par": measurePar = true; break;
        default:
            Console.Error.WriteLine($"levelgen: unknown argument '{args[i]}'. usage: levelgen [--out DIR] [--seed N] [--count N] | levelgen --par [--out DIR] [--count N]");
            return 2;
    }
}
try
{
    if (measurePar) return ParMeasurement.Run(outDir, count, Console.Out, Console.Error);
    Directory.CreateDirectory(outDir);
    foreach (var (file, text) in CourseGenerator.GenerateAll(seed, count, LevelPar.Read(outDir, count)))
        File.WriteAllText(Path.Combine(outDir, file), text);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"levelgen: cannot write the level templates to '{outDir}': {ex.Message}");
    return 1;
}
Console.WriteLine($"levelgen: wrote {count} level templates to {outDir} (seed {seed})");
for (int n = 1; n <= count; n++) Console.WriteLine($"  {n,2}: {CourseGenerator.Plan(n, seed, count).Idea}");
return 0;
