/*
 * Turns a recording's JSON lines into a RecordedRun in a single forward pass. The path overload of
 * Read vets the file and opens it; the private overload pulls lines from LineSource, which owns
 * the read buffer and position, and passes each through Parse to ReadHeader, ReadFrame or ReadEnd.
 * Rules within one line are checked by those methods and the small typed field readers below them;
 * rules between lines, such as frame order, a clock that never goes back and nothing after the
 * final state, are checked in the private Read. The file name and line number travel down as
 * arguments so that the deepest check can name the spot.
 */
using System.Text;
using System.Text.Json;
using Rumbo.Engine.Files;
using Rumbo.Engine.Input;
using Rumbo.Engine.Persistence;

namespace Rumbo.Recording;

/// <summary>Reads a recording back, strictly: anything damaged ends in one <see cref="RecordingException"/> line naming the file and the line.</summary>
internal static class RecordingReader
{
    /// <summary>
    /// 256 MiB: far above any real recording (a frame line is about 30 bytes; an hour at 60 frames a second is
    /// about 7 MB), and low enough that the frames of a file at the limit fit in memory.
    /// </summary>
    public const long MAX_BYTES = 256L << 20;

    // The header holds the starting save, which the store keeps under 16 MiB; escaped as JSON text it may grow.
    private const int MAX_LINE_BYTES = 64 << 20;

    /// <summary>The furthest a run's clock may reach: a year of play. Beyond it a device date stops being a date.</summary>
    public const double MAX_CLOCK_SECONDS = 366 * 24 * 3600.0;

    // A run starts at a real date: the device clock follows on from it, and offline earnings count from it.
    private static readonly DateTime EARLIEST_START = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Both bounds are inclusive. Even the latest start plus MAX_CLOCK_SECONDS ends in 2201, well
    /// inside what DateTime can hold.
    /// </summary>
    private static readonly DateTime LATEST_START = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The throwing variant is needed because a default decoder replaces invalid bytes with U+FFFD,
    /// and damaged text would then pass as valid. The first argument only concerns writing a byte
    /// order mark.
    /// </summary>
    private static readonly UTF8Encoding STRICT_UTF8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads the recording at <paramref name="path"/> line by line. Only a regular file of at most
    /// <see cref="MAX_BYTES"/> is opened, so a pipe, an endless device or a huge file is refused at once.
    /// </summary>
    public static RecordedRun Read(string path)
    {
        // Messages about the content carry this short name; messages about the file as a whole
        // carry the full path.
        var name = Path.GetFileName(path);
        // The kind is settled before the open because opening a pipe can block until a writer
        // appears. A kind not listed here falls through to the open below.
        switch (BoundedFile.KindOf(path))
        {
            case FileKind.Missing:
                throw new RecordingException($"The recording {path} does not exist.");
            case FileKind.Directory:
                throw new RecordingException($"The recording {path} is a directory, not a file.");
            case FileKind.Special:
                throw new RecordingException($"The recording {path} is not a regular file (a device, a pipe or a socket).");
        }

        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since LineSource already
            // reads in 64 KiB blocks. Sharing ReadWrite lets the file open while another handle
            // still has it open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (stream.Length > MAX_BYTES)
            {
                throw new RecordingException($"The recording {path} is larger than {MAX_BYTES >> 20} MB.");
            }

            // A RecordingException thrown in here is neither an IOException nor an
            // UnauthorizedAccessException, so it passes the filter below with its own message
            // intact.
            return Read(name, path, new LineSource(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"The recording {path} could not be read: {e.Message}");
        }
    }

