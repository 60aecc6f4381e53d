using Teezooka.Desktop;
using Teezooka.Platform;

var options = CommandLine.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"teezooka: {error}. {CommandLine.Usage}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

string dataDir = options.ResolveDataDir();
Runtime runtime;
try
{
    // A counted run (--frames) keeps the fixed seed, so the same command gives the same picture.
    bool repeatable = options.Headless || options.Frames is not null;
    runtime = GameSetup.CreateRuntime(options, dataDir, randomSeed: repeatable ? null : Environment.TickCount);
    string? levelError = GameSetup.CheckLevel(runtime, options);
    if (levelError is not null)
    {
        Console.Error.WriteLine($"teezooka: {levelError}. {CommandLine.Usage}");
        return 2;
    }
}
catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"teezooka: {ex.Message}");
    return 1;
}

if (options.Headless) return HeadlessRun.Run(runtime, options);
return WindowRun.Run(runtime, options);
