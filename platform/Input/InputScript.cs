using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Teezooka.Platform.Storage;

namespace Teezooka.Platform.Input;

/// <summary>
/// Input scripts: one JSON object a line, each an <see cref="InputEvent"/> stamped with its frame.
/// <code>
/// {"frame": 0, "screen": [540, 960]}
/// {"frame": 12, "pointer": "down", "x": 270, "y": 700}
/// {"frame": 30, "key": "Space", "down": true}
/// {"frame": 31, "button": "right", "down": true}
/// {"frame": 40, "stick": "left", "x": 0.5, "y": -1}
/// {"frame": 50, "focus": false}
/// {"frame": 51, "pause": true}
/// {"frame": 60, "seconds": 0.0171}
/// {"frame": 61, "taken": true}
/// {"frame": 900, "end": true}
/// </code>
/// A kept replay of a win also has a "level" line saying what it replays; a replay passes over it.
/// The first event is the screen size at frame 0; frames never go back. Pointer positions are screen pixels
/// from the top-left corner. Numbers are written so that they read back to the same bits.
/// </summary>
public static class InputScript
{
    /// <summary>How long a script without an end line goes on after its last event: 3 s of 1/60 s frames.</summary>
    public const int FramesAfterLastEvent = 180;

    /// <summary>One event as its line (no line break).</summary>
    public static string Format(in InputEvent e)
    {
        var b = new StringBuilder(64);
        b.Append("{\"frame\": ").Append(e.Frame.ToString(CultureInfo.InvariantCulture));
        switch (e.Kind)
        {
            case InputEventKind.Screen:
                b.Append(", \"screen\": [").Append(Number(e.Vector.X)).Append(", ").Append(Number(e.Vector.Y)).Append(']');
                if (e.Down) b.Append(", \"mouse\": true");
                break;
            case InputEventKind.Pointer:
                b.Append(", \"pointer\": \"").Append(PointerName(e.Pointer)).Append("\", \"x\": ").Append(Number(e.Vector.X))
                    .Append(", \"y\": ").Append(Number(e.Vector.Y));
                break;
            case InputEventKind.Key:
                b.Append(", \"key\": \"").Append(e.Key.ToString()).Append("\", \"down\": ").Append(Bool(e.Down));
                break;
            case InputEventKind.Button:
                b.Append(", \"button\": \"").Append(ButtonName(e.Button)).Append("\", \"down\": ").Append(Bool(e.Down));
                break;
            case InputEventKind.Stick:
            case InputEventKind.RightStick:
                b.Append(", \"stick\": \"").Append(e.Kind == InputEventKind.Stick ? "left" : "right").Append("\", \"x\": ")
                    .Append(Number(e.Vector.X)).Append(", \"y\": ").Append(Number(e.Vector.Y));
                break;
            case InputEventKind.Focus:
                b.Append(", \"focus\": ").Append(Bool(e.Down));
                break;
            case InputEventKind.Minimised:
                b.Append(", \"pause\": ").Append(Bool(e.Down));
                break;
            case InputEventKind.FrameTime:
                b.Append(", \"seconds\": ").Append(Number(e.Vector.X));
                break;
            case InputEventKind.Taken:
                b.Append(", \"taken\": true");
                break;
            case InputEventKind.End:
                b.Append(", \"end\": true");
                break;
        }
        return b.Append('}').ToString();
    }

    /// <summary>A float in the shortest form that reads back to the same value.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Bool(bool value) => value ? "true" : "false";

    private static string PointerName(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => "down",
        PointerEventKind.Up => "up",
        _ => "move",
    };

    private static string ButtonName(PointerButton button) => button == PointerButton.Right ? "right" : "middle";

    // The kind a "level" line parses to before it is passed over: it is no event.
    private const InputEventKind LevelNote = (InputEventKind)(-1);

    /// <summary>The longest line a script may hold: an event's line is under a hundred characters.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>The largest script that is read: 256 MiB, some twenty hours of play with the pointer moving every frame.</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>
    /// Reads a script file; throws <see cref="InputScriptException"/> with one line naming the file (and line) when
    /// it cannot. Only a regular file is read, and only so far: a named pipe or a device is refused before it is
    /// opened (reading it would block or never end), and so is a file over <see cref="MaxBytes"/> or with a line
    /// over <see cref="MaxLineLength"/> characters.
    /// </summary>
    public static List<InputEvent> Load(string path)
    {
        if (Directory.Exists(path)) throw new InputScriptException($"the input script '{path}' cannot be read: it is a folder, not a file");
        if (RealStoreFileSystem.SpecialKind(path) is { } kind)
            throw new InputScriptException($"the input script '{path}' cannot be read: it is {kind}, not a file; save the script to a file and replay that");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxBytes) throw TooLarge(path);
            return Parse(ReadLines(stream, path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : ex.Message;
            throw new InputScriptException($"the input script '{path}' cannot be read: {why}");
        }
    }

    private static InputScriptException TooLarge(string path) =>
        new($"the input script '{path}' cannot be read: it is larger than {MaxBytes >> 20} MiB, the most a script may hold");

