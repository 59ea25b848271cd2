/*
 * Checks how the Network bridge binds native entry points by name, where the library is loaded
 * from, and how the handler, numbers, booleans and text cross the boundary. The missing-library
 * tests call Network.Reset and point NetworkLibrary.SearchOverride at an empty temporary folder,
 * so the next call has to look the library up again and fails. The live tests connect through the
 * inherited helpers, either to the sample server or to a raw peer that sends a prepared frame.
 * SearchOverride and the environment variable are process-wide, so the tests that change them
 * restore them in finally blocks.
 */
using System.Reflection;
using Brigade.Tools;

namespace Brigade.Shell.Tests.Net;

/// <summary>The bridge itself: binding by name, the handler object, text conversions and native result types.</summary>
public sealed class NetworkBridgeTests : NetworkTestBase
{
    /// <summary>
    /// Methods kept out of NativeRows. readString and connectToServer, for example, fail with the
    /// name of another entry point, so the theory that expects a method's own name in the error
    /// would reject them. A new bridge method of that kind has to be listed here too.
    /// </summary>
    private static readonly string[] BridgeOnly = [nameof(Network.connectToServer), nameof(Network.readString), nameof(Network.NetworkCallbackFunc), nameof(Network.GetServerPublicKey)];

    /// <summary>
    /// Rows come from reflection, so a public static method added to Network is tested without an
    /// edit here. IsSpecialName drops property accessors. Only the name is passed on, so names have
    /// to stay unique: Invoke looks the method up by name alone, and GetMethod throws on overloads.
    /// </summary>
    public static TheoryData<string> NativeRows()
    {
        var rows = new TheoryData<string>();
        foreach (var m in typeof(Network).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => !m.IsSpecialName))
        {
            if (!BridgeOnly.Contains(m.Name)) rows.Add(m.Name);
        }
        return rows;
    }

    /// <summary>
    /// Gives value types their zero value and everything else null. By-ref parameters are unwrapped
    /// first because Activator cannot create a by-ref type; an out int, for instance, becomes a
    /// boxed 0.
    /// </summary>
    private static object?[] DefaultArguments(MethodInfo method) =>
        method.GetParameters().Select(p =>
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            return t == typeof(string) ? null : t.IsValueType ? Activator.CreateInstance(t) : null;
        }).ToArray();

    /// <summary>
    /// Reflection wraps whatever the target throws in TargetInvocationException; unwrapping it lets
    /// callers assert on the real exception type. Null means that the call completed.
    /// </summary>
    private static Exception? Invoke(string name)
    {
        var method = typeof(Network).GetMethod(name)!;
        try
        {
            method.Invoke(null, DefaultArguments(method));
            return null;
        }
        catch (TargetInvocationException ex)
        {
            return ex.InnerException;
        }
    }

    /// <summary>
    /// Runs one method three times: twice while the folder is empty and once after the library has
    /// appeared there. No Reset separates the calls, so the last one passes only if a failed lookup
    /// is tried again.
    /// </summary>
    [Theory]
    [MemberData(nameof(NativeRows))]
    public void A_missing_library_fails_each_native_row_with_its_own_name_until_the_library_appears(string name)
    {
        var folder = Directory.CreateTempSubdirectory("networkdll-absent-");
        try
        {
            Network.Reset(); // forget what the fixture already bound
            // Reset alone would not make the lookup fail, because a copy of the library lies
            // beside the tests and would be found again.
            NetworkLibrary.SearchOverride = [folder.FullName];
            var error = Invoke(name);
            var notSupported = Assert.IsType<NotSupportedException>(error);
            Assert.Equal("Unable to find method for p/invoke: '" + name + "'", notSupported.Message);
            Assert.IsType<NotSupportedException>(Invoke(name)); // a failed lookup is not remembered as success

            // the same file (a link keeps it one loaded library) appears in the searched folder
            File.CreateSymbolicLink(Path.Combine(folder.FullName, NetworkLibrary.FileName), NativeLibraryPath);
            // The call now enters the real library with zero values and null text, so a row passes
            // only if its entry point accepts those defaults without an exception.
            Assert.Null(Invoke(name));
        }
        finally
        {
            NetworkLibrary.SearchOverride = null;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The expected name is the first entry point that the bridge method fails to find. For
    /// connectToServer that is SetNetworkCallback, so the handler's entry point is needed before
    /// the connect itself.
    /// </summary>
    [Theory]
    [InlineData(nameof(Network.readString), "NetMsg_readString")]
    [InlineData(nameof(Network.connectToServer), "SetNetworkCallback")]
    public void Bridge_rows_report_the_entry_point_they_could_not_reach(string operation, string entryPoint)
    {
        var folder = Directory.CreateTempSubdirectory("networkdll-absent-");
        try
        {
            Network.Reset(); // forget what the fixture already bound
            NetworkLibrary.SearchOverride = [folder.FullName];
            var error = Assert.IsType<NotSupportedException>(Invoke(operation));
            Assert.Equal("Unable to find method for p/invoke: '" + entryPoint + "'", error.Message);
        }
        finally
        {
            NetworkLibrary.SearchOverride = null;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Both places hold a loadable library, so a successful call alone would not show which one
    /// won; LoadedPath decides it.
    /// </summary>
    [Fact]
    public void The_library_beside_the_program_is_taken_before_the_one_the_build_names()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, NetworkLibrary.FileName);
        Assert.True(File.Exists(beside), "the build copies the library beside the tests: " + beside);
        var folder = Directory.CreateTempSubdirectory("networkdll-build-");
        // May be null when the variable is unset. Setting it back to null in the finally block
        // removes the variable, which restores that state.
        var named = Environment.GetEnvironmentVariable(NetworkLibrary.EnvironmentVariable);
        try
        {
            File.CreateSymbolicLink(Path.Combine(folder.FullName, NetworkLibrary.FileName), NativeLibraryPath);
            Environment.SetEnvironmentVariable(NetworkLibrary.EnvironmentVariable, folder.FullName);
            Network.Reset(); // forget what the fixture already bound
            // The first native call after Reset triggers the lookup, so LoadedPath is meaningful
            // only after this line.
            Assert.NotEqual(IntPtr.Zero, Network.NetMsg_getInstance());
            Assert.Equal(beside, NetworkLibrary.LoadedPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(NetworkLibrary.EnvironmentVariable, named);
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Two_connects_register_one_handler_object_and_each_event_arrives_once()
    {
        await using var server = StartServer();
        Connect(server.Port);
        var first = Network.Callback;
        Assert.NotNull(first);
        Connect(server.Port);
        Assert.Same(first, Network.Callback);

        // Counted after the second connect, so connection events stay out of the final check.
        int before = Events.Count;
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
        Network.NetMsg_sendMsg(Msg);
        WaitFor(NetCode.Message, before);
        // WaitFor returns at the first message event. Pumping on gives a duplicate, such as one
        // from a second registration, time to arrive before the count.
        PumpFor(50);
        Assert.Single(Events.Skip(before), e => e.Code == NetCode.Message);
    }

    [Fact]
    public async Task Native_results_keep_their_width_and_any_nonzero_boolean_reads_true()
    {
        // The values expose wrong conversions: 2 is true only if any nonzero byte counts, -2 would
        // read as 65534 without sign extension, and 65535 would turn into -1 with it. The payload
        // starts with no message id, so reading begins at the first boolean.
        var payload = new GameMessageWriter().BoolByte(2).BoolByte(0).Float(0.1f).Short(-2).UShort(65535).String("").ToArray();
        var (listener, served) = RawPeer(Frame(payload));
        try
        {
            Connect(((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
            WaitFor(NetCode.Message);
            Network.NetMsg_loadMsg(Msg);
            Assert.True(Network.NetMsg_readBoolean(Msg));
            Assert.False(Network.NetMsg_readBoolean(Msg));
            // 0.1f widens to about 0.10000000149, which differs from the double 0.1.
            double widened = Network.NetMsg_readFloat(Msg);
            Assert.Equal((double)0.1f, widened); // the float's own value, carried in 64 bits
            Assert.NotEqual(0.1, widened);
            int signed = Network.NetMsg_readShort(Msg);
            uint unsigned = Network.NetMsg_readUShort(Msg);
            Assert.Equal(-2, signed);
            Assert.Equal(65535u, unsigned);
            Assert.Equal("", Network.readString(Msg));
            Assert.Throws<ArgumentException>(() => Network.readString(Msg)); // no string left: the library gives no text
        }
        finally
        {
            // The client closes before the listener stops, and only then is the peer task awaited.
            // The wait throws after 10 seconds rather than hanging the run.
            Network.CConnectionMgr_closeConnection();
            listener.Stop();
            await served.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Return types are checked by reflection because assignments would hide a narrower one: a
    /// short result converts implicitly to int, so the test above would still compile and pass.
    /// </summary>
    [Theory]
    [InlineData(nameof(Network.NetMsg_readFloat), typeof(double))]
    [InlineData(nameof(Network.NetMsg_readDouble), typeof(double))]
    [InlineData(nameof(Network.NetMsg_readShort), typeof(int))]
    [InlineData(nameof(Network.NetMsg_readUShort), typeof(uint))]
    [InlineData(nameof(Network.NetMsg_readBoolean), typeof(bool))]
    public void Reads_hand_scripts_the_wide_types(string name, Type result) =>
        Assert.Equal(result, typeof(Network).GetMethod(name)!.ReturnType);

    [Fact]
    public async Task Events_without_a_receiver_are_dropped_and_a_failing_receiver_is_logged_not_fatal()
    {
        await using var server = StartServer();
        Connect(server.Port);

        Network.MessageSink = null; // as after the Lua side was torn down
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
        Network.NetMsg_sendMsg(Msg);
        // With no sink nothing is added to Events, so the library's own pending flag is the only
        // sign that the echo arrived.
        PumpUntil(Network.CConnectionMgr_hasPendingMsg); // it arrived; its event went nowhere

        Network.MessageSink = (_, _, _) => throw new InvalidOperationException("script failed");
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
        Network.NetMsg_sendMsg(Msg);
        // Waits on the log because the first echo was never loaded and could already satisfy the
        // pending check. An exception escaping the update would surface here and fail the test.
        PumpUntil(() => Logged.Contains("script failed"));
    }

    [Fact]
    public async Task Texts_reach_the_library_as_utf8_with_the_length_passed_through()
    {
        await using var server = StartServer();
        Connect(server.Port);
        // Size counts UTF-8 bytes, not characters: the two Chinese characters take 3 bytes each
        // and ", chef" takes 6, which makes 12 for a string of 8 chars.
        var cases = new (string Text, int Size, string Expected)[]
        {
            ("", 0, ""),
            ("你好, chef", 12, "你好, chef"),
            ("ab", 1, "a"),             // the caller's length is passed as given
            ("abc", 99, "abc"),         // and the library goes no further than the text
            (new string('x', 5000), 5000, new string('x', 5000)), // longer than the stack copy
        };
        Network.NetMsg_createNewMessage(Msg);
        Network.NetMsg_writeInt(Msg, GameMessageIds.Echo);
        foreach (var c in cases) Network.NetMsg_writeString(Msg, c.Text, c.Size);
        // Null text with a nonzero length is written as an empty string, which the last read of
        // the test confirms.
        Network.NetMsg_writeString(Msg, null, 3);
        Network.NetMsg_sendMsg(Msg);
        Assert.Equal(GameMessageIds.Echo, NextMessage());
        foreach (var c in cases) Assert.Equal(c.Expected, Network.readString(Msg));
        Assert.Equal("", Network.readString(Msg));
    }
}
