using System.Globalization;
using Teezooka.LevelGen;

// dotnet run --project tools/levelgen -- [--out content/Levels] [--seed N] [--count 50]
//   writes the templates, keeping the par each file already gives, and lists each level's layout, pieces and idea;
// dotnet run -c Release --project tools/levelgen -- --par [--out content/Levels] [--count 50]
//   plays every level with the level verifier and writes the shots it won each in as that template's par;
// dotnet run -c Release --project tools/levelgen -- --search-blasts [--levels A-B] [--blasts FILE]
//   searches each level's winning line of blasts and writes it into tests/Levels/winning-blasts.jsonl.
string outDir = "content/Levels";
string blasts = WinningBlasts.RepositoryPath;
int seed = CourseGenerator.DefaultSeed;
int count = CourseGenerator.DefaultCount;
(int From, int To)? only = null;
string mode = "write";
const string Usage = "usage: levelgen [--out DIR] [--seed N] [--count N] | levelgen --par [--out DIR] [--count N] | levelgen --search-blasts [--levels A-B] [--blasts FILE]";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--blasts" when i + 1 < args.Length: blasts = args[++i]; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int s): seed = s; i++; break;
        case "--count" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int c) && c > 0: count = c; i++; break;
        case "--levels" when i + 1 < args.Length:
            if (LevelRange(args[++i]) is not { } r)
            {
                Console.Error.WriteLine($"levelgen: --levels takes a level or a range of them, such as 7 or 11-20, not '{args[i]}'");
                return 2;
            }
            only = r;
            break;
        case "--par": mode = "par"; break;
        case "--search-blasts": mode = "search"; break;
        default:
            Console.Error.WriteLine($"levelgen: unknown argument '{args[i]}'. {Usage}");
            return 2;
    }
}
try
{
    if (mode == "par") return ParMeasurement.Run(outDir, count, Console.Out, Console.Error);
    if (mode == "search")
    {
        var (from, to) = only ?? (1, count);
        if (to > count)
        {
            Console.Error.WriteLine($"levelgen: there are {count} levels; --levels {from}-{to} goes past the last");
            return 2;
        }
        return WinningBlasts.Search(blasts, [.. Enumerable.Range(from, to - from + 1)], Console.Out, Console.Error);
    }
    Directory.CreateDirectory(outDir);
    foreach (var (file, text) in CourseGenerator.GenerateAll(seed, count, LevelPar.Read(outDir, count)))
        File.WriteAllText(Path.Combine(outDir, file), text);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"levelgen: cannot write to '{(mode == "search" ? blasts : outDir)}': {ex.Message}");
    return 1;
}
Console.WriteLine($"levelgen: wrote {count} level templates to {outDir} (seed {seed})");
Console.Write(LevelIdeas.Listing(seed, count));
return 0;

// "7" or "11-20": the levels to search.
static (int, int)? LevelRange(string text)
{
    string[] parts = text.Split('-');
    if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int a) || a < 1) return null;
    int b = a;
    if (parts.Length == 2 && (!int.TryParse(parts[1], CultureInfo.InvariantCulture, out b) || b < a)) return null;
    return (a, b);
}
