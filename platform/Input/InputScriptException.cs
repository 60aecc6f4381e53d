using System.Globalization;
using Teezooka.Platform.Services;

namespace Teezooka.Platform.Input;

/// <summary>
/// A script file that cannot be read or does not hold input events; the message names the file and line, on one
/// line: control characters quoted from the file (a field's name) are shown as escapes.
/// </summary>
public sealed class InputScriptException(string message) : Exception(ConsoleText.OneLine(message));
