/*
 * Replays one scripted tour against the sample application in two ways: as a separate process with
 * a window, judged by its printed lines and screenshot files, and in-process on a headless host,
 * judged by its collected logs. Both publish the second release, start the servers and only then
 * run the tour. Starts cuts the logged update statuses into one list per start, which is how the
 * tests tell a downloading start from a verifying one. The remaining tests feed small scripts to
 * the parser and to the player with its pointer emulator, without any application.
 */
using System.Text.RegularExpressions;
using Brigade.Platform;
using Brigade.Platform.Core;
using Brigade.Shell;
using Brigade.Testing;

namespace Brigade.Desktop.Tests;

/// <summary>
/// A player's first minute, replayed from sample/replay/tour.json: boot with a real update (release 2 of the
/// sample on the content server, release 1 in the application), the map, the "What's new" card closed, a chef
/// tapped, the chef's menu, its recipe book scrolled and closed, the menu closed, a pan, a pinch and a wheel
/// zoom, and a restart that only verifies the stored bundles.
/// </summary>
public sealed partial class SampleTourTests : IDisposable
{
    private readonly SamplePack _pack = new();

    private static string Tour => Path.Combine(SampleLayout.SampleFolder, "replay", "tour.json");

    /// <summary>
    /// These names are used twice: as PNG file names in the window test and as the end of the
    /// player's log lines in the headless one. A checkpoint renamed in the tour script has to be
    /// renamed here as well.
    /// </summary>
    private static readonly string[] Checkpoints = ["boot", "map", "chef", "menu", "recipes", "scrolled", "panned", "restarted"];

    public void Dispose()
    {
        try
        {
            // The finally block removes the pack's folder and stops its servers even when a reset
            // throws.
            ResetRegistry.ResetAll();
        }
        finally
        {
            _pack.Dispose();
        }
    }

    /// <summary>
    /// The group takes the word characters after the prefix, so the status ends at the first space
    /// or punctuation mark.
    /// </summary>
    [GeneratedRegex(@"AutoUpdateInit: update status (\w+)")]
    private static partial Regex StatusLine();

    /// <summary>The update's status reports of a run, one list per start of the Lua side (a restart begins a new one).</summary>
    private static List<List<string>> Starts(IEnumerable<string> lines)
    {
        var starts = new List<List<string>>();
        foreach (var line in lines)
        {
            if (StatusLine().Match(line) is not { Success: true } m) continue;
            var status = m.Groups[1].Value;
            // "redirectServerAddress" opens a new list. For example, redirectServerAddress,
            // downLoadFile, done, redirectServerAddress, checkFileMD5, done gives two lists of
            // three. The count check opens a list when the first status is a different one, so the
            // index from the end below always finds a list, and no list stays empty.
            if (status == "redirectServerAddress" || starts.Count == 0) starts.Add([]);
            starts[^1].Add(status);
        }
        return starts;
    }

    /// <summary>
    /// Runs the whole tour in a new process and waits for its exit code. Each call uses the same
    /// data folder, so a second call finds what the first one stored; only the screenshot folder
    /// differs. Both output streams are joined, with a line break between them so that the last
    /// line of one does not run into the first of the other.
    /// </summary>
    private (int Code, string Output) Play(string shots)
    {
        var (code, output, error) = DesktopProcess.Run(_pack.Root, "--app", _pack.AppFolder, "--data", _pack.DataFolder,
            "--scene", "start", "--mute", "--replay", Tour, "--checkpoints", shots);
        return (code, output + "\n" + error);
    }

