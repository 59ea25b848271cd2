using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// One frame of the restaurant's map: 50 chefs of six skinned pieces each (the sample's Chef template, playing
/// its cooking clip) on the default 42 × 36 tile ground. The anchor draws every piece with its own renderer
/// (combining stopped); the other row draws each chef as its one combined mesh. The frame is the engine's
/// loop: clips, skinning and the draw-list build. Draw entries per frame are printed at setup.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CharacterRenderBench
{
    private const int Characters = 50;
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(Uncombined))]
    public void SetupUncombined() => Build(combine: false);

    [GlobalSetup(Target = nameof(Combined))]
    public void SetupCombined() => Build(combine: true);

    private void Build(bool combine)
    {
        _host = new HeadlessHost(1334, 750);
        SkinnedMeshCombiner.StopCombiner = !combine;
        SampleCharacters.Camera();
        SampleCharacters.Ground().CreateMeshes();
        var template = SampleCharacters.Template("Chef");
        for (var i = 0; i < Characters; i++)
        {
            var chef = template.Instantiate(resolver: SampleCharacters.Resolver);
            chef.transform.position = new Vector3(-6 + (i % 10) * 1.3f, -3.2f + (i / 10) * 1.4f, 0);
            chef.transform.Find("object")!.GetComponent<AnimationHelperChef>()!.Play("make_food");
        }
        _host.StepFrames(3, 1 / 60f);
        Console.WriteLine($"// {(combine ? "combined" : "uncombined")}: {SampleCharacters.TriangleEntries()} draw entries per frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        SkinnedMeshCombiner.StopCombiner = false;
    }

    [Benchmark(Baseline = true)]
    public void Uncombined() => _host!.Step(1 / 60f);

    [Benchmark]
    public void Combined() => _host!.Step(1 / 60f);
}
