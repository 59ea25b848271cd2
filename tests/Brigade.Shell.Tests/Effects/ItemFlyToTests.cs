/*
 * Checks the timing and path of an object flown from one point to another, with optional
 * acceleration and an optional pop upward first. Flights are mostly started from Lua, and a Lua
 * handler logs the code and game time of each arrival in a global table. Tests compare the
 * duration returned by Fly with a formula worked out here, then step the host and compare the
 * logged arrival with the start time.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Effects;

public sealed class ItemFlyToTests : IDisposable
{
    private readonly EffectsScene _scene = new();
    private readonly ItemFlyTo _fly;

    public ItemFlyToTests()
    {
        _fly = new SceneObject("Coin").AddComponent<ItemFlyTo>();
        _scene.Lua.SetGlobal("fly", _fly);
        // The table must exist before the handler can append to it. The game time is stored at the
        // moment of the call, so arrival times do not depend on when a test looks.
        _scene.Run("arrivals = {} fly:SetOnEndHander(function(code) arrivals[#arrivals + 1] = { code = code, at = CS.Time.gameTime } end)");
    }

    public void Dispose() => _scene.Dispose();

    private float Started => _fly.m_startTime;

    private long Arrivals => (long)_scene.Run("return #arrivals")!;

    private double ArrivedAfter(double since) => (double)_scene.Run("return arrivals[1].at")! - since;

    /// <summary>
    /// Solves distance = v·t + a·t²/2 for t. With 300.01, 200 and 1500 the root is about 969.55, so
    /// t is 769.55 / 1500, about 0.513 s. The acceleration must not be zero, as the division would
    /// then fail to give a number.
    /// </summary>
    private static float Flight(float distance, float v, float a) => (MathF.Sqrt(v * v + 2 * a * distance) - v) / a;

    [Fact]
    public void A_flight_with_the_defaults_lasts_as_the_formula_says_and_calls_the_handler_once_on_arrival()
    {
        var total = Convert.ToSingle(_scene.Run("return fly:Fly(CS.Vector3(0, 0, 0), CS.Vector3(0, 300, 0), false)"));
        // The duration is based on a distance 0.01 longer than the real one, which also keeps a
        // flight of zero length from having a zero duration.
        Assert.Equal(Flight(300.01f, 200f, 1500f), total, 4);
        Assert.Equal(0.513f, total, 3);
        var start = Started;

        Assert.True(_scene.Host.StepUntil(() => Arrivals > 0, 120));
        var after = ArrivedAfter(start);
        // Arrival is noticed on a frame, so it may come up to one frame after the computed time.
        Assert.InRange(after, total - 1e-4, total + EffectsScene.Frame + 1e-4);
        Assert.Equal(1L, _scene.Run("return arrivals[1].code"));
        Assert.Equal(new Vector3(0, 300, 0), _fly.transform.position);

        _scene.Host.StepFrames(30);
        Assert.Equal(1L, Arrivals);
        Assert.Equal(new Vector3(0, 300, 0), _fly.transform.position);
    }

    [Fact]
    public void Without_acceleration_the_flight_keeps_its_speed()
    {
        var total = Convert.ToSingle(_scene.Run("return fly:Fly(CS.Vector3(10, 0, 0), CS.Vector3(310, 0, 0), false, { flySpeedAcc = 0, flySpeed = 100 })"));
        Assert.Equal(300.01f / 100f, total, 4);
        var start = Started;
        _scene.Host.StepSeconds(1.5f);
        var t = Time.gameTime - start;
        // Progress is the distance flown over the padded 300.01, applied to the real span of 300
        // from x = 10.
        Assert.Equal(10f + 300f * (100f * t / 300.01f), _fly.transform.position.x, 2);
        Assert.True(_scene.Host.StepUntil(() => Arrivals > 0, 200));
        Assert.InRange(ArrivedAfter(start), total - 1e-3, total + EffectsScene.Frame + 1e-3);
    }

    [Fact]
    public void A_pop_rises_60_units_in_0_12_seconds_waits_a_second_then_flies_from_the_top()
    {
        var total = Convert.ToSingle(_scene.Run("return fly:Fly(CS.Vector3(0, 0, 0), CS.Vector3(300, 60, 0), true)"));
        // One second of waiting, 60 / 500 = 0.12 s of rising and about 0.513 s of flight, roughly
        // 1.633 s in all.
        Assert.Equal(1f + 60f / 500f + Flight(300.01f, 200f, 1500f), total, 4);
        var start = Started;

        _scene.Host.StepSeconds(0.06f);
        var y = _fly.transform.position.y;
        Assert.Equal(500f * (Time.gameTime - start), y, 1);
        // This check at about 0.56 s and the next at about 1.06 s both fall in the wait, which
        // ends at about 1.12 s.
        _scene.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 60, 0), _fly.transform.position);
        _scene.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 60, 0), _fly.transform.position);
        Assert.True(_fly.m_isPoping);

        _scene.Host.StepUntil(() => !_fly.m_isPoping, 30);
        _scene.Host.StepSeconds(0.2f);
        // Flying level from the top of the rise toward the end.
        Assert.Equal(60f, _fly.transform.position.y, 3);
        Assert.InRange(_fly.transform.position.x, 1f, 299f);
        Assert.True(_scene.Host.StepUntil(() => Arrivals > 0, 120));
        Assert.InRange(ArrivedAfter(start), total - 1e-3, total + 2 * EffectsScene.Frame);
        Assert.Equal(new Vector3(300, 60, 0), _fly.transform.position);
    }

    [Fact]
    public void A_flight_that_starts_at_its_end_is_one_short_flight_that_still_calls_the_handler()
    {
        var total = Convert.ToSingle(_scene.Run("return fly:Fly(CS.Vector3(5, 5, 0), CS.Vector3(5, 5, 0), false)"));
        Assert.Equal(Flight(0.01f, 200f, 1500f), total, 6);
        // One frame is enough, since the padded 0.01 units take only about 0.00005 s.
        _scene.Host.Step();
        Assert.Equal(1L, Arrivals);
    }

    [Fact]
    public void A_new_flight_restarts_from_its_own_start_and_a_braking_flight_that_stops_short_never_arrives()
    {
        _fly.Fly(Vector3.zero, new Vector3(100, 0, 0), false);
        _scene.Host.StepSeconds(0.1f);
        var total = Convert.ToSingle(_scene.Run("return fly:Fly(CS.Vector3(0, 50, 0), CS.Vector3(0, 350, 0), false, { flySpeed = 100, flySpeedAcc = -50 })"));
        // 100² − 2 · 50 · 300.01 is negative, so the end is never reached and no finite duration
        // exists.
        Assert.True(float.IsPositiveInfinity(total));
        // The speed runs out after 2 s. At 4 s the unbounded motion formula would be back at y =
        // 50, so the check below tells stopping from sliding back.
        _scene.Host.StepSeconds(4f);
        // Stopped where the speed ran out (100² / (2 · 50) = 100 units on), not sliding back.
        Assert.Equal(150f, _fly.transform.position.y, 0);
        Assert.Equal(0L, Arrivals);
    }
}
