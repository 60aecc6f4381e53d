namespace Teezooka.Game;

/// <summary>Marks the game's assembly, whose component classes the content files name.</summary>
public static class GameAssembly;
