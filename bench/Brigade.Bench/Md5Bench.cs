using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// The digest check of stored bundles: <see cref="Helper.md5file"/> over 200 MB of bundle-sized files against
/// the system's <c>md5sum</c> on the same files, both with the files in the page cache. The target is at
/// least 0.8× md5sum's throughput, i.e. a Ratio column of at most 1.25.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class Md5Bench
{
    private const int FileCount = 50;
    private const int FileSize = 4 * 1000 * 1000;   // 50 × 4 MB = 200 MB

    private string _dir = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("md5-bench-").FullName;
        var random = new Random(17);
        var buffer = new byte[FileSize];
        _files = new string[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(buffer);
            _files[i] = Path.Combine(_dir, $"bundle{i:D2}.ab");
            File.WriteAllBytes(_files[i], buffer);
        }
        // Both sides read from the page cache, not the disk.
        Md5sum();
        Md5file();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true, Description = "md5sum (200 MB)")]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var file in _files) start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("md5sum failed");
        return output.Length;
    }

    [Benchmark(Description = "Helper.md5file (200 MB)")]
    public int Md5file()
    {
        var total = 0;
        foreach (var file in _files) total += Helper.md5file(file).Length;
        return total;
    }
}
