namespace Teezooka.Platform.Storage;

/// <summary>
/// A pipe (FIFO), device or socket stands where a file of the player's should be: reading it could wait for ever
/// or never end, so it is not read.
/// </summary>
public sealed class SpecialFileException(string message) : IOException(message);
