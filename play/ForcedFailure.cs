using System.Globalization;

namespace Teezooka.Play;

/// <summary>
/// A failure that tests ask for, to show what one the game does not expect leaves behind: with the environment
/// variable set to a frame number, a run throws at that frame. Unset (always, outside tests), nothing happens.
/// </summary>
public static class ForcedFailure
{
    public const string Variable = "TEEZOOKA_TEST_CRASH_AT_FRAME";

    private static readonly long frame =
        long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out long f) ? f : -1;

    /// <summary>Throws at the frame asked for; nothing otherwise.</summary>
    public static void At(long current)
    {
        if (current == frame) throw new InvalidOperationException($"a failure forced at frame {current} by {Variable}");
    }
}