    /// <summary>The lines of <paramref name="stream"/>, each cut at the line break, refusing a line or a file over the limits.</summary>
    private static IEnumerable<string> ReadLines(FileStream stream, string path)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 16384);
        var line = new StringBuilder(128);
        var block = new char[4096];
        int number = 1;
        int read;
        while ((read = reader.Read(block, 0, block.Length)) > 0)
        {
            // The file may have grown since its size was checked.
            if (stream.Position > MaxBytes) throw TooLarge(path);
            int start = 0;
            for (int i = 0; i < read; i++)
            {
                if (block[i] != '\n') continue;
                Append(line, block.AsSpan(start, i - start), path, number);
                yield return Line(line);
                number++;
                start = i + 1;
            }
            Append(line, block.AsSpan(start, read - start), path, number);
        }
        if (line.Length > 0) yield return Line(line);
    }

    private static void Append(StringBuilder line, ReadOnlySpan<char> part, string path, int number)
    {
        if (line.Length + part.Length > MaxLineLength + 1)
            throw new InputScriptException($"{path}:{number}: the line is longer than {MaxLineLength} characters; a script holds one event a line");
        line.Append(part);
    }

    /// <summary>The line gathered so far, without a Windows line end, and a fresh start for the next.</summary>
    private static string Line(StringBuilder line)
    {
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        string text = line.ToString();
        line.Clear();
        return text;
    }

    /// <summary>Reads the lines of a script; <paramref name="name"/> names it in messages.</summary>
    public static List<InputEvent> Parse(IEnumerable<string> lines, string name)
    {
        var events = new List<InputEvent>();
        bool ended = false;
        int i = -1;
        foreach (string line in lines)
        {
            i++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            string? error = null;
            InputEvent e = default;
            if (ended) error = "nothing may follow the end line";
            else
            {
                try
                {
                    e = ParseLine(line, out error);
                    if (error is null && e.Kind == LevelNote) continue;
                }
                catch (JsonException)
                {
                    error = "not a JSON object";
                }
            }
            if (error is null && events.Count == 0 && (e.Kind != InputEventKind.Screen || e.Frame != 0))
                error = "the first line must give the screen size at frame 0, as {\"frame\": 0, \"screen\": [540, 960]}";
            if (error is null && events.Count > 0 && e.Frame < events[^1].Frame)
                error = $"frame {e.Frame} comes after frame {events[^1].Frame}; frames may not go back";
            if (error is not null) throw new InputScriptException($"{name}:{i + 1}: {error}");
            ended = e.Kind == InputEventKind.End;
            events.Add(e);
        }
        if (events.Count == 0) throw new InputScriptException($"{name}: the input script is empty; it needs at least the screen line {{\"frame\": 0, \"screen\": [540, 960]}}");
        return events;
    }

    /// <summary>
    /// The frame at which a run of this script ends when no frame count is given; a script whose last event comes
    /// within <see cref="FramesAfterLastEvent"/> of the last frame number ends at the last frame number.
    /// </summary>
    public static int EndFrame(IReadOnlyList<InputEvent> events)
    {
        if (events.Count == 0) return 0;
        var last = events[^1];
        return last.Kind == InputEventKind.End ? last.Frame : (int)Math.Min((long)last.Frame + FramesAfterLastEvent, int.MaxValue);
    }

    private static InputEvent ParseLine(string line, out string? error)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        error = null;
        if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return default; }
        if (!root.TryGetProperty("frame", out var frameEl)) { error = "no \"frame\""; return default; }
        if (frameEl.ValueKind != JsonValueKind.Number || !frameEl.TryGetInt32(out int frame) || frame < 0)
        {
            error = "\"frame\" must be a whole number from 0 to 2147483647";
            return default;
        }

        string? kindName = null;
        int kinds = 0;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "screen" or "pointer" or "key" or "button" or "stick" or "focus" or "pause" or "end" or "seconds" or "taken" or "level")
            {
                kindName = p.Name;
                kinds++;
            }
        }
        if (kinds != 1)
        {
            error = kinds == 0
                ? "no event: a line needs one of \"screen\", \"pointer\", \"key\", \"button\", \"stick\", \"focus\", \"pause\", \"seconds\", \"taken\", \"end\""
                : "more than one event on the line";
            return default;
        }

        string[] allowed;
        InputEvent e;
        switch (kindName)
        {
            case "screen":
            {
                allowed = ["frame", "screen", "mouse"];
                var s = root.GetProperty("screen");
                if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 2
                    || !Pixels(s[0], out float w) || !Pixels(s[1], out float h) || w < 1 || h < 1 || w > 16384 || h > 16384
                    || w != MathF.Floor(w) || h != MathF.Floor(h))
                {
                    error = "\"screen\" must be [width, height] in whole pixels, each 1 to 16384";
                    return default;
                }
                bool mouse = false;
                if (root.TryGetProperty("mouse", out var m))
                {
                    if (m.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        error = "\"mouse\" must be true or false";
                        return default;
                    }
                    mouse = m.GetBoolean();
                }
                e = InputEvent.ScreenSize(frame, new Vector2(w, h), mouse);
                break;
            }
            case "pointer":
            {
                allowed = ["frame", "pointer", "x", "y"];
                string? k = root.GetProperty("pointer").ValueKind == JsonValueKind.String ? root.GetProperty("pointer").GetString() : null;
                PointerEventKind kind;
                switch (k)
                {
                    case "down": kind = PointerEventKind.Down; break;
                    case "move": kind = PointerEventKind.Move; break;
                    case "up": kind = PointerEventKind.Up; break;
                    default: error = "\"pointer\" must be \"down\", \"move\" or \"up\""; return default;
                }
                if (!Coordinate(root, "x", out float x, ref error) || !Coordinate(root, "y", out float y, ref error)) return default;
                e = InputEvent.PointerAt(frame, kind, new Vector2(x, y));
                break;
            }
            case "key":
            {
                allowed = ["frame", "key", "down"];
                var k = root.GetProperty("key");
                if (k.ValueKind != JsonValueKind.String || !Enum.TryParse(k.GetString(), ignoreCase: false, out Key key)
                    || key == Key.None || !Enum.IsDefined(key) || int.TryParse(k.GetString(), out _))
                {
                    error = $"unknown key {k.GetRawText()} (keys are named as \"Space\", \"A\", \"Left\", \"Escape\")";
                    return default;
                }
                if (!Flag(root, "down", out bool down, ref error)) return default;
                e = InputEvent.KeyChange(frame, key, down);
                break;
            }
            case "button":
            {
                allowed = ["frame", "button", "down"];
                var b = root.GetProperty("button");
                PointerButton button;
                switch (b.ValueKind == JsonValueKind.String ? b.GetString() : null)
                {
                    case "right": button = PointerButton.Right; break;
                    case "middle": button = PointerButton.Middle; break;
                    default: error = "\"button\" must be \"right\" or \"middle\" (the left button is the pointer)"; return default;
                }
                if (!Flag(root, "down", out bool down, ref error)) return default;
                e = InputEvent.ButtonChange(frame, button, down);
                break;
            }
            case "stick":
            {
                allowed = ["frame", "stick", "x", "y"];
                var s = root.GetProperty("stick");
                string? side = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                if (side is not ("left" or "right")) { error = "\"stick\" must be \"left\" or \"right\""; return default; }
                if (!Axis(root, "x", out float x, ref error) || !Axis(root, "y", out float y, ref error)) return default;
                e = side == "left" ? InputEvent.StickAt(frame, new Vector2(x, y)) : InputEvent.RightStickAt(frame, new Vector2(x, y));
                break;
            }
            case "focus":
            case "pause":
            {
                allowed = ["frame", kindName];
                var f = root.GetProperty(kindName);
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = $"\"{kindName}\" must be true or false"; return default; }
                e = kindName == "focus" ? InputEvent.FocusChange(frame, f.GetBoolean()) : InputEvent.MinimisedChange(frame, f.GetBoolean());
                break;
            }
            case "seconds":
            {
                allowed = ["frame", "seconds"];
                var s = root.GetProperty("seconds");
                if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0 || seconds > 1)
                {
                    error = "\"seconds\" must be a frame time from 0 to 1";
                    return default;
                }
                e = InputEvent.FrameSeconds(frame, seconds);
                break;
            }
            case "taken":
            {
                allowed = ["frame", "taken"];
                if (root.GetProperty("taken").ValueKind != JsonValueKind.True) { error = "\"taken\" must be true"; return default; }
                e = InputEvent.TakenByHost(frame);
                break;
            }
            case "level":
            {
                allowed = ["frame", "level"];
                if (root.GetProperty("level").ValueKind != JsonValueKind.Object) { error = "\"level\" must be an object"; return default; }
                e = new InputEvent { Frame = frame, Kind = LevelNote };
                break;
            }
            default:
            {
                allowed = ["frame", "end"];
                if (root.GetProperty("end").ValueKind != JsonValueKind.True) { error = "\"end\" must be true"; return default; }
                e = InputEvent.EndOfRun(frame);
                break;
            }
        }
        foreach (var p in root.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                error = $"unknown field \"{p.Name}\" on a {kindName} line";
                return default;
            }
        }
        return e;
    }

    private static bool Pixels(JsonElement el, out float value)
    {
        value = 0;
        return el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool Coordinate(JsonElement root, string name, out float value, ref string? error)
    {
        value = 0;
        if (root.TryGetProperty(name, out var el) && Pixels(el, out value) && MathF.Abs(value) <= 1e6f) return true;
        error = $"\"{name}\" must be a number of pixels";
        return false;
    }

    private static bool Axis(JsonElement root, string name, out float value, ref string? error)
    {
        value = 0;
        if (root.TryGetProperty(name, out var el) && Pixels(el, out value) && value >= -1 && value <= 1) return true;
        error = $"\"{name}\" must be a number from -1 to 1";
        return false;
    }

    private static bool Flag(JsonElement root, string name, out bool value, ref string? error)
    {
        value = false;
        if (root.TryGetProperty(name, out var el) && el.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = el.GetBoolean();
            return true;
        }
        error = $"\"{name}\" must be true or false";
        return false;
    }
}
