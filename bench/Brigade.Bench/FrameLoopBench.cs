using BenchmarkDotNet.Attributes;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// One frame of the engine loop with 10,000 active components whose Update does nothing, against the anchor:
/// a plain C# loop calling the same 10,000 components' virtual Update directly. The frame must cost at most
/// 1.3 times the anchor and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Count = 10_000;
    private HeadlessHost? _host;
    private Component[] _components = [];

    public sealed class EmptyUpdate : Component
    {
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        _components = new Component[Count];
        for (var i = 0; i < Count; i++)
        {
            _components[i] = new SceneObject("c" + i).AddComponent<EmptyUpdate>();
        }
        // Starts run in the first frame; measure the steady state after it.
        _host.StepFrames(3, 1f / 60f);
        if (EngineLoop.updateCount != Count) throw new InvalidOperationException($"{EngineLoop.updateCount} components in the update list");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over 10,000 virtual Update calls")]
    public void PlainLoop()
    {
        var components = _components;
        for (var i = 0; i < components.Length; i++) components[i].InvokeUpdate();
    }

    [Benchmark(Description = "engine frame, 10,000 components with an empty Update")]
    public void EngineFrame() => _host!.Step(1f / 60f);
}
