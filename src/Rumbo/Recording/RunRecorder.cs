using System.Text.Json;
using Rumbo.Engine;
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
public sealed class RunRecorder : IRunJournal, IDisposable
{
    private static readonly byte[] NEW_LINE = [(byte)'\n'];

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private readonly List<PendingEvent> _pending = new(32);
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
                pending.Write(json);
            }

            json.WriteEndArray();
            _pending.Clear();
        }

        json.WriteEndObject();
        EndLine();
    }

    public void InputQueued(in InputEvent inputEvent) => _pending.Add(PendingEvent.Of(inputEvent));

    public void PauseChanged(bool paused) => _pending.Add(new PendingEvent(PendingKind.Pause, paused ? 1 : 0, 0, 0f, 0f));

    public void FocusChanged(bool focused) => _pending.Add(new PendingEvent(PendingKind.Focus, focused ? 1 : 0, 0, 0f, 0f));

    public void ScreenResized(int width, int height) => _pending.Add(new PendingEvent(PendingKind.Size, width, height, 0f, 0f));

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

    private enum PendingKind : byte
    {
        Input,
        Pause,
        Focus,
        Size,
    }

    private readonly record struct PendingEvent(PendingKind Kind, int A, int B, float X, float Y)
    {
        public InputEventKind InputKind => (InputEventKind)B;

        public static PendingEvent Of(in InputEvent e) => e.Kind switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp => new(PendingKind.Input, (int)e.Key, (int)e.Kind, 0f, 0f),
            InputEventKind.Character => new(PendingKind.Input, e.Character, (int)e.Kind, 0f, 0f),
            _ => new(PendingKind.Input, 0, (int)e.Kind, e.Position.X, e.Position.Y),
        };

        public void Write(Utf8JsonWriter json)
        {
            json.WriteStartArray();
            switch (Kind)
            {
                case PendingKind.Pause:
                    json.WriteStringValue(RecordingFormat.PAUSE);
                    json.WriteNumberValue(A);
                    break;
                case PendingKind.Focus:
                    json.WriteStringValue(RecordingFormat.FOCUS);
                    json.WriteNumberValue(A);
                    break;
                case PendingKind.Size:
                    json.WriteStringValue(RecordingFormat.SIZE);
                    json.WriteNumberValue(A);
                    json.WriteNumberValue(B);
                    break;
                default:
                    WriteInput(json);
                    break;
            }

            json.WriteEndArray();
        }

        private void WriteInput(Utf8JsonWriter json)
        {
            switch (InputKind)
            {
                case InputEventKind.KeyDown:
                    json.WriteStringValue(RecordingFormat.KEY_DOWN);
                    json.WriteNumberValue(A);
                    break;
                case InputEventKind.KeyUp:
                    json.WriteStringValue(RecordingFormat.KEY_UP);
                    json.WriteNumberValue(A);
                    break;
                case InputEventKind.Character:
                    json.WriteStringValue(RecordingFormat.CHARACTER);
                    json.WriteNumberValue(A);
                    break;
                default:
                    json.WriteStringValue(InputKind switch
                    {
                        InputEventKind.PointerDown => RecordingFormat.POINTER_DOWN,
                        InputEventKind.PointerUp => RecordingFormat.POINTER_UP,
                        _ => RecordingFormat.POINTER_MOVE,
                    });
                    json.WriteNumberValue(X);
                    json.WriteNumberValue(Y);
                    break;
            }
        }
    }
}
