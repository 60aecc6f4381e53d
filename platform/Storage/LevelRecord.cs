using System.Globalization;

namespace Teezooka.Platform.Storage;

/// <summary>The best win of one level template: its shots and the stars it earned.</summary>
public readonly record struct LevelRecord(int Shots, int Stars)
{
    /// <summary>More stars is better; with as many, fewer shots.</summary>
    public bool IsBetterThan(LevelRecord other) => Stars != other.Stars ? Stars > other.Stars : Shots < other.Shots;
}
