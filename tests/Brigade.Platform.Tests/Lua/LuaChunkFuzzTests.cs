/*
 * Feeds randomly damaged Lua scripts to a limited host and counts which ones run and which fail
 * with a Lua error. Mutate takes a valid script from Corpus and applies a few byte-level edits,
 * and Run executes the results in batches of 50, each on a fresh host. A single seeded Random
 * drives all the choices, so the same seed and number of cases produce the same chunks. The test
 * fails if anything other than a LuaException escapes, if the host stops answering, or if time
 * runs out.
 */
using System.Text;
using Xunit.Abstractions;

namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// Mutated text chunks, run in a sandboxed host with a small instruction budget and heap cap: every one either runs
/// or fails with a Lua error, and the host answers afterwards. A fixed seed and a small number of cases here;
/// tests/lua-fuzz.sh runs many more (BRIGADE_LUA_FUZZ_CASES, BRIGADE_LUA_FUZZ_SEED).
/// </summary>
public sealed class LuaChunkFuzzTests(ITestOutputHelper output) : LuaTestBase
{
    /// <summary>
    /// Each entry is a complete script, so chunks with light damage have a chance to run and reach
    /// different parts of the runtime: coroutines, metatables, closures, to-be-closed variables and
    /// the C# binding.
    /// </summary>
    private static readonly string[] Corpus =
    [
        "local t = {} for i = 1, 10 do t[#t + 1] = i * 2 end return table.concat(t, ',')",
        "local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end return fib(12)",
        "local s = string.format('%d:%s', 3, 'x') return s:rep(3):upper():gsub('X', 'y')",
        "local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) return co(1), co(5)",
        "local mt = { __index = function(t, k) return k .. '!' end } local t = setmetatable({}, mt) return t.a, rawget(t, 'a')",
        "local ok, e = pcall(error, { code = 1 }) return ok, type(e), e.code",
        "local f = load('return ...') return f(1, 2, 3)",
        "local obj = CS.Sample() obj.count = 3 return obj:Echo(obj.count), tostring(CS.typeof(CS.Sample))",
        "local v = CS.SampleVec(1, 2) + CS.SampleVec(3, 4) return v.x, v.y, v.Length",
        "return utf8.char(72, 228, 8364), utf8.len('häj'), math.floor(3.7), math.maxinteger // 3",
        "local t = setmetatable({}, { __gc = function() end, __close = function() end }) do local x <close> = t end return 1",
        "goto skip local x = 1 ::skip:: return os.time() > 0, os.date('%Y') ~= nil, os.clock() >= 0",
        "local s = '' for w in ('a b c'):gmatch('%a') do s = s .. w end return s, #s, s:byte(1, -1)",
        "return select('#', table.unpack({ 1, 2, nil, 4 }, 1, 4)), next({}), type(print)",
    ];