    private static RecordedRun Read(string name, string path, LineSource lines)
    {
        // Fails only for a file of zero bytes. A file holding just a line break yields an empty
        // first line, which Parse then refuses as not JSON.
        if (!lines.Next(name, path, out var first, out var ended))
        {
            throw new RecordingException($"The recording {path} is empty.");
        }

        // The closing '\n' is the proof that a line was written whole, so a last line without one
        // is refused even if its JSON happens to be complete.
        if (!ended)
        {
            throw new RecordingException($"The recording {name} is cut short: line 1 ends without its end of line.");
        }

        var header = ReadHeader(name, first);
        var frames = new List<RecordedFrame>();
        RecordedEnd? end = null;
        var lineNumber = 1;
        while (lines.Next(name, path, out var line, out ended))
        {
            lineNumber++;
            if (!ended)
            {
                throw new RecordingException($"The recording {name} is cut short: line {lineNumber} ends without its end of line.");
            }

            if (end != null)
            {
                throw new RecordingException($"The recording {name} goes on after its final state, at line {lineNumber}.");
            }

            // Disposed at the end of each pass, which invalidates its elements; frames and the
            // final state must therefore hold copied values, never a JsonElement.
            using var document = Parse(name, lineNumber, line);
            var root = document.RootElement;
            // An "end" property decides the kind of line before any frame field is looked at. The
            // loop goes on afterwards so that a further line is noticed and refused.
            if (root.TryGetProperty("end", out var endElement))
            {
                end = ReadEnd(name, lineNumber, endElement);
                continue;
            }

            var frame = ReadFrame(name, lineNumber, root);
            // The first frame sets its own starting number, which need only be 1 or more; each
            // later one must be exactly one higher. After frames 5 and 6, only 7 is accepted.
            var expected = frames.Count == 0 ? frame.Frame : frames[^1].Frame + 1;
            if (frame.Frame != expected || frame.Frame < 1)
            {
                throw new RecordingException($"The recording {name} is damaged at line {lineNumber}: frame {frame.Frame} where frame {expected} belongs.");
            }

            // Equal readings are allowed: two frames may begin at the same clock time.
            if (frames.Count > 0 && frame.Clock < frames[^1].Clock)
            {
                throw Damaged(name, lineNumber, "the clock goes back");
            }

            frames.Add(frame);
        }

        // The final state is compared with the number of the last frame, not with the length of
        // the list: a file holding frames 5 to 7 must end with 7, and one without frames with 0.
        // Without a final state the run is still accepted and End stays null.
        if (end != null && end.Frames != (frames.Count == 0 ? 0 : frames[^1].Frame))
        {
            throw new RecordingException($"The recording {name} is damaged: its final state names {end.Frames} frames, the file holds {frames.Count}.");
        }

        return new RecordedRun(header, frames, end);
    }

    /// <summary>
    /// The file's lines as text, each checked as UTF-8 and bounded in length, so that no line (and no file
    /// that grows while it is read) can take more memory than the limits allow.
    /// </summary>
    private sealed class LineSource(Stream stream)
    {
        /// <summary>
        /// Holds one 64 KiB block of the file. The bytes from _at up to _count are read but not yet
        /// handed out, and both start at 0 so that the first call to Next fills it.
        /// </summary>
        private readonly byte[] _buffer = new byte[1 << 16];
        /// <summary>
        /// Gathers the current line across blocks and is reused, so its memory grows to the longest
        /// line met and not with the number of lines.
        /// </summary>
        private readonly MemoryStream _line = new();
        private int _at;
        private int _count;
        private long _total;

        /// <summary>The next line without its end; false at the end of the file. <paramref name="ended"/> says whether a '\n' closed it.</summary>
        public bool Next(string name, string path, out string line, out bool ended)
        {
            // Resets the length but keeps the capacity for the next line.
            _line.SetLength(0);
            while (true)
            {
                if (_at == _count)
                {
                    // Read may return fewer bytes than asked for, so only _count says how much of
                    // the buffer is valid; 0 means the end of the file.
                    _count = stream.Read(_buffer, 0, _buffer.Length);
                    _at = 0;
                    if (_count == 0)
                    {
                        ended = false;
                        line = Decode(name);
                        // Bytes left over without a '\n' still count as a line, reported with
                        // ended false; with nothing left over, the file is finished.
                        return _line.Length > 0;
                    }

                    _total += _count;
                    // The length checked at opening can be outdated if the file grows meanwhile,
                    // so the bytes actually read are counted as well.
                    if (_total > MAX_BYTES)
                    {
                        throw new RecordingException($"The recording {path} is larger than {MAX_BYTES >> 20} MB.");
                    }
                }

                // The System prefix is required: inside RecordingReader the bare name Array means
                // the field reader further down.
                var newline = System.Array.IndexOf(_buffer, (byte)'\n', _at, _count - _at);
                // Takes the bytes up to the newline, or the rest of the block if there is none.
                // With _at 10 and a newline at 25, 15 bytes are taken and reading resumes at 26.
                var take = (newline < 0 ? _count : newline) - _at;
                // Checked before the write, so an overlong line is refused before its memory is
                // claimed. A line of exactly the limit passes.
                if (_line.Length + take > MAX_LINE_BYTES)
                {
                    throw new RecordingException($"The recording {name} is damaged: a line is longer than {MAX_LINE_BYTES >> 20} MB.");
                }

                _line.Write(_buffer, _at, take);
                if (newline >= 0)
                {
                    _at = newline + 1;
                    ended = true;
                    line = Decode(name);
                    return true;
                }

                _at = _count;
            }
        }

        /// <summary>
        /// Decodes the line as a whole, because a character of several bytes may straddle two
        /// blocks and would look invalid if each were decoded alone. A '\r' before the newline
        /// stays in the text, where JSON treats it as white space.
        /// </summary>
        private string Decode(string name)
        {
            try
            {
                // GetBuffer avoids a copy but returns the whole capacity, including stale bytes of
                // earlier lines, so the length must be passed along.
                return STRICT_UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
            }
            catch (DecoderFallbackException)
            {
                throw new RecordingException($"The recording {name} is damaged: it is not valid UTF-8.");
            }
        }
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

