using System.Runtime.InteropServices;
using Brigade.Platform.Core;

namespace Brigade.Platform.Lua;

/// <summary>
/// A small native entry point placed in front of the managed dispatcher: it calls the dispatcher and, when that
/// returns -1 (error message on top of the stack), calls <c>lua_error</c> itself. The Lua error then longjmps only
/// over native frames, because the managed frame has already returned. This spares every call from Lua the small
/// Lua wrapper that would otherwise raise the error, and lets <c>__index</c> be a C function.
/// Built only for x86-64 Linux; elsewhere (or with BRIGADE_LUA_WRAPPERS=1) hosts use the Lua wrappers.
/// The code page is never writable and executable at once: it is filled while read+write, then switched to
/// read+execute. When that fails the hosts fall back to the Lua wrappers, with one warning in the log.
/// </summary>
internal static unsafe class LuaErrorTrampoline
{
    private const int PROT_READ = 1;
    private const int PROT_WRITE = 2;
    private const int PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2;
    private const int MAP_ANONYMOUS = 0x20;
    private const int PageSize = 4096;
    private const int IndexOffset = 128;
    private const int NumberedOffset = 256;
    private const int StubSize = 32;
    private const int StubsPerPage = PageSize / StubSize;

    /// <summary>How the code page is obtained; tests replace it to make mapping fail.</summary>
    internal readonly record struct PageMapper(Func<nuint, IntPtr> Map, Func<IntPtr, nuint, bool> MakeExecutable, Action<IntPtr, nuint> Unmap);

    internal static readonly PageMapper Anonymous = new(
        length => Mmap(IntPtr.Zero, length, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0),
        (at, length) => Mprotect(at, length, PROT_READ | PROT_EXEC) == 0,
        (at, length) => Munmap(at, length));

    // Built once per process; the page is never freed (closures of every host point into it).
    private static readonly (IntPtr Call, IntPtr Index) Built = Build(Anonymous);
    private static (IntPtr Call, IntPtr Index) _entries = Built;

    // Pages of per-invoker entries into the built page, made on demand and never freed (closures point into them).
    private static readonly object StubsGate = new();
    private static readonly List<IntPtr> StubPages = [];
    private static bool _stubsFailed;

    /// <summary>The trampoline, or null when this platform uses the Lua wrappers.</summary>
    public static IntPtr Pointer => _entries.Call;

    /// <summary>
    /// The <c>__index</c> / <c>__newindex</c> entry: looks the key up raw in the table of upvalue 3 without entering
    /// managed code. A function found there (a method) is the result; anything else (an accessor's invoker number,
    /// or nil) is left on the stack for the managed accessor dispatcher, called as in <see cref="Pointer"/>.
    /// </summary>
    public static IntPtr IndexPointer => _entries.Index;

    public static bool Available => Pointer != IntPtr.Zero;

    /// <summary>
    /// The entry for a closure of invoker <paramref name="id"/>: a tiny native stub that hands the dispatcher the
    /// invoker number in a register, so a call does not read it back from the closure's upvalue. The shared
    /// <see cref="Pointer"/> (which reads the upvalue) when stubs cannot be made, or for a rebuilt trampoline.
    /// </summary>
    public static IntPtr EntryFor(int id)
    {
        var entries = _entries;
        if (entries.Call == IntPtr.Zero || entries != Built || id < 0) return entries.Call;
        lock (StubsGate)
        {
            var page = id / StubsPerPage;
            while (!_stubsFailed && StubPages.Count <= page)
            {
                var made = MapStubs(Anonymous, StubPages.Count * StubsPerPage, entries.Call + NumberedOffset);
                if (made == IntPtr.Zero) _stubsFailed = true;
                else StubPages.Add(made);
            }
            return _stubsFailed && StubPages.Count <= page ? entries.Call : StubPages[page] + id % StubsPerPage * StubSize;
        }
    }

