/*
 * Covers start, login, play, restart and failure by running the real client against servers that a
 * test starts, withholds or alters. SampleRun owns the servers, the client and the data folder,
 * and Dispose ends them after a test. Tests follow one pattern: prepare the content, start the
 * servers wanted, start the client, then step frames until a label or object appears. Content
 * changes are made before the content server starts, so that the client's first check finds them.
 * Most waits use LoggedIn, which reads the connection line in the HUD.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests;

/// <summary>
/// The sample game end to end, headless: packed as run.sh packs it, on its own content server and game server
/// on loopback, from the start scene through the loading screen and the update to the restaurant.
/// </summary>
public sealed class SampleFlowTests : IDisposable
{
    private const string Connection = "Hud/TopBar/Connection";
    private readonly SampleRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// TextAt gives null while the HUD is not built; comparing with true turns that into false, so
    /// this can be polled from the first frame.
    /// </summary>
    private static bool LoggedIn() => SampleRun.TextAt(Connection)?.StartsWith("Logged in as player", StringComparison.Ordinal) == true;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 576)]
    [InlineData(1334, 750)]
    [InlineData(1600, 1000)]
    public async Task The_hud_lays_out_without_overlap_at_any_window_width_from_800(int width, int height)
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient(width, height);
        Assert.True(_run.StepUntil(LoggedIn), "no login; connection line: " + SampleRun.TextAt(Connection));

        static Rect Box(string path)
        {
            // GetWorldCorners fills the array from the bottom left round to the bottom right, so 0
            // and 2 are opposite corners and enough for a rectangle. Comparing the result with the
            // window width relies on the HUD's world units being pixels.
            var corners = new Vector3[4];
            ((RectTransform)SceneObject.Find(path)!.transform).GetWorldCorners(corners);
            return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
        }
        // Boxes are compared within a row and not between the two rows.
        foreach (var row in new[] { new[] { "Hud/TopBar/Title", "Hud/TopBar/Restart", Connection }, ["Hud/Events", "Hud/EchoResult", "Hud/Echo"] })
        {
            for (var i = 0; i < row.Length; i++)
            {
                var box = Box(row[i]);
                Assert.True(box.xMin >= 0 && box.xMax <= width, $"{row[i]} {box} leaves the {width}-pixel window");
                // Starting at i + 1 tests a pair once and keeps a box from being compared with
                // itself.
                for (var j = i + 1; j < row.Length; j++) Assert.False(box.Overlaps(Box(row[j])), $"{row[i]} {box} overlaps {row[j]} {Box(row[j])}");
            }
        }
        // The title's text fits its box on one line.
        var title = SceneObject.Find("Hud/TopBar/Title")!.GetComponent<Text>()!;
        // The box check alone would miss this, since text can need more room than its rectangle
        // has.
        Assert.True(title.preferredWidth <= Box("Hud/TopBar/Title").width, $"title {title.preferredWidth} px wide");
    }

    [Fact]
    public async Task The_game_loads_after_the_update_logs_in_shows_server_ticks_and_the_echo_round_trip()
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();

        Assert.True(_run.StepUntil(LoggedIn), "no login; connection line: " + SampleRun.TextAt(Connection) + "\n" + string.Join("\n", _run.Errors));
        Assert.Equal("default", SceneManager.activeScene.name);
        // The loading screen has to be gone by the time the player is logged in.
        Assert.Null(SceneObject.Find("Loading/Status"));
        Assert.EndsWith("welcome Chef", SampleRun.TextAt(Connection));
        Assert.True(_run.Logged("AutoUpdateInit: update status redirectServerAddress"));
        Assert.True(_run.Logged("AutoUpdateInit: update status done"));

        // The restaurant: every sprite of the dining room got its picture from the atlas bundle.
        var dining = SceneObject.Find("Dining")!;
        var renderers = dining.GetComponentsInChildren<SpriteRenderer>();
        Assert.Contains(renderers, r => r.sceneObject.name == "Stove 1");
        // The pattern fails for a null sprite as well as for one whose picture was not bound.
        Assert.All(renderers, r => Assert.True(r.sprite is { isBound: true }, r.name));
        // Its chefs and customers: six skinned pieces each, combined into one mesh on one skeleton, hidden pieces.
        foreach (var marker in new[] { "Kitchen/Chef 1", "Kitchen/Chef 2", "Customers/Customer 1", "Customers/Customer 4" })
        {
            var combiner = dining.transform.Find(marker)!.GetComponentInChildren<SkinnedMeshCombiner>()!;
            Assert.Equal(6, combiner.meshPieces.Length);
            // The combined renderer draws the figure, so a piece left active would be drawn a
            // second time.
            Assert.All(combiner.meshPieces, p => Assert.False(p!.sceneObject.activeSelf));
            Assert.Equal(7, combiner.cachedSkinnedRenderer.boneCount);
            // The merged mesh must hold the vertices of its six pieces, with none lost and none
            // added.
            Assert.Equal(combiner.meshPieces.Sum(p => p!.sharedMesh!.vertexCount), combiner.cachedSkinnedRenderer.sharedMesh!.vertexCount);
            Assert.True(combiner.cachedSkinnedRenderer.isVisible, marker);
        }
        var ground = dining.GetComponentInChildren<TileMesh>()!;
        Assert.Equal(6048, ground.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);

        // Ticks are sent by the server without a request, so this shows the push direction works
        // before the echo tests a request and its answer.
        Assert.True(_run.StepUntil(() => SampleRun.TextAt("Hud/Events")?.StartsWith("Server tick", StringComparison.Ordinal) == true),
            "no server tick shown: " + SampleRun.TextAt("Hud/Events"));

        _run.TapOn("Hud/Echo");
        Assert.True(_run.StepUntil(() => SampleRun.TextAt("Hud/EchoResult")?.StartsWith("Echo 1 came back in", StringComparison.Ordinal) == true),
            "no echo answer: " + SampleRun.TextAt("Hud/EchoResult"));
        // The count on the server proves that the answer made the round trip and was not produced
        // by the client.
        Assert.Equal(1, _run.GameServer.EchoCount);
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task The_player_pans_zooms_and_flings_the_restaurant_and_a_tap_on_a_customer_highlights_and_names_them()
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        var host = _run.StartClient();
        // The map needs no login, so the test waits for its line of text and not for LoggedIn.
        Assert.True(_run.StepUntil(() => SceneObject.Find("MapInfo/Line") is not null), "no map line");
        var camera = Camera.main!;

        // The customers start seated: the one at the top table stays under the finger.
        var customer = SceneObject.Find("Dining/Customers/Customer 3")!;
        var look = customer.GetComponentInChildren<SkinnedMeshCombiner>()!.cachedSkinnedRenderer;
        // The tap needs screen coordinates, so the customer's world position is projected through
        // the camera; this must happen before the camera moves.
        var p = camera.WorldToScreenPoint(customer.transform.position);
        host.Tap(new Vector2(p.x, p.y));
        Assert.StartsWith("Tapped Customer 3 at (", SampleRun.TextAt("MapInfo/Line"));
        // The highlight is a tint on the material, with white meaning none.
        Assert.NotEqual(Color.white, look.material!.color);

        // A point 150 pixels away misses the customer, which must also clear the earlier
        // highlight.
        host.Tap(new Vector2(p.x, p.y + 150));
        Assert.StartsWith("Nobody at (", SampleRun.TextAt("MapInfo/Line"));
        Assert.Equal(Color.white, look.material!.color);

        // Zoomed in, a drag pans the map and a quick one coasts on.
        var size = camera.orthographicSize;
        host.Pinch(new Vector2(667, 375), 100, 400, frames: 5);
        // A smaller orthographic size shows less of the world, which means zoomed in.
        Assert.True(camera.orthographicSize < size, $"the pinch zooms in: {camera.orthographicSize} < {size}");
        var before = camera.transform.position;
        host.Fling(new Vector2(500, 300), new Vector2(900, 0), frames: 3);
        var lifted = camera.transform.position;
        // The map follows the finger, so the camera moves the opposite way.
        Assert.True(lifted.x < before.x, "dragging right moves the camera left");
        host.StepFrames(5);
        // No finger is down during these five frames, so further movement can come only from the
        // fling's momentum.
        Assert.True(camera.transform.position.x < lifted.x, "the fling coasts on");
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task A_release_on_the_content_server_changes_what_runs()
    {
        _run.PublishUpdate(2, content =>
        {
            var game = Path.Combine(content, "lua", "Game.lua");
            // Replace leaves the text as it is when the line is not found; the greeting would then
            // still name Chef and the assertion on it below would fail.
            File.WriteAllText(game, File.ReadAllText(game).Replace("local PLAYER_NAME = \"Chef\"", "local PLAYER_NAME = \"Sous-chef\""));
        });
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();

        Assert.True(_run.StepUntil(LoggedIn), "no login; connection line: " + SampleRun.TextAt(Connection) + "\n" + string.Join("\n", _run.Errors));
        Assert.EndsWith("welcome Sous-chef", SampleRun.TextAt(Connection));
        Assert.True(_run.Logged("AutoUpdateInit: update status downLoadFile"));
        // The downloaded bundle lands in the data folder's autoUpdate directory.
        Assert.True(File.Exists(Path.Combine(_run.DataFolder, "autoUpdate", "lua.ab")));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task Without_the_content_server_the_loading_screen_says_so_and_its_retry_button_starts_the_game_once_it_is_back()
    {
        // The game server is up on purpose, so the missing content server is the one cause of the
        // failure.
        _run.StartGameServer();
        _run.StartClient();

        Assert.True(_run.StepUntil(() => SceneObject.Find("Loading/Retry") != null), "no retry button: " + SampleRun.TextAt("Loading/Status"));
        Assert.Equal("Cannot reach the content server. Check the connection and try again.", SampleRun.TextAt("Loading/Status"));
        Assert.Null(SceneObject.Find("Loading/Progress"));
        Assert.Null(SceneObject.Find("Hud"));
        // The loading screen stays alive while it waits for the player.
        _run.Host!.StepFrames(30);
        Assert.NotNull(SceneObject.Find("Loading/Retry"));

        // The server has to be back before the tap, or the retry would fail again.
        await _run.StartContentServerAsync();
        _run.TapOn("Loading/Retry");
        // One frame is enough to swap the retry button for the progress bar, before any transfer
        // needs to finish.
        _run.Host!.Step();
        Assert.Null(SceneObject.Find("Loading/Retry"));
        Assert.NotNull(SceneObject.Find("Loading/Progress"));
        Assert.True(_run.StepUntil(LoggedIn), "no login after the retry; connection line: " + SampleRun.TextAt(Connection));
    }

    [Fact]
    public async Task Without_the_game_server_the_restaurant_says_it_is_unreachable_and_connects_when_it_comes_back()
    {
        await _run.StartContentServerAsync();
        _run.StartClient();

        Assert.True(_run.StepUntil(() => SampleRun.TextAt(Connection)?.StartsWith("Game server unreachable", StringComparison.Ordinal) == true),
            "no failure shown; connection line: " + SampleRun.TextAt(Connection));
        // The number and its unit are joined by a no-break space, so a plain space in the expected
        // text would not match.
        Assert.Contains("retrying in 3\u00A0s", SampleRun.TextAt(Connection));
        // Echo needs a connection, so its button stays disabled until the login.
        Assert.False(SceneObject.Find("Hud/Echo")!.GetComponent<Button>()!.interactable);

        // Nothing is tapped here: the game's own retry has to find the server.
        _run.StartGameServer();
        Assert.True(_run.StepUntil(LoggedIn), "no login once the server is up; connection line: " + SampleRun.TextAt(Connection));
        Assert.True(SceneObject.Find("Hud/Echo")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public async Task After_a_restart_the_loading_screen_runs_again_and_the_game_logs_in_with_one_restaurant()
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();
        Assert.True(_run.StepUntil(LoggedIn));
        // The id of the first session is kept to tell a new login from the old one.
        var first = Assert.Single(_run.GameServer.ClientIds);

        _run.TapOn("Hud/TopBar/Restart");
        _run.Host!.StepFrames(7);
        // The loading screen is back; how far the check got in these frames depends on the loopback transfer.
        Assert.Contains(SampleRun.TextAt("Loading/Status"),
            new[] { "Connecting to the content server", "Checking for updates", "Starting the game" });
        // LoggedIn alone could be met by a label left from before the restart. Requiring one
        // client whose id is not the first proves that the old session ended and a new one began.
        Assert.True(_run.StepUntil(() => LoggedIn() && _run.GameServer.ClientIds.Count == 1 && !_run.GameServer.ClientIds.Contains(first)),
            "no new login after the restart; connection line: " + SampleRun.TextAt(Connection));

        // Roots already destroyed are left out, so the counts cover the live objects. A second
        // Dining or Hud would mean that the restart built on top of the old game.
        var roots = SceneManager.activeScene.GetRootObjects().Where(r => !r.isDestroyed).Select(r => r.name).ToList();
        Assert.Equal(1, roots.Count(n => n == "Dining"));
        Assert.Equal(1, roots.Count(n => n == "Hud"));
        Assert.DoesNotContain("Entry Badge", roots);
        Assert.Null(SceneObject.Find("Loading/Status"));
        Assert.Empty(_run.Errors);
    }

    [Theory]
    [InlineData("the game")]
    [InlineData("the shell")]
    public async Task A_restart_draws_nothing_whose_pictures_it_has_unloaded(string restartBy)
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();
        Assert.True(_run.StepUntil(LoggedIn));
        // The menus' pictures come from bundles of their own.
        _run.TapOn("WidgetBar/Recipes");
        _run.Host!.StepFrames(3);
        _run.TapOn("WidgetBar/Shop");
        _run.Host.StepFrames(3);
        // Cleared here so that the search below sees only messages logged from the restart on.
        _run.Host.logCapture.Clear();

        var first = Assert.Single(_run.GameServer.ClientIds);
        // The game hides what it built first; the shell alone (an update, a script) leaves it to the entry module.
        if (restartBy == "the shell") GameEngine.RestartGame();
        else GameEngine.m_luaEnv!.DoString("require('Game').restart()");
        Assert.True(_run.StepUntil(() => LoggedIn() && !_run.GameServer.ClientIds.Contains(first)),
            "no new login after the restart; connection line: " + SampleRun.TextAt(Connection));
        _run.Host.StepFrames(3);

        var missing = _run.Host.logCapture.entries.Select(e => e.message).Where(m => m.Contains("is missing; not drawn", StringComparison.Ordinal)).ToList();
        // Joining the messages makes a failure list the pictures that were missing.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public async Task A_dropped_connection_is_shown_and_the_game_logs_in_again()
    {
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();
        Assert.True(_run.StepUntil(LoggedIn));

        var id = Assert.Single(_run.GameServer.ClientIds);
        Assert.True(await _run.GameServer.DropClientAsync(id));
        // The text in brackets sets a lost connection apart from a server that was never reached.
        Assert.True(_run.StepUntil(() => SampleRun.TextAt(Connection)?.StartsWith("Game server unreachable (disconnected", StringComparison.Ordinal) == true),
            "no disconnect shown; connection line: " + SampleRun.TextAt(Connection));
        // The line has just read unreachable, so LoggedIn can turn true again only through a new
        // login.
        Assert.True(_run.StepUntil(LoggedIn), "no new login; connection line: " + SampleRun.TextAt(Connection));
        Assert.DoesNotContain(id, _run.GameServer.ClientIds);
    }

    [Theory]
    [InlineData("isCloseServer", "Closed for the night, back at nine", "Closed for the night, back at nine", null)]
    [InlineData("isCloseServer", "", "The game server is closed.", null)]
    [InlineData("maintenanceTimeStamp", "", "The game is under maintenance. Please come back later.", "Back at 2026-01-01 00:00 UTC")]
    [InlineData("minEngineVersion", "", "A new version of the game is needed. Please update it from the store.",
        "Store: https://play.google.com/store/apps/details?id=org.brigade.sample")]
    public async Task What_the_gateway_record_says_is_shown_on_the_loading_screen_with_a_retry(string field, string tip, string shown, string? detail)
    {
        // The record is edited on disk before the server starts, so the client's first request
        // already gets the changed version.
        var file = Path.Combine(_run.ServerFolder, ServerGateInfo.FileName);
        var gateway = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        switch (field)
        {
            case "isCloseServer":
                gateway["GooglePlay"]!["isCloseServer"] = 1;
                // An empty tip makes the loading screen fall back to its own sentence, as the
                // second case expects.
                gateway["GooglePlay"]!["closeServerTip"] = tip;
                break;
            case "maintenanceTimeStamp":
                // In Unix seconds this is 2026-01-01 00:00 UTC, the time the detail line has to
                // show.
                gateway["maintenanceTimeStamp"] = 1767225600;
                break;
            case "minEngineVersion":
                // The value only has to lie above the version of the running engine, so that the
                // client counts as too old.
                gateway["GooglePlay"]!["minEngineVersion"] = 99000000;
                break;
        }
        File.WriteAllText(file, gateway.ToJsonString());
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();

        Assert.True(_run.StepUntil(() => SceneObject.Find("Loading/Retry") != null), "no retry button: " + SampleRun.TextAt("Loading/Status"));
        Assert.Equal(shown, SampleRun.TextAt("Loading/Status"));
        // The second line: the store page to update from, or when the maintenance ends; none otherwise.
        if (detail == null) Assert.Null(SceneObject.Find("Loading/Detail"));
        else Assert.Equal(detail, SampleRun.TextAt("Loading/Detail"));
        Assert.Null(SceneObject.Find("Hud"));
        // The game server is running, so an empty client list shows that the gate stopped the
        // client before it connected.
        Assert.Empty(_run.GameServer.ClientIds);
    }

    [Fact]
    public async Task A_game_module_that_fails_to_load_keeps_the_loading_screen_with_a_message_and_a_retry()
    {
        // The release downloads normally and fails only when its Lua module is run.
        _run.PublishUpdate(2, content => File.WriteAllText(Path.Combine(content, "lua", "Game.lua"), "error('broken release')"));
        await _run.StartContentServerAsync();
        _run.StartGameServer();
        _run.StartClient();

        Assert.True(_run.StepUntil(() => SceneObject.Find("Loading/Retry") != null), "no retry button: " + SampleRun.TextAt("Loading/Status"));
        Assert.Equal("The game could not start. Please try again.", SampleRun.TextAt("Loading/Status"));
        // The player gets a general message, while the cause from the script must still reach the
        // error log.
        Assert.Contains(_run.Errors, e => e.Contains("broken release"));
        Assert.Null(SceneObject.Find("Hud"));
    }
}
