/*
 * Exercises errors, object lifetimes and handles where C# and Lua call each other. The error tests
 * check exact messages and that the Lua stack is empty afterwards, since a slot leaked per call
 * would pile up. The lifetime tests force collections on both sides in a fixed order, because each
 * collector sees only its own references. Handles that C# lets go of are queued, and the Lua
 * reference is given up only when Tick runs.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>Errors crossing between C# and Lua, many times and nested, and the release of what each side drops.</summary>
public sealed class LuaBoundaryTests : LuaTestBase
{
    [Fact]
    public void A_throwing_method_called_ten_thousand_times_under_pcall_keeps_the_process_and_stack_sound()
    {
        // The message has no position prefix because pcall calls Throw directly, with no Lua line
        // in between. Mismatches are counted in Lua, so one result covers all the rounds.
        var r = Host.DoString("""
            local wrong = 0
            for i = 1, 10000 do
              local ok, e = pcall(CS.SampleStatics.Throw, 'fail ' .. i)
              if ok or e ~= 'fail ' .. i then wrong = wrong + 1 end
            end
            return wrong, select('#', 1, 2)
            """);
        Assert.Equal(new object?[] { 0L, 2L }, r);
        Assert.Equal(0, StackTop);
        Assert.Equal(84.0, Eval("return CS.SampleStatics.Twice(42)"));
    }

    [Fact]
    public void Nested_chains_through_both_sides_carry_the_right_message_and_leave_the_stack_balanced()
    {
        // C# → Lua → C# (Nested) → Lua → ... → C# throws; every level sees the error of the level below.
        Host.DoString("""
            function dive(depth)
              if depth == 0 then CS.SampleStatics.Throw('bottom') end
              local ok, e = pcall(CS.SampleStatics.Nested, dive, depth - 1)
              if ok then return e end
              error('level ' .. depth .. ' <- ' .. e, 0)
            end
            """, "=dive");
        var dive = Host.GetGlobal<LuaFunctionRef>("dive")!;
        for (var round = 0; round < 200; round++)
        {
            var ex = Assert.Throws<LuaException>(() => dive.Call(3));
            Assert.Equal("level 3 <- level 2 <- level 1 <- dive:2: bottom", ex.Message);
            Assert.Equal(0, StackTop);
        }
        Host.DoString("function ok(depth) if depth == 0 then return 99 end return CS.SampleStatics.Nested(ok, depth - 1) end");
        // The same round trip without an error: 99 has to come back unchanged through twenty
        // nested calls.
        Assert.Equal(99, Host.GetGlobal<LuaFunctionRef>("ok")!.Call<int>(20));
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void Errors_inside_coroutines_and_calls_from_them_work()
    {
        var r = Host.DoString("""
            local co = coroutine.create(function(a)
              local b = coroutine.yield(CS.SampleStatics.Twice(a))
              local ok, e = pcall(CS.SampleStatics.Nested, function(d) return d + 1 end, b)
              CS.SampleStatics.Throw('in coroutine')
            end)
            local _, first = coroutine.resume(co, 5)
            local ok, e = coroutine.resume(co, 1)
            return first, ok, e
            """, "=co");
        Assert.Equal(new object?[] { 10.0, false, "co:4: in coroutine" }, r);
        Assert.Equal(0, StackTop);
    }

    [Fact]
    public void An_object_dropped_by_Lua_is_released_after_a_full_collection()
    {
        // The node is created in a separate method so that no local in this frame keeps it alive
        // during the collections.
        var weak = PushAndForget();
        // Lua has to let go first: while its userdata exists, the host keeps the C# object
        // reachable and the .NET collector cannot free it.
        Host.DoString("holder = nil collectgarbage('collect') collectgarbage('collect')");
        Host.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up objects that became free only once their finalisers had
        // run.
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(0, Host.Objects.Count);
    }

    [Fact]
    public void An_object_Lua_still_holds_stays_alive_and_keeps_its_identity()
    {
        var weak = PushAndForget();
        Host.DoString("collectgarbage('collect')");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(weak.TryGetTarget(out var node));
        Host.SetGlobal("again", node);
        // rawequal bypasses any `__eq` metamethod, so true means that pushing the same object
        // again gave the same Lua value and not a second wrapper.
        Assert.Equal(true, Eval("return rawequal(holder, again)"));
    }

    private WeakReference<SampleNode> PushAndForget()
    {
        var node = new SampleNode("dropped");
        Host.SetGlobal("holder", node);
        return new WeakReference<SampleNode>(node);
    }

    [Fact]
    public void A_handle_dropped_by_CSharp_is_released_only_at_Tick()
    {
        // The probe table holds its values weakly, so probe[1] does not keep the table alive. It
        // shows whether the reference held for the C# handle still does.
        Host.DoString("setmetatable(_G, nil) probe = setmetatable({}, { __mode = 'v' })");
        DropHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finaliser has run on its own thread, but the Lua reference is still held.
        Assert.Equal(1, Host.PendingUnrefCount);
        // A full Lua collection before Tick must not free the table, because the queued release
        // has not been carried out yet.
        Host.DoString("collectgarbage('collect')");
        Assert.Equal(true, Eval("return probe[1] ~= nil"));
        Host.Tick();
        Assert.Equal(0, Host.PendingUnrefCount);
        Host.DoString("collectgarbage('collect')");
        Assert.Equal(true, Eval("return probe[1] == nil"));
    }

    /// <summary>
    /// A separate method for the same reason as PushAndForget: the handle must be unreachable once
    /// it returns, or its finaliser would not run.
    /// </summary>
    private void DropHandle()
    {
        var t = (LuaTableRef)Host.DoString("local t = {} probe[1] = t return t")[0]!;
        Assert.True(t.isAlive);
    }

    [Fact]
    public void Disposed_handles_are_released_at_Tick_too()
    {
        var f = Host.GetGlobal<LuaFunctionRef>("print")!;
        f.Dispose();
        // Dispose queues the release at once, with no garbage collection needed.
        Assert.Equal(1, Host.PendingUnrefCount);
        // The handle is unusable from Dispose onwards, even though its Lua reference is only given
        // up at the next Tick.
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Host.Tick();
        Assert.Equal(0, Host.PendingUnrefCount);
    }
}
