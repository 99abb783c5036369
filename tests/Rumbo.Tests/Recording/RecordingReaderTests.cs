/*
 * Checks RecordingReader.Read against real files on disk: one whole recording, a table of damaged
 * ones, and paths that should be refused before much is read. A recording here is text with one
 * JSON value per line: a header, then frames numbered from 1, then an end record that repeats the
 * frame count. Each text test passes its content through Write, which puts it in the temporary
 * folder, and hands the resulting path to the reader. Refusals are expected as a
 * RecordingException, and the tests match a fragment of its message, so rewording those messages
 * in the reader breaks them.
 */
using Rumbo.Recording;

namespace Rumbo.Tests.Recording;

[Collection(nameof(RecordingReaderTests))]
public sealed class RecordingReaderTests : IDisposable
{
    /// <summary>
    /// A constant, because the InlineData attributes below join it with further lines at compile
    /// time. The start:… cases also search it for the exact digits 638000000000000000, so a change
    /// to that number must be made in both places.
    /// </summary>
    private const string HEADER = """{"recording":"rumbo-recording","format":1,"version":"1.0.0","content":"abc","seed":7,"startUtcTicks":638000000000000000,"width":540,"height":960,"headless":true,"save":[{"key":"Sounds","kind":2,"bits":1}]}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it with whatever the case wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rumbo-reader-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_whole_recording_reads_back_with_its_save_frames_events_and_end()
    {
        // The first frame carries one event of each form the test covers, with the kind first and
        // its arguments after it. The second frame has no "e" at all, which must be accepted as a
        // frame without events.
        var run = RecordingReader.Read(Write(HEADER + "\n"
            + """{"f":1,"t":0.5,"e":[["move",10,20],["down",10,20],["up",10,20],["kd",1],["wheel",10,20,-2],["pause",1],["focus",0],["size",600,800]]}""" + "\n"
            + """{"f":2,"t":0.51}""" + "\n"
            + """{"end":{"frames":2,"state":"{}","world":"w"}}""" + "\n"));

        Assert.Equal(7, run.Header.Seed);
        Assert.Equal("Sounds", Assert.Single(run.Header.Save).Key);
        Assert.Equal([1L, 2L], run.Frames.Select(f => f.Frame));
        Assert.Equal(0.51, run.Frames[1].Clock);
        // Five different pointer, key and wheel entries share the kind Input, while pause, focus
        // and size keep kinds of their own. The order must match the order in the file, since the
        // lines below pick events by index.
        Assert.Equal(
            [RecordedEventKind.Input, RecordedEventKind.Input, RecordedEventKind.Input, RecordedEventKind.Input, RecordedEventKind.Input, RecordedEventKind.Pause, RecordedEventKind.Focus, RecordedEventKind.Size],
            run.Frames[0].Events.Select(e => e.Kind));
        Assert.Equal(new Rumbo.Engine.Input.InputEvent(Rumbo.Engine.Input.InputEventKind.Scroll, new System.Numerics.Vector2(10, 20), Amount: -2), run.Frames[0].Events[4].Input);
        Assert.Equal((600, 800), (run.Frames[0].Events[7].Width, run.Frames[0].Events[7].Height));
        Assert.Equal(new RecordedEnd(2, "{}", "w"), run.End);
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("{\"f\":1,\"t\":0.5}\n", "is not a Rumbo recording")]
    [InlineData("not json\n", "is damaged at line 1: it is not JSON")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5}\n{\"f\":2,\"t\"", "is cut short: line 3")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5}\n{\"f\":3,\"t\":0.6}\n", "frame 3 where frame 2 belongs")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":\"soon\"}\n", "'t' is missing or not a number")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5,\"e\":[[\"jump\",1]]}\n", "the unknown kind 'jump'")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5,\"e\":[[\"down\",1]]}\n", "a 'down' event needs two finite coordinates")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5,\"e\":[[\"wheel\",1,2]]}\n", "a 'wheel' event needs two finite coordinates and a finite turn")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5}\n{\"end\":{\"frames\":5,\"state\":\"\",\"world\":\"\"}}\n", "names 5 frames, the file holds 1")]
    [InlineData(HEADER + "\n{\"end\":{\"frames\":0,\"state\":\"\",\"world\":\"\"}}\n{\"f\":1,\"t\":0.5}\n", "goes on after its final state")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5}\n{\"f\":2,\"t\":1e15}\n", "is damaged at line 3: the clock reading is not a time from 0 to a year")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":-1}\n", "is damaged at line 2: the clock reading is not a time from 0 to a year")]
    [InlineData(HEADER + "\n{\"f\":1,\"t\":0.5}\n{\"f\":2,\"t\":0.4}\n", "is damaged at line 3: the clock goes back")]
    [InlineData("start:0", "is damaged at line 1: its start time is not a date from 1970 to 2200")]
    [InlineData("start:3155378975999999999", "is damaged at line 1: its start time is not a date from 1970 to 2200")]
    public void A_damaged_recording_is_refused_in_one_line_that_says_where(string text, string expected)
    {
        // Turns a marker such as "start:0" into a full header by swapping the ticks after the
        // colon in for the valid ones; the other cases are written to the file just as they stand.
        if (text.StartsWith("start:", StringComparison.Ordinal))
        {
            text = HEADER.Replace("638000000000000000", text["start:".Length..], StringComparison.Ordinal) + "\n";
        }

        var e = Assert.Throws<RecordingException>(() => RecordingReader.Read(Write(text)));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_file_and_a_directory_are_said_to_be_what_they_are()
    {
        Assert.Contains("does not exist", Assert.Throws<RecordingException>(() => RecordingReader.Read(Path.Combine(_folder, "none.jsonl"))).Message);
        Assert.Contains("is a directory", Assert.Throws<RecordingException>(() => RecordingReader.Read(_folder)).Message);
    }

    /// <summary>
    /// Needs a Unix-like system, since it runs mkfifo and links to /dev/zero. Opening a pipe for
    /// reading normally blocks until a writer appears, and /dev/zero has no end, so the reader has
    /// to judge the kind of file before it starts to read.
    /// </summary>
    [Fact]
    public void A_pipe_an_endless_device_and_a_huge_file_are_refused_at_once_without_reading_them()
    {
        var pipe = Path.Combine(_folder, "pipe.jsonl");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
        }

        var endless = Path.Combine(_folder, "zero.jsonl");
        File.CreateSymbolicLink(endless, "/dev/zero");
        var huge = Path.Combine(_folder, "huge.jsonl");
        using (var file = File.Create(huge))
        {
            // Sets the length to 900 MiB without writing any content, which is enough to pass the
            // 256 MB limit.
            file.SetLength(900L << 20);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Counts what this thread alone allocates, so tests running in parallel do not disturb the
        // figure. It covers the reads because they run synchronously on the calling thread.
        var memory = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("is not a regular file", Assert.Throws<RecordingException>(() => RecordingReader.Read(pipe)).Message);
        Assert.Contains("is not a regular file", Assert.Throws<RecordingException>(() => RecordingReader.Read(endless)).Message);
        Assert.Contains("is larger than 256 MB", Assert.Throws<RecordingException>(() => RecordingReader.Read(huge)).Message);

        // Both limits apply to the three refusals together: five seconds catches a reader that
        // waits or scans, and 1 MiB catches one that loads content before refusing.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - memory, 0, 1 << 20);
    }

    [Fact]
    public void A_line_without_end_is_cut_off_at_its_limit_not_read_into_memory_whole()
    {
        // A header that never ends: were the file read whole or by unbounded lines, this would be read entire.
        var path = Path.Combine(_folder, "long.jsonl");
        using (var file = File.Create(path))
        {
            file.Write("{\"recording\":\""u8);
            // With 65 MiB and no newline the line passes the 64 MB limit for a line, yet the file
            // stays under the 256 MB limit for a file, so it must be the line limit that refuses
            // it.
            file.Write(new byte[65 << 20]);
        }

        var memory = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("a line is longer than 64 MB", Assert.Throws<RecordingException>(() => RecordingReader.Read(path)).Message);
        // 64 Mi characters held as UTF-16 take 128 MiB at two bytes each, so 160 MiB leaves some
        // room above one such copy but not enough for a second.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - memory, 0, 160L << 20);
    }

    /// <summary>
    /// Gives each text a new random name, so several recordings written by one test cannot
    /// overwrite each other, and returns the full path for the reader.
    /// </summary>
    private string Write(string text)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(path, text);
        return path;
    }
}
