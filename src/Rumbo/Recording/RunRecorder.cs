using System.Text.Json;
using Rumbo.Engine.Input;
using Rumbo.Engine.Recording;
using Rumbo.Engine.UI;

namespace Rumbo.Recording;

/// <summary>
/// Writes a run as it goes: the header when recording starts, then one line per frame with the frame's clock
/// reading and the events that reached the host since the last frame, and the final state at a clean end.
/// Each line goes to the file when its frame begins, so a crash loses at most the frame that was running.
/// A quiet frame allocates nothing: the events wait in a reused list and the JSON writer is reset, not made anew.
/// </summary>
internal sealed class RunRecorder : IRunJournal, IDisposable
{
    private static readonly byte[] NEW_LINE = [(byte)'\n'];

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private readonly List<RecordedEvent> _pending = new(32);
    private long _frames;
    private bool _ended;
    private ScreenSize? _screen;

    private RunRecorder(FileStream file)
    {
        _file = file;
        _json = new Utf8JsonWriter(file, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Creates the file (replacing one of the same name) and writes the header; resizes of the screen given are recorded.</summary>
    public static RunRecorder Start(string path, RecordingHeader header, ScreenSize? screen = null)
    {
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        var recorder = new RunRecorder(file);
        recorder.WriteHeader(header);
        recorder._screen = screen;
        if (screen != null)
        {
            screen.Resized += recorder.ScreenResized;
        }

        return recorder;
    }

    public long Frames => _frames;

    public void FrameBegun(long frame, double clock)
    {
        _frames = frame;
        var json = _json;
        json.WriteStartObject();
        json.WriteNumber("f", frame);
        json.WriteNumber("t", clock);
        if (_pending.Count > 0)
        {
            json.WriteStartArray("e");
            foreach (var pending in _pending)
            {
                Write(json, pending);
            }

            json.WriteEndArray();
            _pending.Clear();
        }

        json.WriteEndObject();
        EndLine();
    }

    public void InputQueued(in InputEvent inputEvent) => _pending.Add(RecordedEvent.Of(inputEvent));

    public void PauseChanged(bool paused) => _pending.Add(RecordedEvent.Pause(paused));

    public void FocusChanged(bool focused) => _pending.Add(RecordedEvent.Focus(focused));

    public void ScreenResized(int width, int height) => _pending.Add(RecordedEvent.Size(width, height));

    /// <summary>Writes the final state after the last frame; a recording without it ended by a crash.</summary>
    public void End(RunOutcome outcome)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        var json = _json;
        json.WriteStartObject();
        json.WriteStartObject("end");
        json.WriteNumber("frames", _frames);
        json.WriteString("state", outcome.StoredState);
        json.WriteString("world", outcome.World);
        json.WriteEndObject();
        json.WriteEndObject();
        EndLine();
    }

    public void Dispose()
    {
        if (_screen != null)
        {
            _screen.Resized -= ScreenResized;
            _screen = null;
        }

        _json.Dispose();
        _file.Flush(flushToDisk: true);
        _file.Dispose();
    }

    private void WriteHeader(RecordingHeader header)
    {
        var json = _json;
        json.WriteStartObject();
        json.WriteString("recording", RecordingFormat.MAGIC);
        json.WriteNumber("format", RecordingFormat.FORMAT);
        json.WriteString("version", header.Version);
        json.WriteString("content", header.ContentHash);
        json.WriteNumber("seed", header.Seed);
        json.WriteNumber("startUtcTicks", header.StartUtc.Ticks);
        json.WriteNumber("width", header.Width);
        json.WriteNumber("height", header.Height);
        json.WriteBoolean("headless", header.Headless);
        json.WriteStartArray("settings");
        foreach (var setting in header.Settings)
        {
            json.WriteStringValue(setting);
        }

        json.WriteEndArray();
        json.WriteStartArray("save");
        foreach (var entry in header.Save)
        {
            json.WriteStartObject();
            json.WriteString("key", entry.Key);
            json.WriteNumber("kind", (int)entry.Value.Kind);
            json.WriteNumber("bits", entry.Value.Bits);
            if (entry.Value.Text != null)
            {
                json.WriteString("text", entry.Value.Text);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        EndLine();
    }

    // The writer is flushed into the file's buffer and the buffer to the system, so the line survives a crash of the process.
    private void EndLine()
    {
        _json.Flush();
        _json.Reset();
        _file.Write(NEW_LINE);
        _file.Flush();
    }

    // One event as the reader reads it back: its kind's short name, then its numbers.
    private static void Write(Utf8JsonWriter json, in RecordedEvent recorded)
    {
        json.WriteStartArray();
        var input = recorded.Input;
        switch (recorded.Kind)
        {
            case RecordedEventKind.Pause:
                json.WriteStringValue(RecordingFormat.PAUSE);
                json.WriteNumberValue(recorded.Flag ? 1 : 0);
                break;
            case RecordedEventKind.Focus:
                json.WriteStringValue(RecordingFormat.FOCUS);
                json.WriteNumberValue(recorded.Flag ? 1 : 0);
                break;
            case RecordedEventKind.Size:
                json.WriteStringValue(RecordingFormat.SIZE);
                json.WriteNumberValue(recorded.Width);
                json.WriteNumberValue(recorded.Height);
                break;
            case RecordedEventKind.Input when input.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp:
                json.WriteStringValue(input.Kind == InputEventKind.KeyDown ? RecordingFormat.KEY_DOWN : RecordingFormat.KEY_UP);
                json.WriteNumberValue((int)input.Key);
                break;
            case RecordedEventKind.Input when input.Kind == InputEventKind.Scroll:
                json.WriteStringValue(RecordingFormat.SCROLL);
                json.WriteNumberValue(input.Position.X);
                json.WriteNumberValue(input.Position.Y);
                json.WriteNumberValue(input.Amount);
                break;
            case RecordedEventKind.Input when input.Kind == InputEventKind.Character:
                json.WriteStringValue(RecordingFormat.CHARACTER);
                json.WriteNumberValue(input.Character);
                break;
            default:
                json.WriteStringValue(input.Kind switch
                {
                    InputEventKind.PointerDown => RecordingFormat.POINTER_DOWN,
                    InputEventKind.PointerUp => RecordingFormat.POINTER_UP,
                    _ => RecordingFormat.POINTER_MOVE,
                });
                json.WriteNumberValue(input.Position.X);
                json.WriteNumberValue(input.Position.Y);
                break;
        }

        json.WriteEndArray();
    }
}
