using System.Numerics;

namespace Teezooka.Platform;

public enum TextAlign { Left, Center, Right }
