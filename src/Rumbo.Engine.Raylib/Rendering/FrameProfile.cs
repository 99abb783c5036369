using System.Diagnostics;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Where a window frame's time goes, summed over the frames since the last <see cref="Reset"/>: the window's
/// input and the host's frame, each render pass, and the hand-over to the display. A software renderer fills
/// pixels on its own threads and waits for them only when the frame is shown, so by default a pass is charged
/// with what it costs the calling thread and the filling lands in the hand-over; with
/// <see cref="WaitForDriver"/> every pass waits until its pixels are done, which charges each pass its whole
/// cost but slows the frame down.
/// </summary>
public sealed class FrameProfile
{
    public const string INPUT_AND_HOST = "input + host frame";
    public const string PRESENT = "present";

    private readonly List<string> _names = new(12) { INPUT_AND_HOST };
    private long[] _ticks = new long[12];

    /// <summary>Makes every pass wait for the graphics driver to finish its drawing before the next one begins.</summary>
    public bool WaitForDriver { get; set; }

    /// <summary>Frames measured since the last reset.</summary>
    public int Frames { get; private set; }

    /// <summary>The parts of a frame in the order they run: input and host, the passes, the hand-over.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>The average milliseconds per frame spent in a part.</summary>
    public double Milliseconds(int part) =>
        Frames == 0 ? 0d : _ticks[part] * 1000d / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(_ticks);
        Frames = 0;
    }

    internal int PresentPart => _names.Count - 1;

    /// <summary>Names the parts: the renderer's passes between the host and the hand-over.</summary>
    internal void Describe(IReadOnlyList<string> passNames)
    {
        if (_names.Count == passNames.Count + 2 && Same(passNames))
        {
            // The same renderer again: the sums go on.
            return;
        }

        _names.RemoveRange(1, _names.Count - 1);
        _names.AddRange(passNames);
        _names.Add(PRESENT);
        if (_ticks.Length < _names.Count)
        {
            _ticks = new long[_names.Count];
        }

        Reset();
    }

    private bool Same(IReadOnlyList<string> passNames)
    {
        for (var i = 0; i < passNames.Count; i++)
        {
            if (_names[1 + i] != passNames[i])
            {
                return false;
            }
        }

        return true;
    }

    internal void Add(int part, long ticks) => _ticks[part] += ticks;

    internal void CountFrame() => Frames++;

    /// <summary>Waits for the driver when asked to (where its calls cannot be found, it does not wait).</summary>
    internal void Settle()
    {
        if (!WaitForDriver)
        {
            return;
        }

        // Drawing still waiting in the batch has not reached the driver yet.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlDriver.Finish();
    }
}
