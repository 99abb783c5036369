using System.Text;
using System.Text.Json;
using Rumbo.Engine.Input;
using Rumbo.Engine.Persistence;

namespace Rumbo.Recording;

/// <summary>Reads a recording back, strictly: anything damaged ends in one <see cref="RecordingException"/> line naming the file and the line.</summary>
public static class RecordingReader
{
    // Far above any real recording (a frame line is about 30 bytes; an hour at 60 frames a second is about 7 MB).
    private const long MAX_BYTES = 1L << 30;

    public static RecordedRun Read(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path))
            {
                throw new RecordingException($"The recording {path} is a directory, not a file.");
            }

            if (!info.Exists)
            {
                throw new RecordingException($"The recording {path} does not exist.");
            }

            if (info.Length > MAX_BYTES)
            {
                throw new RecordingException($"The recording {path} is larger than {MAX_BYTES >> 20} MB.");
            }

            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new RecordingException($"The recording {path} could not be read: {e.Message}");
        }

        if (text.Length == 0)
        {
            throw new RecordingException($"The recording {path} is empty.");
        }

        var lines = text.Split('\n');
        var complete = text.EndsWith('\n');
        var count = complete ? lines.Length - 1 : lines.Length;
        if (!complete)
        {
            throw new RecordingException($"The recording {name} is cut short: line {count} ends without its end of line.");
        }

        var header = ReadHeader(name, lines[0]);
        var frames = new List<RecordedFrame>(count);
        RecordedEnd? end = null;
        for (var i = 1; i < count; i++)
        {
            var lineNumber = i + 1;
            if (end != null)
            {
                throw new RecordingException($"The recording {name} goes on after its final state, at line {lineNumber}.");
            }

            using var document = Parse(name, lineNumber, lines[i]);
            var root = document.RootElement;
            if (root.TryGetProperty("end", out var endElement))
            {
                end = ReadEnd(name, lineNumber, endElement);
                continue;
            }

            var frame = ReadFrame(name, lineNumber, root);
            var expected = frames.Count == 0 ? frame.Frame : frames[^1].Frame + 1;
            if (frame.Frame != expected || frame.Frame < 1)
            {
                throw new RecordingException($"The recording {name} is damaged at line {lineNumber}: frame {frame.Frame} where frame {expected} belongs.");
            }

            frames.Add(frame);
        }

        if (end != null && end.Frames != (frames.Count == 0 ? 0 : frames[^1].Frame))
        {
            throw new RecordingException($"The recording {name} is damaged: its final state names {end.Frames} frames, the file holds {frames.Count}.");
        }

        return new RecordedRun(header, frames, end);
    }

    private static RecordingHeader ReadHeader(string name, string line)
    {
        using var document = Parse(name, 1, line);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("recording", out var magic)
            || magic.ValueKind != JsonValueKind.String || magic.GetString() != RecordingFormat.MAGIC)
        {
            throw new RecordingException($"The file {name} is not a Rumbo recording: its first line is not a recording's header.");
        }

        var format = Int(name, 1, root, "format");
        if (format != RecordingFormat.FORMAT)
        {
            throw new RecordingException($"The recording {name} has format {format}; this build reads format {RecordingFormat.FORMAT}.");
        }

        var save = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var entry in Array(name, 1, root, "save").EnumerateArray())
        {
            var key = String(name, 1, entry, "key");
            var kind = (PreferenceKind)Int(name, 1, entry, "kind");
            var value = kind switch
            {
                PreferenceKind.String => PreferenceValue.FromString(String(name, 1, entry, "text")),
                PreferenceKind.Int => PreferenceValue.FromInt(Int(name, 1, entry, "bits")),
                PreferenceKind.Float => PreferenceValue.FromFloatBits(Int(name, 1, entry, "bits")),
                _ => throw Damaged(name, 1, $"the saved key '{Quote(key)}' has an unknown kind"),
            };
            save.Add(new(key, value));
        }

        var settings = new List<string>();
        if (root.TryGetProperty("settings", out var recordedSettings))
        {
            if (recordedSettings.ValueKind != JsonValueKind.Array || recordedSettings.EnumerateArray().Any(static s => s.ValueKind != JsonValueKind.String))
            {
                throw Damaged(name, 1, "'settings' is not a list of texts");
            }

            settings.AddRange(recordedSettings.EnumerateArray().Select(static s => s.GetString()!));
        }

        var ticks = Long(name, 1, root, "startUtcTicks");
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw Damaged(name, 1, "its start time is out of range");
        }

        var width = Int(name, 1, root, "width");
        var height = Int(name, 1, root, "height");
        if (width <= 0 || height <= 0)
        {
            throw Damaged(name, 1, "its window size is not positive");
        }

        return new RecordingHeader
        {
            Version = String(name, 1, root, "version"),
            ContentHash = String(name, 1, root, "content"),
            Seed = Int(name, 1, root, "seed"),
            StartUtc = new DateTime(ticks, DateTimeKind.Utc),
            Width = width,
            Height = height,
            Headless = root.TryGetProperty("headless", out var headless) && headless.ValueKind == JsonValueKind.True,
            Save = save,
            Settings = settings,
        };
    }

    private static RecordedFrame ReadFrame(string name, int line, JsonElement root)
    {
        var frame = Long(name, line, root, "f");
        var clock = Double(name, line, root, "t");
        if (!double.IsFinite(clock) || clock < 0)
        {
            throw Damaged(name, line, "the clock reading is not a finite time");
        }

        if (!root.TryGetProperty("e", out var events))
        {
            return new RecordedFrame(frame, clock, []);
        }

        if (events.ValueKind != JsonValueKind.Array)
        {
            throw Damaged(name, line, "'e' is not a list of events");
        }

        var list = new List<RecordedEvent>(events.GetArrayLength());
        foreach (var item in events.EnumerateArray())
        {
            list.Add(ReadEvent(name, line, item));
        }

        return new RecordedFrame(frame, clock, list);
    }

    private static RecordedEvent ReadEvent(string name, int line, JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() < 2 || item[0].ValueKind != JsonValueKind.String)
        {
            throw Damaged(name, line, "an event is not a list starting with its kind");
        }

        var kind = item[0].GetString();
        return kind switch
        {
            RecordingFormat.POINTER_MOVE => Pointer(InputEventKind.PointerMove),
            RecordingFormat.POINTER_DOWN => Pointer(InputEventKind.PointerDown),
            RecordingFormat.POINTER_UP => Pointer(InputEventKind.PointerUp),
            RecordingFormat.KEY_DOWN => RecordedEvent.Of(new InputEvent(InputEventKind.KeyDown, default, KeyOf(At(1)))),
            RecordingFormat.KEY_UP => RecordedEvent.Of(new InputEvent(InputEventKind.KeyUp, default, KeyOf(At(1)))),
            RecordingFormat.CHARACTER => RecordedEvent.Of(new InputEvent(InputEventKind.Character, default, Character: At(1))),
            RecordingFormat.SCROLL => Scroll(),
            RecordingFormat.PAUSE => RecordedEvent.Pause(At(1) != 0),
            RecordingFormat.FOCUS => RecordedEvent.Focus(At(1) != 0),
            RecordingFormat.SIZE => Size(),
            _ => throw Damaged(name, line, $"an event has the unknown kind '{Quote(kind ?? "")}'"),
        };

        RecordedEvent Pointer(InputEventKind pointerKind)
        {
            if (item.GetArrayLength() != 3 || item[1].ValueKind != JsonValueKind.Number || item[2].ValueKind != JsonValueKind.Number
                || !item[1].TryGetSingle(out var x) || !item[2].TryGetSingle(out var y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                throw Damaged(name, line, $"a '{kind}' event needs two finite coordinates");
            }

            return RecordedEvent.Pointer(pointerKind, x, y);
        }

        RecordedEvent Scroll()
        {
            if (item.GetArrayLength() != 4 || !Finite(1, out var x) || !Finite(2, out var y) || !Finite(3, out var notches))
            {
                throw Damaged(name, line, $"a '{kind}' event needs two finite coordinates and a finite turn");
            }

            return RecordedEvent.Of(new InputEvent(InputEventKind.Scroll, new System.Numerics.Vector2(x, y), Amount: notches));
        }

        bool Finite(int index, out float value)
        {
            value = 0f;
            return item[index].ValueKind == JsonValueKind.Number && item[index].TryGetSingle(out value) && float.IsFinite(value);
        }

        RecordedEvent Size()
        {
            var width = At(1);
            var height = item.GetArrayLength() > 2 && item[2].ValueKind == JsonValueKind.Number && item[2].TryGetInt32(out var h) ? h : 0;
            if (width <= 0 || height <= 0)
            {
                throw Damaged(name, line, "a window size is not positive");
            }

            return RecordedEvent.Size(width, height);
        }

        int At(int index)
        {
            if (index >= item.GetArrayLength() || item[index].ValueKind != JsonValueKind.Number || !item[index].TryGetInt32(out var value))
            {
                throw Damaged(name, line, $"a '{kind}' event needs a whole number");
            }

            return value;
        }

        Key KeyOf(int code) => Enum.IsDefined((Key)code) ? (Key)code : throw Damaged(name, line, $"a key event names the unknown key {code}");
    }

    private static RecordedEnd ReadEnd(string name, int line, JsonElement end) =>
        new(Long(name, line, end, "frames"), String(name, line, end, "state"), String(name, line, end, "world"));

    private static JsonDocument Parse(string name, int line, string text)
    {
        try
        {
            var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw Damaged(name, line, "it is not a JSON object");
            }

            return document;
        }
        catch (JsonException e)
        {
            throw Damaged(name, line, $"it is not JSON ({Quote(e.Message)})");
        }
    }

    private static JsonElement Array(string name, int line, JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Array ? value : throw Missing(name, line, field, "a list");

    private static string String(string name, int line, JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Missing(name, line, field, "a text");

    private static int Int(string name, int line, JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Missing(name, line, field, "a whole number");

    private static long Long(string name, int line, JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : throw Missing(name, line, field, "a whole number");

    private static double Double(string name, int line, JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) ? number : throw Missing(name, line, field, "a number");

    private static RecordingException Missing(string name, int line, string field, string what) =>
        Damaged(name, line, $"'{field}' is missing or not {what}");

    private static RecordingException Damaged(string name, int line, string what) =>
        new($"The recording {name} is damaged at line {line}: {what}.");

    private static string Quote(string text) => text.Length <= 80 ? text.ReplaceLineEndings(" ") : text[..77].ReplaceLineEndings(" ") + "...";
}