    /// <summary>
    /// Fragments chosen to upset the parser or the limits: unmatched brackets and quotes, the
    /// header of a precompiled chunk, endless loops, and a string of 100 million bytes against a
    /// heap cap of 32 MiB.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "end", "(", ")", "{", "}", "[", "]", "function", "while true do ", " until ", "repeat ", "\x1bLua", "..", "[[", "]]",
        "--[[", "\0", "load", "string.rep('x', 1e8)", "coroutine.wrap", "setmetatable", "CS.Sample", "obj:", "#", "%", "~=",
        "goto", "::l::", "...", "local", "return", "nil", "=", ",", ";", "'", "\"", "\\", "0x", "1e308", "-", "//", "<<",
        "collectgarbage()", "pcall", "error(", "CS.SampleStatics.Twice", "CS.typeof", ":GetType()", ".BaseType",
    ];

    [Fact]
    public async Task Mutated_chunks_run_or_fail_with_a_Lua_error_and_the_host_lives()
    {
        // A missing, unreadable or non-positive count falls back to 400. The seed below accepts
        // any integer, zero and negatives included.
        var cases = int.TryParse(Environment.GetEnvironmentVariable("BRIGADE_LUA_FUZZ_CASES"), out var n) && n > 0 ? n : 400;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("BRIGADE_LUA_FUZZ_SEED"), out var s) ? s : 20261226;
        // The time allowed grows with the work: 400 cases give 60 + 8 = 68 seconds, and 100,000
        // give 2,060.
        var outcome = await Task.Run(() => Run(cases, seed)).WaitAsync(TimeSpan.FromSeconds(60 + cases / 50));
        // The seed and the count are printed so that a failing run can be repeated through the
        // environment variables.
        output.WriteLine($"{cases} mutated chunks, seed {seed}: {outcome.Ran} ran, {outcome.Failed} failed with a Lua error");
        Assert.Equal(cases, outcome.Ran + outcome.Failed);
        // The mutations are not all harmless and not all fatal: both paths are exercised.
        Assert.True(outcome.Ran > 0 && outcome.Failed > 0, $"ran {outcome.Ran}, failed {outcome.Failed}");
    }

    /// <summary>
    /// Returns how many chunks ran and how many raised a LuaException. Any other exception is left
    /// to escape, which ends the run and fails the test.
    /// </summary>
    private (int Ran, int Failed) Run(int cases, int seed)
    {
        var random = new Random(seed);
        var options = new LuaHostOptions { instructionBudget = 20_000, heapLimitBytes = 32L * 1024 * 1024 };
        int ran = 0, failed = 0;
        LuaHost? host = null;
        try
        {
            for (var i = 0; i < cases; i++)
            {
                // A new host every 50 chunks limits how far globals changed by one chunk can
                // affect later ones. Clearing the capture stops log entries from piling up over a
                // long run.
                if (i % 50 == 0)
                {
                    host?.Dispose();
                    Capture.Clear();
                    host = new LuaHost(options);
                    host.SetGlobal("obj", new Sample());
                }
                var chunk = Mutate(random);
                try
                {
                    host!.DoString(chunk, "=fuzz");
                    ran++;
                }
                catch (LuaException)
                {
                    failed++;
                }
                // Checks the host after the last chunk of a batch, just before the next round
                // replaces it. With 400 cases that makes eight probes.
                if (i % 50 == 49) Assert.Equal(2L, host!.DoString("return 1 + 1", "=probe")[0]);
            }
        }
        finally
        {
            // Disposes the last host, also when an assertion or an unexpected exception ends the
            // loop early.
            host?.Dispose();
        }
        return (ran, failed);
    }

    private static byte[] Mutate(Random random)
    {
        // The edits work on bytes and not characters, so they can split a UTF-8 sequence or insert
        // bytes that are not valid text.
        var text = new List<byte>(Encoding.UTF8.GetBytes(Corpus[random.Next(Corpus.Length)]));
        var steps = 1 + random.Next(4);
        for (var step = 0; step < steps; step++)
        {
            // The position may equal Count, which means appending. The overwrite and remove cases
            // need an existing byte, so they clamp it to Count - 1.
            var at = random.Next(text.Count + 1);
            // If earlier edits have emptied the text, the guards on cases 0 and 1 fail and control
            // falls to the default, which leaves so short a text alone.
            switch (random.Next(5))
            {
                case 0 when text.Count > 0:
                    text[System.Math.Min(at, text.Count - 1)] = (byte)random.Next(256);
                    break;
                case 1 when text.Count > 0:
                    // Removes one to eight bytes but never past the end: with ten bytes and
                    // position 10, the start becomes 9 and only one byte goes.
                    text.RemoveRange(System.Math.Min(at, text.Count - 1), System.Math.Min(1 + random.Next(8), text.Count - System.Math.Min(at, text.Count - 1)));
                    break;
                case 2:
                    text.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 3:
                    var other = Encoding.UTF8.GetBytes(Corpus[random.Next(Corpus.Length)]);
                    var from = random.Next(other.Length);
                    // Splices in 1 to 24 bytes of another script. The start lies inside that
                    // script, so the slice is never empty, and the end is cut to its length.
                    text.InsertRange(at, other[from..System.Math.Min(other.Length, from + 1 + random.Next(24))]);
                    break;
                default:
                    if (text.Count > 2)
                    {
                        // Repeats up to 16 bytes of the text at another place. GetRange copies
                        // them into a new list first, so inserting into the same text does not
                        // disturb the source.
                        var start = random.Next(text.Count - 1);
                        var length = System.Math.Min(1 + random.Next(16), text.Count - start);
                        text.InsertRange(at, text.GetRange(start, length));
                    }
                    break;
            }
        }
        return [.. text];
    }
}
