namespace Teezooka.Platform;

public enum PointerEventKind { Down, Move, Up }
