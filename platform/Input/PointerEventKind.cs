/*
 * Tells pointer presses, moves and releases apart; PointerHooks ignores Move.
 */
namespace Teezooka.Platform.Input;

public enum PointerEventKind { Down, Move, Up }
