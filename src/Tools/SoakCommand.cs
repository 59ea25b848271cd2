/*
 * Plays the packed sample game headless in this process against two loopback servers, and measures
 * whether memory, handles or frame time grow. Run works in a temporary folder and in a fixed
 * order: the servers start first because LayOut writes their addresses into the packed files, then
 * Play runs the game and returns the records that Csv, Svg and Summary turn into results. Play is
 * one loop on the calling thread, paced by a wall clock, that sends input, restarts the game,
 * calls Publish once at half time and takes a record when one is due. The game itself is reached
 * through static state (GameEngine, SceneManager), which the measuring helpers read between
 * frames.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Brigade.Shell;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade soak [--sample DIR] [--minutes N] [--sample-seconds S] [--restart-seconds R] [--out DIR]</c>: packs
/// the sample game as run.sh does and plays it headless for a while, with its own content server and game
/// server on loopback: map drags, pinches and flings, taps on the game's buttons, the recipe book's list scrolled
/// and the shop's pages dragged, a restart every minute and a
/// new release published halfway (picked up by the next restart). Every few seconds it records the managed
/// heap and the Lua heap (live objects, each after a full collection), the process's resident memory, its open
/// file handles and the frame time, and writes them as <c>soak.csv</c> and a plot <c>soak.svg</c>.
/// </summary>
internal static class SoakCommand
{
    public static Command Create()
    {
        // The defaults "sample" and "build" are relative, so they resolve against the folder the
        // command is started from.
        var sampleFolder = new Option<DirectoryInfo>("--sample") { Description = "the sample game's folder (app/, lua/entry/, content/)", DefaultValueFactory = _ => new DirectoryInfo("sample") };
        var minutes = new Option<double>("--minutes") { Description = "how long to play", DefaultValueFactory = _ => 20 };
        var sample = new Option<double>("--sample-seconds") { Description = "seconds between two records", DefaultValueFactory = _ => 5 };
        var restart = new Option<double>("--restart-seconds") { Description = "seconds between two restarts of the game", DefaultValueFactory = _ => 60 };
        var census = new Option<bool>("--census") { Description = "also print, at every record, the scene's components by kind that changed in number since the last one" };
        var output = new Option<DirectoryInfo>("--out") { Description = "where soak.csv and soak.svg go", DefaultValueFactory = _ => new DirectoryInfo("build") };
        var command = new Command("soak", "Play the sample game headless for a while with scripted input and record its memory, handles and frame time");
        foreach (var option in new Option[] { sampleFolder, minutes, sample, restart, output, census }) command.Options.Add(option);
        // This action is synchronous, so the signal handler in Program leaves Ctrl+C and SIGTERM
        // at their default: they end the process at once instead of arriving as cancellation.
        command.SetAction(parse => Run(parse.GetValue(sampleFolder)!.FullName, parse.GetValue(minutes), parse.GetValue(sample),
            parse.GetValue(restart), parse.GetValue(output)!.FullName, parse.InvocationConfiguration.Output, parse.GetValue(census)));
        return command;
    }

    /// <summary>
    /// One row of the results. The time is in seconds since the play loop's clock started; frameMs
    /// and frameMaxMs are the mean and the peak since the previous record, not since the start.
    /// </summary>
    internal sealed record Record(double seconds, double managedMb, double luaKb, double rssMb, int handles, double frameMs, double frameMaxMs,
        int sceneObjects = 0, int luaHeld = 0);

    /// <summary>
    /// Returns 0 once the results are written. Failures leave as exceptions, after the temporary
    /// folder has been cleaned up.
    /// </summary>
    internal static int Run(string sampleFolder, double minutes, double sampleSeconds, double restartSeconds, string outFolder, TextWriter output,
        bool census = false)
    {
        // The connection library, where the repository's build puts it, unless the environment names a folder.
        var built = Path.GetFullPath(Path.Combine(sampleFolder, "..", "build", "native"));
        // An empty variable counts as unset. The value is set for the whole process and stays set
        // after the run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NetworkLibrary.EnvironmentVariable)) && Directory.Exists(built))
            Environment.SetEnvironmentVariable(NetworkLibrary.EnvironmentVariable, built);
        var work = Directory.CreateTempSubdirectory("brigade-soak-").FullName;
        try
        {
            var app = Path.Combine(work, "app");
            var serverFolder = Path.Combine(work, "server");
            Directory.CreateDirectory(serverFolder);
            var game = GameServer.Start(new GameServerOptions { Port = 0, TickInterval = TimeSpan.FromMilliseconds(500) }, TextWriter.Null);
            // Port 0 takes any free port, so the address is known only once the server is up. It
            // can start on an empty folder because files are looked up at each request, and LayOut
            // fills the folder next.
            var contentServer = ContentServer.StartAsync(serverFolder, IPAddress.Loopback, 0, TextWriter.Null).GetAwaiter().GetResult();
            LayOut(sampleFolder, app, serverFolder, contentServer.Address.ToString().TrimEnd('/'), game.Port);
            var records = Play(app, Path.Combine(work, "data"), serverFolder, Path.Combine(sampleFolder, "content"), work, minutes, sampleSeconds, restartSeconds, output,
                census);
            contentServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            game.DisposeAsync().AsTask().GetAwaiter().GetResult();

            // The results are written only after play has ended, so a run that throws leaves no
            // new files here.
            Directory.CreateDirectory(outFolder);
            File.WriteAllText(Path.Combine(outFolder, "soak.csv"), Csv(records));
            File.WriteAllText(Path.Combine(outFolder, "soak.svg"), Svg(records));
            output.WriteLine("wrote " + Path.Combine(outFolder, "soak.csv") + " and soak.svg");
            output.WriteLine(Summary(records));
            return 0;
        }
        finally
        {
            try
            {
                // Cleanup is best effort: an IOException here leaves the folder behind rather than
                // replacing the run's result or the exception already on its way.
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The sample packed as run.sh packs it (release 1, unsigned), pointing at the soak's own servers.</summary>
    private static void LayOut(string sample, string app, string serverFolder, string contentUrl, int gamePort)
    {
        Copy(Path.Combine(sample, "app"), app);
        // Changes the copy, never the sample's own settings, so Copy has to come first.
        SetJson(Path.Combine(app, AppSettings.FileName), "contentServerUrl", contentUrl);
        var entry = Path.Combine(app, "StreamingAssets", "entry");
        Directory.CreateDirectory(entry);
        // The key is read from the settings just copied. It is wanted for the loop below only, so
        // the finally resets it even when a source cannot be read or encrypted.
        LuaCrypt.SetKey(AppSettings.Load(app).GetString(LuaCrypt.KeySetting));
        try
        {
            foreach (var source in Directory.GetFiles(Path.Combine(sample, "lua", "entry"), "*.lua"))
            {
                // The name keeps its stem and changes its extension: Main.lua becomes Main.bytes.
                File.WriteAllText(Path.Combine(entry, Path.GetFileNameWithoutExtension(source) + ".bytes"), LuaCrypt.LuaEncrypt(File.ReadAllText(source, Encoding.UTF8)));
            }
        }
        finally
        {
            LuaCrypt.Reset();
        }
        new ContentPacker(Path.Combine(sample, "content"), app, serverFolder, 1).Run();
        // This must follow the packer: the server folder is empty until then, and SetJson needs an
        // existing file that already holds the key.
        SetJson(Path.Combine(serverFolder, ServerGateInfo.FileName), "gameServerAddress", "127.0.0.1:" + gamePort);
    }

    /// <summary>
    /// Plays until the given minutes of wall time have passed and returns the records in time
    /// order. The clock decides when to restart, publish and record; the count of loop passes
    /// decides which gesture is played.
    /// </summary>
    private static List<Record> Play(string app, string data, string serverFolder, string content, string work, double minutes,
        double sampleSeconds, double restartSeconds, TextWriter output, bool census)
    {
        // The counts of the previous record. Empty at first, so the first census lists every kind
        // with its full number.
        var lastKinds = new Dictionary<string, int>(StringComparer.Ordinal);
        var records = new List<Record>();
        using var host = new HeadlessHost(1334, 750, app, data);
        if (!SceneManager.LoadScene(0)) throw new InvalidOperationException("the application has no scene to start");
        var clock = Stopwatch.StartNew();
        var total = TimeSpan.FromMinutes(minutes).TotalSeconds;
        // The first record is due at once, while the first restart waits a whole interval.
        var nextRecord = 0.0;
        var nextRestart = restartSeconds;
        var published = false;
        const float delta = 1f / 60f;
        var frames = 0L;
        double frameSum = 0, frameMax = 0;
        var frameCount = 0;
        // The fixed seed gives the same sequence of random offsets in each run, which keeps runs
        // comparable.
        var random = new Random(7);
        // The middle of the 1334 by 750 screen created above.
        var centre = new Vector2(667, 375);
        int errors = 0, warnings = 0;
        // Messages by their first line with the number of times seen, summed over the whole run
        // and printed at its end.
        var distinct = new Dictionary<string, int>(StringComparer.Ordinal);
        var distinctWarnings = new Dictionary<string, int>(StringComparer.Ordinal);
        while (clock.Elapsed.TotalSeconds < total)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (!published && now >= total / 2)
            {
                // A new release arrives: the next restart's check downloads it.
                published = true;
                // The flag is already set, so a release that fails to pack is not tried again on
                // the next pass.
                try
                {
                    Publish(app, serverFolder, content, work, output);
                }
                catch (PackException ex)
                {
                    // The soak goes on without the update; the run's output says why it had none.
                    output.WriteLine("the new release could not be packed: " + ex.Message);
                }
            }
            if (now >= nextRestart)
            {
                // Adding the interval to the due time, not to the current time, keeps the schedule
                // from drifting: with 60 s the restarts are due at 60, 120 and 180 even when one
                // is noticed late.
                nextRestart += restartSeconds;
                GameEngine.RestartGame();
            }

            // A whole gesture call is timed as one pass, so its full duration goes into the mean
            // and the maximum.
            var started = Stopwatch.GetTimestamp();
            // One scripted gesture every second, otherwise a plain frame.
            switch (frames % 60 == 0 ? (int)(frames / 60 % 10) : -1)
            {
                // Pass 420 gives 420 / 60 % 10 = 7, and pass 421 gives -1, a plain step. The ten
                // gestures therefore come round every 600 passes. Their order matters: 7 scrolls
                // the book that 6 taps open, and 9 drags in the shop that 8 taps open.
                case 0: host.Drag(centre, centre + new Vector2(random.Next(-300, 300), random.Next(-200, 200)), frames: 8); break;
                case 1: host.Pinch(centre, 200, 200 + random.Next(-120, 160), frames: 8); break;
                case 2: host.Fling(centre, new Vector2(random.Next(-1500, 1500), random.Next(-900, 900))); break;
                case 3: Tap(host, "Hud/Echo"); break;
                case 4: Tap(host, "CoinPanel/Panel/Collect"); break;
                case 5: host.Tap(centre + new Vector2(random.Next(-400, 400), random.Next(-250, 250))); break;
                // The menus: the recipe book (its list scrolled both ways) and the shop (its pages dragged).
                case 6: Tap(host, "WidgetBar/Recipes"); break;
                case 7:
                    host.Drag(new Vector2(667, 200), new Vector2(667, 500), frames: 4);
                    host.Drag(new Vector2(667, 500), new Vector2(667, 200), frames: 4);
                    break;
                case 8: Tap(host, "WidgetBar/Shop"); break;
                case 9: host.Drag(new Vector2(860, 420), new Vector2(520, 420), frames: 6); break;
                default: host.Step(delta); break;
            }
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            frameSum += ms;
            frameMax = System.Math.Max(frameMax, ms);
            // Counted before the record below is built, so its division by frameCount never meets
            // zero.
            frameCount++;
            frames++;

            // During a restart's frames there is no Lua side to measure: the record waits for the rebuilt one.
            if (now >= nextRecord && GameEngine.m_luaEnv is not null)
            {
                // Advances by one interval only, so records that fell due while there was no Lua
                // side are made up on the following passes.
                nextRecord += sampleSeconds;
                // The forced collections come after the pass was timed, so their cost does not
                // enter the frame times. Dividing by 1048576 turns bytes into MB.
                var managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                var luaKb = LuaHeapKb();
                // The walk runs even without the census option, because the record needs its
                // object count.
                var kinds = CountSceneComponents(out var sceneObjects);
                var record = new Record(now, managed, luaKb, RssMb(), Handles(), frameSum / frameCount, frameMax, sceneObjects,
                    GameEngine.m_luaEnv?.Objects.Count ?? 0);
                records.Add(record);
                frameSum = frameMax = 0;
                frameCount = 0;
                foreach (var e in host.logCapture.entries.Where(e => e.level >= LogLevel.Warning))
                {
                    var error = e.level >= LogLevel.Error;
                    if (error) errors++;
                    else warnings++;
                    // The rest of a message, such as a stack trace, can differ between
                    // occurrences; the first line alone groups them.
                    var first = e.message.Split('\n')[0];
                    var counts = error ? distinct : distinctWarnings;
                    counts[first] = counts.GetValueOrDefault(first) + 1;
                }
                if (census)
                {
                    // Kinds whose number differs, then kinds that vanished, entered as 0. A kind
                    // going from 12 to 15 prints "15 (+3)", and one that had 4 and is gone prints
                    // "0 (-4)".
                    var changed = kinds.Where(k => lastKinds.GetValueOrDefault(k.Key) != k.Value)
                        .Concat(lastKinds.Where(k => !kinds.ContainsKey(k.Key)).Select(k => KeyValuePair.Create(k.Key, 0)))
                        .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value} ({k.Value - lastKinds.GetValueOrDefault(k.Key):+0;-0;0})"));
                    var gc = GC.GetGCMemoryInfo();
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "        GC committed {0:0.0} MB, fragmented {1:0.0} MB; changed: {2}",
                        gc.TotalCommittedBytes / 1048576.0, gc.FragmentedBytes / 1048576.0, string.Join(", ", changed)));
                    // Must stay after the line is written: the query above is evaluated lazily,
                    // inside string.Join, and reads lastKinds at that moment. Replaced earlier,
                    // every difference would come out as 0.
                    lastKinds = kinds;
                }
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:0}s managed {1:0.0} MB, Lua {2:0} KB, RSS {3:0} MB, {4} handles, frame {5:0.00} ms (max {6:0.0}), {7} scene objects, {8} objects held by scripts, {9} errors and {10} warnings so far",
                    record.seconds, record.managedMb, record.luaKb, record.rssMb, record.handles, record.frameMs, record.frameMaxMs, record.sceneObjects,
                    record.luaHeld, errors, warnings));
                // The capture keeps every line: forget them so the soak does not measure its own log.
                host.logCapture.Clear();
            }
            // Holds the loop to 60 passes a second: after 600 passes, worth 10 s, at 9.6 s on the
            // clock it sleeps 0.4 s. When the loop is behind it does not sleep until it has caught
            // up.
            var ahead = frames * delta - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        foreach (var (message, count) in distinct.OrderByDescending(d => d.Value)) output.WriteLine($"error ×{count}: {message}");
        foreach (var (message, count) in distinctWarnings.OrderByDescending(d => d.Value)) output.WriteLine($"warning ×{count}: {message}");
        return records;
    }

    /// <summary>The loaded scenes' objects (active or not), and their components counted by kind.</summary>
    private static Dictionary<string, int> CountSceneComponents(out int objects)
    {
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        // A local function cannot capture an out parameter, so Visit counts in this local and the
        // result is copied at the end.
        var count = 0;
        void Visit(Transform t)
        {
            count++;
            foreach (var component in t.sceneObject.GetComponents<Component>())
            {
                // The short type name is the key, so types of the same name in different
                // namespaces are counted together.
                var name = component.GetType().Name;
                kinds[name] = kinds.GetValueOrDefault(name) + 1;
            }
            foreach (Transform child in t) Visit(child);
        }
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.GetRootObjects()) Visit(root.transform);
        }
        objects = count;
        return kinds;
    }

    private static void Tap(HeadlessHost host, string path)
    {
        // A path that finds nothing, or something without a RectTransform, still plays one frame,
        // so the game moves on during this pass.
        if (SceneObject.Find(path)?.transform is not RectTransform rect)
        {
            host.Step();
            return;
        }
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // The point halfway between corners 0 and 2: (100, 40) and (300, 100) give a tap at (200,
        // 70).
        host.Tap(((Vector2)corners[0] + (Vector2)corners[2]) / 2);
    }

    private static void Publish(string app, string serverFolder, string content, string work, TextWriter output)
    {
        // Works on a copy, so the sample's own content stays unchanged.
        var copy = Path.Combine(work, "content-next");
        Copy(content, copy);
        var game = Path.Combine(copy, "lua", "Game.lua");
        // The added line is a Lua comment: it changes the file's bytes, and so the release, but
        // not what the script does.
        if (File.Exists(game)) File.AppendAllText(game, "\n-- soak release\n");
        // The packer gets an app folder of its own, holding only the settings, instead of the one
        // the game is running from.
        var scratch = Path.Combine(work, "release-app");
        Directory.CreateDirectory(scratch);
        File.Copy(Path.Combine(app, AppSettings.FileName), Path.Combine(scratch, AppSettings.FileName), true);
        // One above the highest numbered folder: 1 gives release 2. Names that are not numbers
        // count as 0, and with no folders at all the default of 1 also gives 2.
        var version = Directory.GetDirectories(Path.Combine(serverFolder, "Android"))
            .Select(d => int.TryParse(Path.GetFileName(d), out var n) ? n : 0).DefaultIfEmpty(1).Max() + 1;
        new ContentPacker(copy, scratch, serverFolder, version).Run();
        output.WriteLine($"published release {version}");
    }

    /// <summary>
    /// Runs a full Lua collection first, so the count in KB covers live objects only. With no Lua
    /// side, a script error or a result that is not a double it returns 0, and the record is still
    /// made.
    /// </summary>
    private static double LuaHeapKb()
    {
        try
        {
            return GameEngine.m_luaEnv?.DoString("collectgarbage('collect') return collectgarbage('count')").FirstOrDefault() is double kb ? kb : 0;
        }
        catch (LuaException)
        {
            return 0;
        }
    }

    private static double RssMb()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The line reads like "VmRSS: 204800 kB"; the second piece is the number, and 204800 /
        // 1024 gives 200 MB.
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>
    /// Linux lists one entry per open descriptor, including the one used for this listing, a
    /// constant that does not affect the trend. Without that folder the count is 0.
    /// </summary>
    private static int Handles() => Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;

    /// <summary>
    /// Copies files at any depth and overwrites existing ones. Folders are made only as files need
    /// them, so empty ones are not carried over.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    // The settings carry comments: the one value is replaced where it stands, the rest kept as written.
    private static void SetJson(string file, string key, string value)
    {
        var text = File.ReadAllText(file);
        // Matches the quoted key, a colon, optional spaces and a quoted string, so numbers and
        // other kinds of value are not found. The new value goes in unescaped and as a regex
        // replacement, where $ has a meaning; callers pass plain addresses.
        var pattern = new System.Text.RegularExpressions.Regex("\"" + System.Text.RegularExpressions.Regex.Escape(key) + "\": *\"[^\"]*\"");
        // Stops here rather than let the game start with an address that does not lead to the
        // soak's servers.
        if (!pattern.IsMatch(text)) throw new InvalidOperationException(file + " has no \"" + key + "\" to set");
        File.WriteAllText(file, pattern.Replace(text, "\"" + key + "\": \"" + value + "\""));
    }

    internal static string Csv(IEnumerable<Record> records)
    {
        // The names must stay in the order of the values written below. Those are formatted with
        // the invariant culture, since a decimal comma would split a number into two columns.
        var text = new StringBuilder("seconds,managed_mb,lua_kb,rss_mb,open_handles,frame_ms_mean,frame_ms_max,scene_objects,script_held_objects\n");
        foreach (var r in records)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{r.seconds:0.0},{r.managedMb:0.00},{r.luaKb:0.0},{r.rssMb:0.0},{r.handles},{r.frameMs:0.000},{r.frameMaxMs:0.00},{r.sceneObjects},{r.luaHeld}"));
        return text.ToString();
    }

    /// <summary>
    /// Each series as a polyline in a panel of its own, scaled from zero to its maximum, with the means of the first
    /// and the last third as dashed lines. The first record (taken in the start-up frame, before the game has
    /// loaded) is left out, as it is of the thirds' means.
    /// </summary>
    internal static string Svg(IReadOnlyList<Record> all)
    {
        // With two records or fewer the first is kept, so that there is something to draw.
        IReadOnlyList<Record> records = all.Count > 2 ? all.Skip(1).ToList() : all;
        (string Name, Func<Record, double> Value)[] series =
        [
            ("managed heap (MB)", r => r.managedMb), ("Lua heap (KB)", r => r.luaKb), ("RSS (MB)", r => r.rssMb),
            ("open handles", r => r.handles), ("frame time, mean (ms)", r => r.frameMs), ("scene objects", r => r.sceneObjects),
            ("objects held by scripts", r => r.luaHeld),
        ];
        const int width = 720, panel = 120, margin = 50;
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width + 2 * margin}\" height=\"{series.Length * (panel + 30) + 30}\" font-family=\"sans-serif\" font-size=\"12\">"));
        text.AppendLine("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>");
        // The last record's time marks the right edge; at least 1, so that a very short run does
        // not divide by zero.
        var end = records.Count > 0 ? System.Math.Max(records[^1].seconds, 1) : 1;
        // Below six records there are no thirds and no mean lines, the same limit as in Summary.
        var third = all.Count >= 6 ? all.Count / 3 : 0;
        for (var i = 0; i < series.Length; i++)
        {
            // Each panel takes 150 pixels, 120 for the plot and 30 for its title, so the tops are
            // at 20, 170, 320 and so on.
            var top = 20 + i * (panel + 30);
            var values = records.Select(series[i].Value).ToArray();
            // The tiny floor avoids dividing by zero for a series that is all zeros. The factor
            // leaves headroom: a peak of 200 gives a scale of 220 and is drawn about 11 pixels
            // below the frame's top.
            var max = values.Length > 0 ? System.Math.Max(values.Max(), 1e-9) * 1.1 : 1;
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"<text x=\"{margin}\" y=\"{top - 4}\">{series[i].Name}: 0–{max:0.##}, over {end:0} s</text>"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"<rect x=\"{margin}\" y=\"{top}\" width=\"{width}\" height=\"{panel}\" fill=\"none\" stroke=\"#999\"/>"));
            // SVG's y axis points down, so values are subtracted from the panel's bottom edge. A
            // record at half the time lands at x = 50 + 360 = 410.
            var points = string.Join(" ", records.Select(r => string.Create(CultureInfo.InvariantCulture,
                $"{margin + r.seconds / end * width:0.0},{top + panel - series[i].Value(r) / max * panel:0.0}")));
            text.AppendLine($"<polyline fill=\"none\" stroke=\"#c33\" stroke-width=\"1.5\" points=\"{points}\"/>");
            if (third > 0)
            {
                var value = series[i].Value;
                // Taken from the full list, not the shortened one, so the thirds are the same as
                // in Summary. With 240 records they are indexes 1 to 80 and 160 to 239.
                foreach (var part in new[] { all.Skip(1).Take(third).ToList(), all.TakeLast(third).ToList() })
                {
                    var mean = part.Average(value);
                    var y = top + panel - mean / max * panel;
                    // The dashed line spans just the time of the records it averages, from the
                    // first to the last of its third.
                    text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                        $"<line x1=\"{margin + part[0].seconds / end * width:0.0}\" x2=\"{margin + part[^1].seconds / end * width:0.0}\" y1=\"{y:0.0}\" y2=\"{y:0.0}\" stroke=\"#36c\" stroke-dasharray=\"6 4\"/>"));
                    text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                        $"<text x=\"{margin + part[0].seconds / end * width + 4:0.0}\" y=\"{y - 3:0.0}\" fill=\"#36c\">{mean:0.##}</text>"));
                }
            }
        }
        text.AppendLine("</svg>");
        return text.ToString();
    }

    /// <summary>First and last third compared: how much each series grew over the run.</summary>
    internal static string Summary(IReadOnlyList<Record> records)
    {
        // From six records on, a third holds at least two, so the averages below never run on an
        // empty sequence.
        if (records.Count < 6) return "too few records for a trend";
        var third = records.Count / 3;
        string Grow(string name, Func<Record, double> value)
        {
            // Skips the start-up record: with seven records, a third is 2 and the means cover
            // indexes 1 to 2 and 5 to 6.
            var first = records.Skip(1).Take(third).Average(value);
            var last = records.TakeLast(third).Average(value);
            return string.Create(CultureInfo.InvariantCulture, $"{name} {first:0.0} → {last:0.0}");
        }
        return "first third → last third (means): " + string.Join("; ", Grow("managed MB", r => r.managedMb), Grow("Lua KB", r => r.luaKb),
            Grow("RSS MB", r => r.rssMb), Grow("handles", r => r.handles), Grow("frame ms", r => r.frameMs),
            Grow("scene objects", r => r.sceneObjects), Grow("held by scripts", r => r.luaHeld));
    }
}
