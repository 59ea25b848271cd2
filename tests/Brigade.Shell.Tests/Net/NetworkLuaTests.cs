/*
 * Runs Lua scripts that use the connection through CS.Network, then checks in C# the tables they
 * return. The constructor loads the prelude and sets Network.MessageSink, so an event travels from
 * the library's update through the sink into OnNetworkMsg, which appends it to the Lua table
 * events. Scripts call waitFor and nextMessage, which pump until an event or message is there. A
 * test that needs a server sets the global port before its script runs, and Lua globals survive
 * from one Run to the next within a test.
 */
using Brigade.Platform;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Net;

/// <summary>
/// Scripts driving the connection through CS.Network against the sample game server: they pump the library
/// themselves and receive events in their global "OnNetworkMsg".
/// </summary>
public sealed class NetworkLuaTests : NetworkTestBase
{
    private readonly LuaHost _lua = new();
    /// <summary>
    /// Captured while the test object is built and compared with the delivering thread for each
    /// event.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Counted instead of asserted in the sink, because the bridge logs an exception from a
    /// receiver and carries on, so a failed assertion there would not fail the test.
    /// </summary>
    private int _offThread;

    // Helpers every script gets: the event log, a pump that marks when the library is inside its update, and
    // waiting for an event code (at most 5 s).
    private const string Prelude = """
        N = CS.Network
        events = {}
        inside = false
        function OnNetworkMsg(msg, code, isReconnect)
            events[#events + 1] = { msg = msg, code = code, re = isReconnect, inside = inside }
        end
        function update()
            inside = true
            N.CConnectionMgr_updateNetMsg(0.016)
            inside = false
        end
        function waitFor(code, from)
            local start = os.time()
            while os.time() - start < 6 do
                for k = (from or 1), #events do
                    if events[k].code == code then return events[k], k end
                end
                update()
            end
            error("no event " .. code .. " within 5 s")
        end
        function nextMessage()
            local start = os.time()
            while not N.CConnectionMgr_hasPendingMsg() do
                if os.time() - start > 6 then error("no message within 5 s") end
                update()
            end
            local h = N.NetMsg_getInstance()
            N.NetMsg_loadMsg(h)
            return N.NetMsg_readInt(h)
        end
        """;

    public NetworkLuaTests()
    {
        // Has to run before the lookup below, since it defines OnNetworkMsg. Its waits stop at a
        // difference of 6 because os.time counts whole seconds: that allows at least 5 real
        // seconds. waitFor searches the events already logged before it pumps, and returns the
        // event together with its index.
        _lua.DoString(Prelude, "prelude");
        var onNetworkMsg = _lua.GetGlobal<LuaNetworkMsg>("OnNetworkMsg")!;
        // The base constructor has already run, so this sink is the one that stays in force for
        // the test.
        Network.MessageSink = (msg, code, reconnect) =>
        {
            if (Environment.CurrentManagedThreadId != _thread) _offThread++;
            onNetworkMsg(msg!, code, reconnect);
        };
    }

    /// <summary>
    /// Returns the script's first result, which must be a table; a script with nothing to report
    /// still ends in "return {}". Locals end with the script, so state shared between two runs has
    /// to be global.
    /// </summary>
    private LuaTableRef Run(string script) => (LuaTableRef)_lua.DoString(script, "test")[0]!;