    /// <summary>Whether this platform builds the trampoline at all (x86-64 Linux, not turned off by BRIGADE_LUA_WRAPPERS=1).</summary>
    internal static bool Wanted =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64
        && Environment.GetEnvironmentVariable("BRIGADE_LUA_WRAPPERS") != "1";

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static extern IntPtr Mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "mprotect", SetLastError = true)]
    private static extern int Mprotect(IntPtr addr, nuint length, int prot);

    [DllImport("libc", EntryPoint = "munmap", SetLastError = true)]
    private static extern int Munmap(IntPtr addr, nuint length);

    /// <summary>
    /// Makes new hosts use the trampoline built through <paramref name="mapper"/> (tests: a mapper that fails must
    /// leave hosts on the Lua wrappers). Hosts already running keep the closures they made.
    /// </summary>
    internal static void Rebuild(PageMapper mapper) => _entries = Build(mapper);

    /// <summary>Back to the trampoline built at start-up (test fixtures).</summary>
    internal static void Reset() => _entries = Built;

    internal static (IntPtr Call, IntPtr Index) Build(PageMapper mapper)
    {
        if (!Wanted) return default;
        try
        {
            var lib = NativeLibrary.Load("lua54", typeof(LuaNative).Assembly, null);
            var luaError = NativeLibrary.GetExport(lib, "lua_error");
            var (code, index, numbered) = Assemble(LuaDispatch.NativeEntry, LuaDispatch.AccessorEntry, luaError,
                NativeLibrary.GetExport(lib, "lua_pushvalue"), NativeLibrary.GetExport(lib, "lua_rawget"),
                NativeLibrary.GetExport(lib, "lua_tointegerx"));
            var memory = MapCode(mapper, code, index, numbered);
            return memory == IntPtr.Zero ? default : (memory, memory + IndexOffset);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Lua: native error trampoline unavailable ({ex.Message}); using Lua wrappers");
            return default;
        }
    }

    /// <summary>The machine code of the three entries, for the given addresses of the functions they call.</summary>
    internal static (byte[] Call, byte[] Index, byte[] Numbered) Assemble(IntPtr dispatcher, IntPtr accessorEntry, IntPtr luaError, IntPtr pushValue, IntPtr rawGet, IntPtr toInteger)
    {
        // Call entry: keep the state in rbx, read the invoker number from upvalue 1, run the dispatcher with it,
        // raise its error once it has returned.
        var call = new List<byte>();
        EmitKeepState(call);
        call.AddRange([0x31, 0xD2]);                                   // xor  edx, edx        (isnum: NULL)
        EmitCallWithInt(call, LuaNative.UpvalueIndex(1), toInteger);   // lua_tointegerx(L, upvalue 1, NULL)
        call.AddRange([0x89, 0xC6]);                                   // mov  esi, eax        (the invoker number)
        call.AddRange([0x48, 0x89, 0xDF]);                             // mov  rdi, rbx
        EmitCallThenRaise(call, dispatcher, luaError);

        // Numbered entry: as the call entry, with the invoker number already in esi (set by a stub).
        var numbered = new List<byte>();
        EmitKeepState(numbered);
        EmitCallThenRaise(numbered, dispatcher, luaError);

        // Index entry: methods[key] found raw is the result; anything else goes to the accessor dispatcher.
        var index = new List<byte>();
        EmitKeepState(index);
        EmitCallWithInt(index, 2, pushValue);                          // lua_pushvalue(L, 2): the key
        EmitCallWithInt(index, LuaNative.UpvalueIndex(3), rawGet);     // lua_rawget(L, upvalue 3): methods[key]
        index.AddRange([
            0x83, 0xF8, LuaNative.LUA_TFUNCTION, // cmp  eax, LUA_TFUNCTION
            0x75, 0x07,                          // jne  managed
            0xB8, 1, 0, 0, 0,                    // mov  eax, 1           (the method is the one result)
            0x5B,                                // pop  rbx
            0xC3,                                // ret
            0x48, 0x89, 0xDF,                    // managed: mov rdi, rbx (the value found stays on top)
        ]);
        EmitCallThenRaise(index, accessorEntry, luaError);
        return (call.ToArray(), index.ToArray(), numbered.ToArray());
    }

    /// <summary>The stub of one invoker: <c>mov esi, id; jmp numbered entry</c>, padded with int3.</summary>
    internal static byte[] AssembleStub(int id, IntPtr numberedEntry)
    {
        var stub = new List<byte> { 0xBE };   // mov  esi, imm32
        stub.AddRange(BitConverter.GetBytes(id));
        EmitLoadRax(stub, numberedEntry);
        stub.AddRange([0xFF, 0xE0]);          // jmp  rax
        while (stub.Count < StubSize) stub.Add(0xCC);
        return stub.ToArray();
    }

    private static void EmitKeepState(List<byte> code) => code.AddRange([
        0x53,             // push rbx              (callee-saved; also keeps the stack 16-byte aligned)
        0x48, 0x89, 0xFB, // mov  rbx, rdi         (the lua_State)
    ]);

    /// <summary>Emits <c>n = fn(L); if (n &lt; 0) lua_error(L); return n;</c> with L in rdi and rbx, rbx pushed.</summary>
    private static void EmitCallThenRaise(List<byte> code, IntPtr fn, IntPtr luaError)
    {
        EmitLoadRax(code, fn);
        code.AddRange([
            0xFF, 0xD0,       // call rax
            0x85, 0xC0,       // test eax, eax
            0x78, 0x02,       // js   error
            0x5B,             // pop  rbx
            0xC3,             // ret                   (result count)
            0x48, 0x89, 0xDF, // error: mov rdi, rbx
            0x5B,             // pop  rbx
        ]);
        EmitLoadRax(code, luaError);
        code.AddRange([0xFF, 0xE0]); // jmp rax (raises the message on top; never returns here)
    }

    /// <summary>Emits <c>fn(L, value)</c> with the state kept in rbx.</summary>
    private static void EmitCallWithInt(List<byte> code, int value, IntPtr fn)
    {
        code.AddRange([0x48, 0x89, 0xDF]); // mov rdi, rbx
        code.Add(0xBE);                    // mov esi, imm32
        code.AddRange(BitConverter.GetBytes(value));
        EmitLoadRax(code, fn);
        code.AddRange([0xFF, 0xD0]);       // call rax
    }

    private static void EmitLoadRax(List<byte> code, IntPtr value)
    {
        code.AddRange([0x48, 0xB8]);       // mov rax, imm64
        code.AddRange(BitConverter.GetBytes(value.ToInt64()));
    }

    /// <summary>
    /// One page holding the call entry at 0, the index entry at <see cref="IndexOffset"/> and the numbered entry at
    /// <see cref="NumberedOffset"/>: written while read+write, then made read+execute. Zero (and one warning) when
    /// either step fails.
    /// </summary>
    private static IntPtr MapCode(PageMapper mapper, byte[] call, byte[] index, byte[] numbered)
    {
        System.Diagnostics.Debug.Assert(call.Length <= IndexOffset && IndexOffset + index.Length <= NumberedOffset
            && NumberedOffset + numbered.Length <= PageSize, "trampoline entries overlap");
        var memory = mapper.Map(PageSize);
        if (memory == IntPtr.Zero || memory == -1)
        {
            Log.Warning($"Lua: could not map the native error trampoline (errno {Marshal.GetLastPInvokeError()}); using Lua wrappers");
            return IntPtr.Zero;
        }
        Marshal.Copy(call, 0, memory, call.Length);
        Marshal.Copy(index, 0, memory + IndexOffset, index.Length);
        Marshal.Copy(numbered, 0, memory + NumberedOffset, numbered.Length);
        if (!mapper.MakeExecutable(memory, PageSize))
        {
            Log.Warning($"Lua: could not make the native error trampoline executable (errno {Marshal.GetLastPInvokeError()}); using Lua wrappers");
            mapper.Unmap(memory, PageSize);
            return IntPtr.Zero;
        }
        return memory;
    }

    /// <summary>One page of stubs for the invokers from <paramref name="first"/> on, made as the main page is; zero on failure.</summary>
    private static IntPtr MapStubs(PageMapper mapper, int first, IntPtr numberedEntry)
    {
        var memory = mapper.Map(PageSize);
        if (memory == IntPtr.Zero || memory == -1)
        {
            Log.Warning($"Lua: could not map native call stubs (errno {Marshal.GetLastPInvokeError()}); calls read their invoker from the closure");
            return IntPtr.Zero;
        }
        for (var i = 0; i < StubsPerPage; i++)
        {
            var stub = AssembleStub(first + i, numberedEntry);
            Marshal.Copy(stub, 0, memory + i * StubSize, stub.Length);
        }
        if (!mapper.MakeExecutable(memory, PageSize))
        {
            Log.Warning($"Lua: could not make native call stubs executable (errno {Marshal.GetLastPInvokeError()}); calls read their invoker from the closure");
            mapper.Unmap(memory, PageSize);
            return IntPtr.Zero;
        }
        return memory;
    }
}
