/*
 * Checks that RandomSource gives a seedable sequence to C# and Lua callers alike: seeding again
 * with the same number replays the same draws, and results stay inside the requested bounds.
 */
namespace Brigade.Platform.Tests.Core;

public sealed class RandomSourceTests : IDisposable
{
    public void Dispose() => HeadlessHost.ResetRuntime();

    private static int[] Draw() => Enumerable.Range(0, 20).Select(_ => RandomSource.Range(-50, 50)).ToArray();

    [Fact]
    public void A_seed_repeats_the_sequence_and_ranges_hold()
    {
        RandomSource.InitState(7);
        var first = Draw();
        RandomSource.InitState(7);
        Assert.Equal(first, Draw());
        // The integer upper bound is exclusive, so Range(-50, 50) reaches 49 at most.
        Assert.All(first, v => Assert.InRange(v, -50, 49));
        // An empty range and one with reversed bounds give the first argument back instead of
        // throwing.
        Assert.Equal(3, RandomSource.Range(3, 3));
        Assert.Equal(3, RandomSource.Range(3, -1));
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(RandomSource.Range(0.8f, 1.2f), 0.8f, 1.2f);
            Assert.InRange(RandomSource.value, 0f, 1f);
        }
    }

    [Fact]
    public void Scripts_seed_and_draw_through_CS()
    {
        using var lua = new LuaHost();
        var a = lua.DoString("CS.RandomSource.InitState(42) return CS.RandomSource.Range(0, 1000)")[0];
        var b = lua.DoString("CS.RandomSource.InitState(42) return CS.RandomSource.Range(0, 1000)")[0];
        Assert.Equal(a, b);
    }
}