    [Fact]
    public async Task A_script_writes_every_field_type_in_a_struct_and_reads_the_echo_back_exactly()
    {
        await using var server = StartServer();
        _lua.SetGlobal("port", server.Port);
        // Lua's # operator counts bytes, which is the length the library expects: this text has 10
        // characters but 16 bytes. It is written twice so that it can be read once through
        // readString and once through NetMsg_readString, whose out parameter arrives in Lua as a
        // second result.
        var r = Run("""
            assert(N.connectToServer("127.0.0.1", port, false, 0, 3000))
            waitFor(1)
            local h = N.NetMsg_getInstance()
            local text = "你好, chef ☕"
            N.NetMsg_createNewMessage(h)
            N.NetMsg_writeInt(h, 2)
            N.NetMsg_beginStruct(h)
            N.NetMsg_writeInt(h, -2147483648)
            N.NetMsg_writeUInt(h, 4294967295)
            N.NetMsg_writeShort(h, -32768)
            N.NetMsg_writeUShort(h, 65535)
            N.NetMsg_writeFloat(h, 0.1)
            N.NetMsg_writeDouble(h, 0.1)
            N.NetMsg_writeBoolean(h, true)
            N.NetMsg_writeBoolean(h, false)
            N.NetMsg_writeString(h, text, #text)
            N.NetMsg_writeString(h, "", 0)
            N.NetMsg_writeString(h, text, #text)
            N.NetMsg_endStruct(h)
            local built = N.NetMsg_getCurrentMsgSize(h)
            N.NetMsg_sendMsg(h)

            local r = { id = nextMessage(), built = built, size = N.NetMsg_getMsgSize(h) }
            N.NetMsg_beginStruct(h)
            r.i32 = N.NetMsg_readInt(h)
            r.u32 = N.NetMsg_readUInt(h)
            r.i16 = N.NetMsg_readShort(h)
            r.u16 = N.NetMsg_readUShort(h)
            r.f32 = N.NetMsg_readFloat(h)
            r.f64 = N.NetMsg_readDouble(h)
            r.yes = N.NetMsg_readBoolean(h)
            r.no = N.NetMsg_readBoolean(h)
            r.text = N.readString(h)
            r.empty = N.readString(h)
            local ptr, len = N.NetMsg_readString(h)
            r.ptrType, r.len, r.expectedLen = math.type(ptr), len, #text
            N.NetMsg_endStruct(h)
            N.NetMsg_releaseMsg(h)
            r.f32IsFloat, r.f64IsFloat = math.type(r.f32), math.type(r.f64)
            return r
            """);
        Assert.Equal(GameMessageIds.Echo, r.Get<int>("id"));
        Assert.Equal(r.Get<int>("built"), r.Get<int>("size"));
        // Read as long so that one type holds both ends of the range: 4294967295 does not fit in
        // an int.
        Assert.Equal(int.MinValue, r.Get<long>("i32"));
        Assert.Equal(uint.MaxValue, r.Get<long>("u32"));
        Assert.Equal(short.MinValue, r.Get<long>("i16"));
        Assert.Equal(ushort.MaxValue, r.Get<long>("u16"));
        Assert.Equal((double)0.1f, r.Get<double>("f32")); // the 32-bit value, handed over as a 64-bit number
        Assert.Equal(0.1, r.Get<double>("f64"));
        // math.type separates Lua's float and integer subtypes, which a plain number comparison
        // would not.
        Assert.Equal("float", r.Get<string>("f32IsFloat"));
        Assert.True(r.Get<bool>("yes"));
        Assert.False(r.Get<bool>("no"));
        Assert.Equal("你好, chef ☕", r.Get<string>("text"));
        Assert.Equal("", r.Get<string>("empty"));
        // The native pointer reaches the script as an integer, not as an object, so its value can
        // be passed around but not read as text.
        Assert.Equal("integer", r.Get<string>("ptrType"));
        Assert.Equal(r.Get<long>("expectedLen"), r.Get<long>("len"));
    }