    [WindowFact]
    public async Task In_the_window_the_tour_downloads_the_update_once_and_every_checkpoint_looks_right()
    {
        // The second release is laid into the server folder before the servers start, so the
        // application's first request can already find it.
        SampleLayout.PublishSecondRelease(_pack.AppFolder, _pack.ServerFolder, _pack.Root);
        await _pack.StartServersAsync();
        var shots = Path.Combine(_pack.Root, "checkpoints");
        var (code, output) = Play(shots);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("[Error]", output);

        var lines = output.Split('\n');
        var starts = Starts(lines);
        // The first start downloads release 2 and ends in "done"; the tour's restart only verifies what it stored.
        Assert.Equal(2, starts.Count);
        Assert.Contains("downLoadFile", starts[0]);
        Assert.Equal("done", starts[0][^1]);
        Assert.DoesNotContain("downLoadFile", starts[1]);
        Assert.Contains("checkFileMD5", starts[1]);
        Assert.Equal("done", starts[1][^1]);
        Assert.Contains(lines, l => l.Contains("AutoUpdateInit: Downloading updates (1 of ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Release: release 2 is running", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("ChefMenu: opened for Chef 1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("ChefMenu: closed by the button", StringComparison.Ordinal));

        // Every checkpoint was reached and written, and the script's pixel probes held (the host says each).
        foreach (var name in Checkpoints) Assert.True(File.Exists(Path.Combine(shots, name + ".png")), "no screenshot of " + name);
        // The count is exact: eight checkpoints are expected, but just four of their lines may end
        // in ": ok". A change to the tour script that alters how many lines end that way must
        // change this number too.
        Assert.Equal(4, lines.Count(l => l.StartsWith("replay: checkpoint ", StringComparison.Ordinal) && l.EndsWith(": ok", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("replay: finished after ", StringComparison.Ordinal));

        // What the player saw: the dining room's tiles in the map, the "What's new" card gone after its Close.
        var map = Texture2D.Load(Path.Combine(shots, "map.png"))!;
        var chef = Texture2D.Load(Path.Combine(shots, "chef.png"))!;
        Assert.Equal((1334, 750), (map.width, map.height));
        static (byte, byte, byte) At(Texture2D shot, int x, int yFromTop)
        {
            // Texture rows count from the bottom, so the y from the top is turned round: 592 in a
            // 750 pixel high shot reads row 750 - 1 - 592 = 157.
            var (r, g, b, _) = shot.GetPixelBytes(x, shot.height - 1 - yFromTop);
            return (r, g, b);
        }
        var card = At(map, 487, 592);
        Assert.True(card.Item1 > 230 && card.Item2 > 220 && card.Item3 > 190, "the card's cream at (487, 592): " + card);
        // The same pixel in the later "chef" shot must differ, which shows that the card no longer
        // covers it.
        Assert.NotEqual(card, At(chef, 487, 592));
        // The drag over the recipe grid scrolled it: the same cells show other recipes.
        var recipes = Texture2D.Load(Path.Combine(shots, "recipes.png"))!;
        var scrolled = Texture2D.Load(Path.Combine(shots, "scrolled.png"))!;
        var changed = 0;
        // Every sixth pixel is probed: 60 rows by 124 columns, 7440 probes in all. More than 500
        // must differ, about 7 %, so a few changed pixels do not pass for a scroll.
        for (var y = 240; y < 600; y += 6)
        {
            for (var x = 300; x < 1040; x += 6)
            {
                if (At(recipes, x, y) != At(scrolled, x, y)) changed++;
            }
        }
        Assert.True(changed > 500, "the recipe grid looks the same after the drag: " + changed + " probes differ");

        // A second launch on the same data folder: nothing to download, straight to the game.
        var (again, second) = Play(Path.Combine(_pack.Root, "again"));
        Assert.True(again == 0, $"exit {again}\n{second}");
        var secondStarts = Starts(second.Split('\n'));
        // Assert.All passes on an empty list, so without this check a run that logged no status at
        // all would go unnoticed.
        Assert.NotEmpty(secondStarts);
        Assert.All(secondStarts, s =>
        {
            Assert.DoesNotContain("downLoadFile", s);
            Assert.Equal("done", s[^1]);
        });
    }

    [Fact]
    public async Task Headless_on_a_smaller_screen_the_same_tour_reaches_every_checkpoint()
    {
        SampleLayout.PublishSecondRelease(_pack.AppFolder, _pack.ServerFolder, _pack.Root);
        await _pack.StartServersAsync();
        using var host = new HeadlessHost(960, 540, _pack.AppFolder, _pack.DataFolder);
        Assert.True(SceneManager.LoadScene("start"));
        var log = new List<string>();
        var player = new ReplayPlayer(InputReplay.Load(Tour), log.Add);
        var pointer = new PointerEmulator(new DesktopHost.InputTouchSink());
        var left = false;
        var started = DateTime.UtcNow;
        ReplayFrame frame;
        do
        {
            // The servers answer in real time: let a little pass between frames.
            Thread.Sleep(2);
            // The script's y counts from the top and the engine's from the bottom, so the player
            // needs the current screen height. The frame is fetched and fed to the input before
            // the host steps, so that step already sees it.
            frame = player.Next(host.defaultDeltaTime, Screen.height);
            Input.FeedMousePosition(frame.mouse.Position);
            // The button is fed only when it changes, so a press held over several frames arrives
            // as one press and one release.
            if (frame.mouse.Left != left) Input.FeedMouseButton(0, frame.mouse.Left);
            left = frame.mouse.Left;
            pointer.Update(frame.mouse);
            host.Step();
        }
        while (!frame.finished && DateTime.UtcNow - started < TimeSpan.FromSeconds(90));

        // The loop also ends after 90 s of real time, so the last frame may be unfinished. That is
        // checked first, with the latest log lines in the message, before asking whether the
        // script failed.
        Assert.True(frame.finished, "the tour did not finish in time; last lines:\n" + string.Join("\n", log.TakeLast(5)));
        Assert.True(frame.failure == null, frame.failure + "; last lines:\n" + string.Join("\n", log.TakeLast(6)) + "\n" +
            string.Join("\n", host.logCapture.entries.TakeLast(6).Select(e => e.message)));
        // This looks for a whole log entry equal to the text, not for a part of one, so an extra
        // suffix on the line would fail it.
        foreach (var name in Checkpoints) Assert.Contains("replay: checkpoint " + name, log);
        Assert.Contains(host.logCapture.entries, e => e.message == "ChefMenu: opened for Chef 1");
        Assert.Contains(host.logCapture.entries, e => e.message == "ChefMenu: closed by the button");
        var starts = Starts(host.logCapture.entries.Select(e => e.message));
        Assert.Equal(2, starts.Count);
        Assert.Contains("downLoadFile", starts[0]);
        Assert.DoesNotContain("downLoadFile", starts[1]);
        Assert.All(starts, s => Assert.Equal("done", s[^1]));
        Assert.DoesNotContain(host.logCapture.entries, e => e.level >= LogLevel.Error);
    }

    /// <summary>
    /// Each case pairs a faulty script with the start of its expected message. Steps are counted
    /// from 1: in the last case the tap is step 1 and valid, so the message must name step 2.
    /// </summary>
    [Theory]
    [InlineData("{}", "an input script is an object with a \"steps\" array")]
    [InlineData("{ \"steps\": [ { \"jump\": 1 } ] }", "step 1 has none of")]
    [InlineData("{ \"steps\": [ { \"tap\": [1] } ] }", "step 1: \"tap\" takes 2 numbers")]
    [InlineData("{ \"steps\": [ { \"at\": -1, \"tap\": [1, 2] } ] }", "step 1: \"at\" is negative")]
    [InlineData("{ \"steps\": [ { \"checkpoint\": \"../up\" } ] }", "step 1: a checkpoint's name is a plain word")]
    [InlineData("{ \"steps\": [ { \"checkpoint\": \"a\", \"probes\": [ { \"x\": 1, \"y\": 1, \"color\": \"red\" } ] } ] }", "step 1: \"red\" is no #RRGGBB colour")]
    [InlineData("{ \"steps\": [ { \"tap\": [1, 2] }, { \"wait\": \"\" } ] }", "step 2 names no scene object")]
    public void A_faulty_script_is_refused_naming_the_step(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputReplay.Parse(json));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void A_tap_is_a_press_held_for_two_frames_and_a_pinch_spreads_the_emulated_fingers_to_the_asked_distance()
    {
        var touches = new List<string>();
        var player = new ReplayPlayer(InputReplay.Parse("""
            { "steps": [ { "at": 0.1, "tap": [100, 50] }, { "pinch": [400, 300], "spread": 180, "seconds": 0.1 } ] }
            """), _ => { });
        var pointer = new PointerEmulator(new Recorder(touches));
        var frames = new List<MouseState>();
        // Forty frames of 0.05 s, 2 s in all, bound the loop in case the player never reports its
        // end. The finishing frame is not recorded.
        for (var i = 0; i < 40; i++)
        {
            var f = player.Next(0.05f, 600);
            if (f.finished) break;
            frames.Add(f.mouse);
            pointer.Update(f.mouse);
        }
        // Two idle frames until 0.1 s, then down, down, up at (100, 600 - 50) in engine points.
        Assert.Equal([false, false, true, true, false], frames.Take(5).Select(m => m.Left));
        Assert.Equal(new Vector2(100, 550), frames[2].Position);
        // The tap's second held frame leaves no "move" between begin and end, since the position
        // has not changed.
        Assert.Equal(["begin 0 (100, 550)", "end 0 (100, 550)"], touches.Take(2));
        // The pinch: both fingers down around (400, 300), moved until they stand 180 pixels apart, lifted.
        var ends = touches.Where(t => t.StartsWith("end", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Equal(2, ends.Count);
        // The last two moves hold the final position of each finger, and the distance between them
        // is compared to two decimals.
        var last = touches.Where(t => t.StartsWith("move", StringComparison.Ordinal)).TakeLast(2).Select(Point).ToList();
        Assert.Equal(180f, Vector2.Distance(last[0], last[1]), 2);
    }

    /// <summary>
    /// Reads back the position that Recorder wrote: "move 0 (310, 300)" is cut to "310, 300", split
    /// at the comma and space, and becomes (310, 300).
    /// </summary>
    private static Vector2 Point(string touch)
    {
        var inner = touch[(touch.IndexOf('(') + 1)..touch.IndexOf(')')].Split(", ");
        return new Vector2(float.Parse(inner[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(inner[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Turns the emulator's calls into text lines in the caller's list, so a test can compare kind,
    /// finger, position and order at once.
    /// </summary>
    private sealed class Recorder(List<string> touches) : ITouchSink
    {
        /// <summary>
        /// The invariant culture keeps the decimal sign a point; a decimal comma would be confused
        /// with the separator that Point splits at. At most two decimals are written, and whole
        /// numbers have none.
        /// </summary>
        private static string P(Vector2 p) => "(" + p.x.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ", " + p.y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ")";
        public void Begin(int finger, Vector2 position) => touches.Add("begin " + finger + " " + P(position));
        public void Move(int finger, Vector2 position) => touches.Add("move " + finger + " " + P(position));
        public void End(int finger, Vector2 position) => touches.Add("end " + finger + " " + P(position));
    }
}
