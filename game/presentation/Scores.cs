using Teezooka.Platform;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The paint scoreboard: once per <see cref="updateSpeed"/> seconds of real time (which runs on while the game
/// is paused by a time scale of 0) it tallies the surface paint and writes each channel's share of all the paint
/// as a whole percentage, such as "38%", into that channel's label. Each share is rounded on its own, halves to
/// the even number, so the four need not add up to 100. Labels left empty are skipped.
/// </summary>
public sealed class Scores : Component, IUpdatable
{
    /// <summary>Seconds of real time between two refreshes.</summary>
    public float updateSpeed = 1f;

    public UIText? player1;
    public UIText? player2;
    public UIText? player3;
    public UIText? player4;

    /// <summary>Real time from which the next refresh is due.</summary>
    private float nextUpdateTime;

    // "0%" to "100%", so a refresh builds no strings.
    private static readonly string[] Percentages = BuildPercentages();

    public void OnUpdate()
    {
        if ((float)Runtime.Clock.RealTime < nextUpdateTime) return;
        nextUpdateTime = (float)Runtime.Clock.RealTime + updateSpeed;
        var paint = Runtime.Paint;
        paint.Tally();
        float c1 = paint.GetTotal(0), c2 = paint.GetTotal(1), c3 = paint.GetTotal(2), c4 = paint.GetTotal(3);
        float s = c1 + c2 + c3 + c4;
        if (s == 0f)
        {
            Write(player1, Percentages[0]);
            Write(player2, Percentages[0]);
            Write(player3, Percentages[0]);
            Write(player4, Percentages[0]);
            return;
        }
        Write(player1, Share(c1, s));
        Write(player2, Share(c2, s));
        Write(player3, Share(c3, s));
        Write(player4, Share(c4, s));
    }

    /// <summary>The share of <paramref name="c"/> in <paramref name="s"/> as text: (c / s) × 100 in single precision, rounded half to even.</summary>
    private static string Share(float c, float s)
    {
        float p = c / s;
        p *= 100f;
        double rounded = Math.Round((double)p, MidpointRounding.ToEven);
        return rounded is >= 0 and <= 100 ? Percentages[(int)rounded] : rounded.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private static void Write(UIText? label, string text)
    {
        if (label.IsAlive()) label.text = text;
    }

    private static string[] BuildPercentages()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