    [Fact]
    public async Task Events_reach_the_script_only_from_inside_the_update_on_the_main_thread()
    {
        await using var server = StartServer(tick: TimeSpan.FromMilliseconds(20));
        _lua.SetGlobal("port", server.Port);
        // Reads follow the wire order: answer id, client number, greeting. The loop at the end
        // counts logged events whose inside flag was not set, that is, those delivered while
        // update was not running.
        var r = Run("""
            N.connectToServer("127.0.0.1", port, false, 0, 3000)
            waitFor(1)
            local h = N.NetMsg_getInstance()
            N.NetMsg_createNewMessage(h)
            N.NetMsg_writeInt(h, 1)
            N.NetMsg_writeString(h, "Rosa", 4)
            N.NetMsg_sendMsg(h)
            local r = { answer = nextMessage(), client = N.NetMsg_readInt(h), greeting = N.readString(h) }
            r.tick = nextMessage()
            r.outside = 0
            for _, e in ipairs(events) do if not e.inside then r.outside = r.outside + 1 end end
            r.count = #events
            return r
            """);
        Assert.Equal(GameMessageIds.LoginAnswer, r.Get<int>("answer"));
        Assert.Equal("welcome Rosa", r.Get<string>("greeting"));
        Assert.Equal(GameMessageIds.Tick, r.Get<int>("tick"));
        // At least three events must be logged: the connect, the login answer and one tick.
        // Without this check the two zero counts below could pass on an empty log.
        Assert.True(r.Get<int>("count") >= 3);
        Assert.Equal(0, r.Get<int>("outside"));
        // Complements the inside flag, which only shows that an update was in progress and not
        // which thread delivered the event.
        Assert.Equal(0, _offThread);
    }

    [Fact]
    public async Task A_script_hears_the_server_drop_it_and_reconnects()
    {
        await using var server = StartServer();
        _lua.SetGlobal("port", server.Port);
        // The first connect stays in the event log, so the second waitFor(1) starts at at + 1;
        // from the beginning it would return the old event at once, before the reconnect had
        // happened. Message id 3 asks the server to drop the client.
        var r = Run("""
            N.connectToServer("127.0.0.1", port, false, 0, 3000)
            local first = waitFor(1)
            local h = N.NetMsg_getInstance()
            N.NetMsg_createNewMessage(h)
            N.NetMsg_writeInt(h, 3)
            N.NetMsg_sendMsg(h)
            local _, at = waitFor(3)
            local dropped = events[at]
            N.CConnectionMgr_reconnectToServer(0, 3000)
            local again = waitFor(1, at + 1)
            N.NetMsg_createNewMessage(h)
            N.NetMsg_writeInt(h, 1)
            N.NetMsg_writeString(h, "back", 4)
            N.NetMsg_sendMsg(h)
            return { firstRe = first.re, droppedCode = dropped.code, droppedMsg = dropped.msg,
                     droppedRe = dropped.re, againRe = again.re, answer = nextMessage() }
            """);
        Assert.False(r.Get<bool>("firstRe"));
        Assert.Equal(NetCode.Disconnected, r.Get<int>("droppedCode"));
        Assert.Contains("closed by the server", r.Get<string>("droppedMsg"));
        Assert.False(r.Get<bool>("droppedRe"));
        Assert.True(r.Get<bool>("againRe"));
        Assert.Equal(GameMessageIds.LoginAnswer, r.Get<int>("answer"));
    }

