using System.Globalization;
using System.Text.RegularExpressions;

namespace Teezooka.LevelGen;

/// <summary>
/// A template's par: the shots the automatic player won the level in, measured by a run of the level verifier and
/// kept in the template's second line (<c>"par": N,</c>). The generator lays out the course; the par is a
/// measurement of it, so regenerating keeps the par a file already has, and only a new measurement changes it.
/// </summary>
public static partial class LevelPar
{
    private const string Opening = "{\n";

    [GeneratedRegex("^\\{\\n  \"par\": ([0-9]+),\\n")]
    private static partial Regex ParLine();

    /// <summary>The par a template's text gives, or null.</summary>
    public static int? Of(string text) =>
        ParLine().Match(text) is { Success: true } m && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int par) ? par : null;

    /// <summary>The template's text with <paramref name="par"/> as its par (none when null); every other byte as it was.</summary>
    public static string With(string text, int? par)
    {
        string body = ParLine().Match(text) is { Success: true } m ? Opening + text[m.Length..] : text;
        if (par is not { } p) return body;
        if (!body.StartsWith(Opening, StringComparison.Ordinal)) throw new ArgumentException("A template begins with \"{\" on a line of its own.", nameof(text));
        return string.Create(CultureInfo.InvariantCulture, $"{Opening}  \"par\": {p},\n{body[Opening.Length..]}");
    }

    /// <summary>The file a level's template is kept in: "Level 1.json" ...</summary>
    public static string FileName(int level) => string.Create(CultureInfo.InvariantCulture, $"Level {level}.json");

    /// <summary>The pars the templates in <paramref name="folder"/> give, by level number (levels without a file or a par are left out).</summary>
    public static Dictionary<int, int> Read(string folder, int count)
    {
        var pars = new Dictionary<int, int>();
        for (int n = 1; n <= count; n++)
        {
            string path = Path.Combine(folder, FileName(n));
            if (File.Exists(path) && Of(File.ReadAllText(path)) is { } par) pars[n] = par;
        }
        return pars;
    }
}
