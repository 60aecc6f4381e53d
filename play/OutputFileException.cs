namespace Teezooka.Play;

/// <summary>An output file of the run could not be written as the run ended; the message is the player's one line.</summary>
public sealed class OutputFileException(string message, Exception? inner = null) : IOException(message, inner);
