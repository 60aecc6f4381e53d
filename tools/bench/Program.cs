/*
 * Creates every concrete IBenchmark in this assembly by reflection, then runs those named in the
 * arguments; an unknown name returns 2 before anything runs.
 */
using System.Reflection;
using Teezooka.Bench;

// dotnet run -c Release --project tools/bench -- [NAME...]; no name runs them all.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(static t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(static t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(static b => b.Name, StringComparer.Ordinal)
    .ToList();
var unknown = args.Where(a => all.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"bench: unknown benchmark(s) {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(static b => b.Name))}");
    return 2;
}
// Runs follow name order, not argument order, and a repeated name runs once.
foreach (var b in all.Where(b => args.Length == 0 || args.Contains(b.Name)))
    b.Run(Console.Out);
return 0;
