using BenchmarkDotNet.Attributes;

namespace Rumbo.Bench;

/// <summary>One headless frame of 500 updating components and 200 frame tasks.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private FrameLoopScene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        _scene = FrameLoopScene.Create();
        // Past the first frames, where components start and lists grow to their working size.
        _scene.Host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark(Description = "Frame: 500 components, 200 frame tasks")]
    public void Frame() => _scene!.RunFrame();
}
