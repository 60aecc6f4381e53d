namespace Teezooka.Platform;

public enum TextAlign { Left, Center, Right }
