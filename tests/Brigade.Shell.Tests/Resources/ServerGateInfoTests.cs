/*
 * Pins down how ServerGateInfo.Parse turns the gateway's JSON into a record, and how its getters
 * answer when parts are absent. Parse returns the record with an empty error, or null with a
 * reason. The getters read the GooglePlay part and fall back to fixed answers without it, while
 * the AppleStore part is parsed but does not influence them.
 */
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class ServerGateInfoTests
{
    /// <summary>
    /// The two store parts hold different resource versions, 57 and 12, so an answer taken from the
    /// wrong part shows up. The unknown key somethingNew must be skipped without an error.
    /// </summary>
    private const string Full = """
        {
          "maintenanceTimeStamp": 1766500000,
          "gameServerAddress": "10.0.0.5:7001",
          "maintenanceExcludeUDIDS": ["dev-1", "dev-2"],
          "GooglePlay": { "resourceVersion": 57, "minEngineVersion": 2010000, "gateCloseAppflyer": 1,
                          "isCloseServer": 1, "closeServerTip": "see you at 10:00" },
          "AppleStore": { "resourceVersion": 12 },
          "somethingNew": { "ignored": true }
        }
        """;

    [Fact]
    public void Reads_every_field_by_name_and_answers_from_the_GooglePlay_part()
    {
        var info = ServerGateInfo.Parse(Full, out var error);

        Assert.NotNull(info);
        Assert.Equal("", error);
        Assert.Equal(1766500000, info.maintenanceTimeStamp);
        Assert.Equal("10.0.0.5:7001", info.getServerAddress());
        Assert.Equal(["dev-1", "dev-2"], info.maintenanceExcludeUDIDS);
        Assert.True(info.isCloseGameServer());
        Assert.Equal("see you at 10:00", info.getCloseServerTip());
        Assert.Equal(2010000, info.GetMinEngineVersion());
        Assert.Equal(57, info.GetResourceVersion());
        Assert.Equal(1, info.getVersionInfo()!.gateCloseAppflyer);
        Assert.Equal(12, info.AppleStore!.resourceVersion);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"GooglePlay\": null, \"AppleStore\": {\"resourceVersion\": 9, \"isCloseServer\": 1}}")]
    public void Without_a_GooglePlay_part_versions_are_minus_one_and_the_server_open(string json)
    {
        var info = ServerGateInfo.Parse(json, out _)!;

        // In the second case AppleStore has version 9 and is marked closed, yet the answers are
        // still -1 and open: there is no fallback from one store to the other.
        Assert.Equal((-1, -1, false, ""), (info.GetResourceVersion(), info.GetMinEngineVersion(), info.isCloseGameServer(), info.getCloseServerTip()));
        Assert.Equal(0, info.maintenanceTimeStamp);
        Assert.Null(info.getServerAddress());
    }

    [Theory]
    [InlineData("{\"GooglePlay\": {\"isCloseServer\": 0, \"closeServerTip\": \"x\"}}", false)]
    [InlineData("{\"GooglePlay\": {\"isCloseServer\": -1}}", false)]
    [InlineData("{\"GooglePlay\": {\"isCloseServer\": 2}}", true)]
    public void Closed_only_when_isCloseServer_is_positive(string json, bool closed)
    {
        Assert.Equal(closed, ServerGateInfo.Parse(json, out _)!.isCloseGameServer());
    }

    [Fact]
    public void A_present_part_without_a_tip_gives_an_empty_tip()
    {
        Assert.Equal("", ServerGateInfo.Parse("{\"GooglePlay\": {\"isCloseServer\": 1}}", out _)!.getCloseServerTip());
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"entrance\"")]
    [InlineData("{\"maintenanceTimeStamp\": \"soon\"}")]
    [InlineData("{\"GooglePlay\": {\"resourceVersion\": \"57\"}}")]
    [InlineData("{\"GooglePlay\": {\"resourceVersion\": 5.5}}")]
    [InlineData("{\"gameServerAddress\": \"a:1\"")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Anything_else_is_not_a_valid_record(string json)
    {
        // Valid JSON is not enough: null, an array and a string are refused too. Numbers are not
        // converted, so "57" in quotes and 5.5 both fail the whole record.
        Assert.Null(ServerGateInfo.Parse(json, out var error));
        Assert.NotEqual("", error);
    }
}
