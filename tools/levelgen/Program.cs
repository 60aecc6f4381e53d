using System.Globalization;
using Teezooka.LevelGen;

// dotnet run --project tools/levelgen -- [--out content/Levels] [--seed N] [--count 50]
string outDir = "content/Levels";
int seed = CourseGenerator.DefaultSeed;
int count = CourseGenerator.DefaultCount;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int s): seed = s; i++; break;
        case "--count" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int c) && c > 0: count = c; i++; break;
        default:
            Console.Error.WriteLine($"levelgen: unknown argument '{args[i]}'. usage: levelgen [--out DIR] [--seed N] [--count N]");
            return 2;
    }
}
try
{
    Directory.CreateDirectory(outDir);
    foreach (var (file, text) in CourseGenerator.GenerateAll(seed, count))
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