    [Fact]
    public void A_missing_library_raises_the_entry_point_name_into_the_script_and_a_later_call_works()
    {
        var folder = Directory.CreateTempSubdirectory("networkdll-absent-");
        try
        {
            Network.Reset();
            NetworkLibrary.SearchOverride = [folder.FullName];
            // pcall turns the .NET exception into a Lua error value. Two functions are tried to
            // show that each failure carries its own entry point.
            var r = Run("""
                local ok, err = pcall(N.NetMsg_sendMsg, 0)
                local ok2, err2 = pcall(N.NetMsg_getInstance)
                return { ok = ok, err = tostring(err), ok2 = ok2, err2 = tostring(err2) }
                """);
            Assert.False(r.Get<bool>("ok"));
            // Exact equality also shows that neither a script position nor a stack trace is added
            // to the message.
            Assert.Equal("Unable to find method for p/invoke: 'NetMsg_sendMsg'", r.Get<string>("err"));
            Assert.False(r.Get<bool>("ok2"));
            Assert.Equal("Unable to find method for p/invoke: 'NetMsg_getInstance'", r.Get<string>("err2"));

            File.CreateSymbolicLink(Path.Combine(folder.FullName, NetworkLibrary.FileName), NativeLibraryPath);
            // There is no Reset before this call, so it succeeds only if the earlier failure was
            // not kept. The "ok and" guard matters because h holds the error when pcall fails.
            var later = Run("""
                local ok, h = pcall(N.NetMsg_getInstance)
                return { ok = ok, handle = ok and h ~= 0 }
                """);
            Assert.True(later.Get<bool>("ok"));
            Assert.True(later.Get<bool>("handle"));
        }
        finally
        {
            NetworkLibrary.SearchOverride = null;
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_handler_a_script_registers_itself_stays_alive_and_its_errors_do_not_escape()
    {
        await using var server = StartServer();
        _lua.SetGlobal("port", server.Port);
        // The connect comes first because connectToServer registers the bridge's own handler; set
        // earlier, the script's function would be replaced. The function is passed inline and kept
        // in no Lua variable, so the script itself does nothing to keep it alive.
        Run("""
            N.connectToServer("127.0.0.1", port, false, 0, 3000)
            waitFor(1)
            own = {}
            N.SetNetworkCallback(function(msg, code, isReconnect)
                own[#own + 1] = code
                if failing then error("handler failed on purpose") end
            end)
            return {}
            """);
        // A handler that nothing managed refers to would be collected here, and the next native
        // event would call into a dead delegate. Waiting for finalizers lets the following round
        // collect what they released.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Each echo sends one message and pumps until own grows or about 5 seconds pass. The
        // global failing is switched on after the first echo, so the second and third calls append
        // their code and then throw, which gives a count of 3.
        var r = Run("""
            local h = N.NetMsg_getInstance()
            local function echo()
                N.NetMsg_createNewMessage(h)
                N.NetMsg_writeInt(h, 2)
                N.NetMsg_sendMsg(h)
                local start = os.time()
                local before = #own
                while #own == before and os.time() - start < 6 do N.CConnectionMgr_updateNetMsg(0) end
            end
            echo()
            local first = own[#own]
            failing = true
            echo()
            echo()
            return { first = first, count = #own, seenByOnNetworkMsg = #events }
            """);
        Assert.Equal(NetCode.Message, r.Get<int>("first"));
        Assert.Equal(3, r.Get<int>("count")); // the failing handler ran each time and the library carried on
        Assert.Equal(1, r.Get<int>("seenByOnNetworkMsg")); // only the connect went the usual way
        // The thrown errors must leave a trace in the log, which shows that they were caught on
        // the way back and not lost.
        Assert.Contains(Logged.messages, m => m.Contains("handler failed on purpose"));
    }

    [Fact]
    public void The_connect_entry_point_and_the_handler_are_not_reachable_from_scripts()
    {
        // Looking up a missing name may raise an error or give nil; pcall lets reach count both as
        // unreachable. The two names that must be found guard against a probe that always answers
        // false.
        var r = Run("""
            local function reach(name)
                local ok, v = pcall(function() return N[name] end)
                return ok and v ~= nil
            end
            return { connect = reach("CConnectionMgr_connectToServer"), handler = reach("NetworkCallbackFunc"),
                     bridge = reach("connectToServer"), read = reach("readString") }
            """);
        Assert.False(r.Get<bool>("connect"));
        Assert.False(r.Get<bool>("handler"));
        Assert.True(r.Get<bool>("bridge"));
        Assert.True(r.Get<bool>("read"));
    }

    /// <summary>
    /// The Lua host goes last because the sink set in the constructor calls into it; an event
    /// delivered while the base class shuts down still finds it alive.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }
}
