using System.Globalization;
using Teezooka.LevelGen;

// dotnet run --project tools/levelgen -- [--out content/Levels] [--seed N] [--count 50]
string outDir = "content/Levels";
int seed = 7031;
int count = 50;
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
Directory.CreateDirectory(outDir);
for (int n = 1; n <= count; n++)
{
    var level = CourseGenerator.Generate(n, seed, difficulty: (n - 1) / (float)Math.Max(1, count - 1));
    File.WriteAllText(Path.Combine(outDir, $"Level {n}.json"), level);
}
Console.WriteLine($"levelgen: wrote {count} level templates to {outDir} (seed {seed})");
return 0;