        // Checked ahead of the remaining fields, so a file of another format is reported as such
        // and not as one with missing fields.
        var format = Int(name, 1, root, "format");
        if (format != RecordingFormat.FORMAT)
        {
            throw new RecordingException($"The recording {name} has format {format}; this build reads format {RecordingFormat.FORMAT}.");
        }

        var save = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var entry in Array(name, 1, root, "save").EnumerateArray())
        {
            var key = String(name, 1, entry, "key");
            // The cast accepts any number; the default arm of the switch is what refuses a kind
            // that is not defined.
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
        // Optional: a header without settings gives an empty list, while one of the wrong shape is
        // damage.
        if (root.TryGetProperty("settings", out var recordedSettings))
        {
            if (recordedSettings.ValueKind != JsonValueKind.Array || recordedSettings.EnumerateArray().Any(static s => s.ValueKind != JsonValueKind.String))
            {
                throw Damaged(name, 1, "'settings' is not a list of texts");
            }

            settings.AddRange(recordedSettings.EnumerateArray().Select(static s => s.GetString()!));
        }

        // The range is checked on the raw ticks because the DateTime constructor throws its own
        // exception for ticks it cannot represent.
        var ticks = Long(name, 1, root, "startUtcTicks");
        if (ticks < EARLIEST_START.Ticks || ticks > LATEST_START.Ticks)
        {
            throw Damaged(name, 1, "its start time is not a date from 1970 to 2200");
        }

        var width = Int(name, 1, root, "width");
        var height = Int(name, 1, root, "height");
        if (width <= 0 || height <= 0)
        {
            throw Damaged(name, 1, "its window size is not positive");
        }

        // A missing "headless", or any value but true, reads as false; the other fields read here
        // are required and throw when absent.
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
        if (!double.IsFinite(clock) || clock < 0 || clock > MAX_CLOCK_SECONDS)
        {
            throw Damaged(name, line, "the clock reading is not a time from 0 to a year");
        }

        // A frame without "e" is one that no event reached, which is valid.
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

    /// <summary>
    /// An event is a list such as ["move", 12.5, 40]: its kind, then its values. The local
    /// functions share the item and kind, and each checks its own values. Pointer and scroll events
    /// need an exact length, while the others ignore values beyond those they use.
    /// </summary>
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
            // The finite test is not redundant: a number too large for a float, such as 1e39, can
            // be parsed successfully as infinity.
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
            // The length is tested first because Finite indexes the list without checking bounds.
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
            // A missing or unusable height becomes 0, so it fails the same positive test as a bad
            // value. The width cannot arrive here unusable, as At has already thrown.
            var height = item.GetArrayLength() > 2 && item[2].ValueKind == JsonValueKind.Number && item[2].TryGetInt32(out var h) ? h : 0;
            if (width <= 0 || height <= 0)
            {
                throw Damaged(name, line, "a window size is not positive");
            }

            return RecordedEvent.Size(width, height);
        }

        int At(int index)
        {
            // The order matters: indexing past the end or asking a text for a number would throw
            // another exception type. Fractions such as 1.5 and values beyond 32 bits are refused
            // too.
            if (index >= item.GetArrayLength() || item[index].ValueKind != JsonValueKind.Number || !item[index].TryGetInt32(out var value))
            {
                throw Damaged(name, line, $"a '{kind}' event needs a whole number");
            }

            return value;
        }

        // Casting alone would let any number through as a Key, so the code must match a defined
        // member.
        Key KeyOf(int code) => Enum.IsDefined((Key)code) ? (Key)code : throw Damaged(name, line, $"a key event names the unknown key {code}");
    }

    private static RecordedEnd ReadEnd(string name, int line, JsonElement end) =>
        new(Long(name, line, end, "frames"), String(name, line, end, "state"), String(name, line, end, "world"));

    /// <summary>
    /// The caller owns the returned document and must dispose it. Callers can rely on the root
    /// being an object, which TryGetProperty needs.
    /// </summary>
    private static JsonDocument Parse(string name, int line, string text)
    {
        try
        {
            // Frames and headers nest three levels deep, so 16 leaves room; deeper input raises
            // JsonException and is reported as damage.
            var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be released here.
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

    /// <summary>
    /// An absent field, a wrong type and a number outside 32 bits, such as 3000000000, all end in
    /// the same message.
    /// </summary>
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

    /// <summary>
    /// Keeps text taken from the file from breaking the one-line message or flooding it: a
    /// 100-character text is cut to its first 77 characters plus "...", 80 in all.
    /// </summary>
    private static string Quote(string text) => text.Length <= 80 ? text.ReplaceLineEndings(" ") : text[..77].ReplaceLineEndings(" ") + "...";
}
