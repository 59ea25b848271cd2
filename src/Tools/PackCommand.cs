/*
 * Turns the command line into one ContentPacker run and reports how it went. Create declares the
 * arguments and options, and its action passes the parsed values, as full paths, to Run. Run reads
 * the optional signing key, attaches a progress callback to the packer, runs it, and prints a
 * table of the bundles with a closing line. Progress and summary go to the output writer and
 * failures to the error writer, and the int returned is the exit code: 0 for success, 1 for a
 * reported failure.
 */
using System.CommandLine;
using Spectre.Console;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade pack &lt;content&gt; --app &lt;dir&gt; [--server &lt;dir&gt; --resource-version N] [--android]</c>:
/// packs a content folder into bundles, the manifest and the encrypted entry module in the application's
/// streaming assets and, with <c>--server</c>, into a content server folder (<c>entrance.json</c>,
/// <c>Android/&lt;N&gt;/</c>). The conventions are those of <see cref="ContentPacker"/>.
/// </summary>
internal static class PackCommand
{
    /// <summary>
    /// Plain help text that nothing here parses: ContentPacker applies the rules, so a change there
    /// has to be repeated here by hand. By the folder rule, lua/ui/Name.lua lands in lua.ui.ab,
    /// while spriteatlas/Tag/ becomes spriteatlas.tag.ab.
    /// </summary>
    internal const string Conventions = """
        Content folder conventions (the folder of a file names its bundle: "/" -> ".", + ".ab", lower case;
        the asset keeps the file name without extension):
          lua/AutoUpdateInit.lua     entry module -> StreamingAssets/entry/AutoUpdateInit.bytes (encrypted)
          lua/**/Name.lua            Lua module, encrypted, in lua[.sub].ab; index "lua/luaKV" in lua.ab
          spriteatlas/Tag/*.png|jpg  sprite atlas Tag packed from the images, bundle spriteatlas.tag.ab
          **/Name.menu.json          menu template, own bundle from the whole path (a/b/Name -> a.b.name.ab)
          **/Name.mat.json           material {"shader": "UI/Gray", "color": [r,g,b,a], "texture": "image"}
          **/Name.anim.json          animation clip {"name", "wrapMode", "curves", "events"}, named by templates
          **/Name.json               template (prefab)
          **/Name.shader             shader: the name of a built-in shader
          **/Name.txt|bytes|csv      text        **/Name.png|jpg  texture
          **/Name.wav|ogg            audio clip  **/Name.ttf|otf  font
        Files and folders starting with "." are skipped; anything else stops the run with the file and the reason.
        """;

    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "content folder (its conventions follow the options)" };
        var app = new Option<DirectoryInfo>("--app") { Description = "application folder (settings.json with the Lua source key; StreamingAssets/ is written)", Required = true };
        var server = new Option<DirectoryInfo?>("--server") { Description = "content server folder to write (entrance.json, Android/<version>/)" };
        var version = new Option<int>("--resource-version") { Description = "resource version of this release (larger is newer)", DefaultValueFactory = _ => 1 };
        var android = new Option<bool>("--android") { Description = "also write the application package the Android emulation reads streaming assets from" };
        var sign = new Option<FileInfo?>("--sign") { Description = "sign the server release with this private key file (from brigade keygen); clients with its public key check it" };
        var command = new Command("pack", "Pack a content folder into bundles, manifest and encrypted Lua (conventions: brigade pack --help)");
        command.Arguments.Add(content);
        command.Options.Add(app);
        command.Options.Add(server);
        command.Options.Add(version);
        command.Options.Add(android);
        command.Options.Add(sign);
        // The action's return value becomes the exit code of the invocation. The writers come from
        // the invocation configuration, so a caller that supplies its own captures all the output.
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            // The null-forgiving marks rely on the parser: content is a mandatory argument and
            // --app is required, so the action does not run without them. The other two paths may
            // be absent and are passed on as null.
            return Run(parse.GetValue(content)!.FullName, parse.GetValue(app)!.FullName, parse.GetValue(server)?.FullName,
                parse.GetValue(version), parse.GetValue(android), config.Output, config.Error, parse.GetValue(sign)?.FullName);
        });
        return command;
    }

    internal static int Run(string content, string app, string? server, int resourceVersion, bool android, TextWriter output, TextWriter error,
        string? signingKeyFile = null)
    {
        string? signingKey = null;
        // The key is checked before the packer is even created, so a mistyped path ends with 1 and
        // no packing has started.
        if (signingKeyFile != null)
        {
            if (!File.Exists(signingKeyFile))
            {
                error.WriteLine($"error: the signing key file {signingKeyFile} does not exist (make one with brigade keygen)");
                return 1;
            }
            // Trim drops the line break that a text file often ends with, so only the key text
            // reaches the packer.
            signingKey = File.ReadAllText(signingKeyFile).Trim();
        }
        // Live progress bars redraw the terminal, so they are used only when output is the real
        // console and is not redirected. Any other writer gets plain lines without escape codes.
        var interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = interactive ? AnsiSupport.Detect : AnsiSupport.No,
            Interactive = interactive ? InteractionSupport.Yes : InteractionSupport.No,
        });
        // Written to a file or a pipe, the summary keeps every digest on one line.
        if (!interactive) console.Profile.Width = 200;
        var packer = new ContentPacker(content, app, server, resourceVersion, android) { SigningKey = signingKey };
        PackResult result;
        try
        {
            if (interactive)
            {
                // The bars exist only while the Start callback runs, so the whole pack happens
                // inside it and its result is handed back through Start.
                result = console.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                    .Start(progress =>
                    {
                        var tasks = new Dictionary<string, ProgressTask>();
                        packer.Progress = (phase, done, total, _) =>
                        {
                            // A phase gets its bar at its first report, and the total given then
                            // stays its maximum.
                            if (!tasks.TryGetValue(phase, out var task)) tasks[phase] = task = progress.AddTask(phase, maxValue: Math.Max(1, total));
                            // A phase with nothing to do has total 0; its maximum was raised to 1,
                            // so setting the value to 1 shows it as 100% instead of stuck at 0.
                            task.Value = total == 0 ? 1 : done;
                        };
                        return packer.Run();
                    });
            }
            else
            {
                string? lastPhase = null;
                packer.Progress = (phase, done, total, item) =>
                {
                    // The heading is printed when the phase differs from the previous report's, so
                    // reports of one phase must arrive together or its heading repeats.
                    if (phase != lastPhase)
                    {
                        output.WriteLine(phase + " ...");
                        lastPhase = phase;
                    }
                    // The count is taken as the items finished before this one, hence the + 1:
                    // done 0 of 12 prints [1/12]. A report with an empty item prints no item line.
                    if (item.Length > 0) output.WriteLine($"  [{done + 1}/{total}] {item}");
                };
                result = packer.Run();
            }
        }
        catch (PackException ex)
        {
            // The message already starts with the content file when there is one, so nothing needs
            // adding here.
            error.WriteLine("error: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Disk and permission failures during the run are reported like content errors; other
            // exception types pass through to the caller.
            error.WriteLine("error: " + ex.Message);
            return 1;
        }

        var table = new Table().Title($"resource version {result.ResourceVersion}");
        table.AddColumn("bundle");
        table.AddColumn("assets");
        table.AddColumn(new TableColumn("size").RightAligned());
        table.AddColumn("md5");
        table.AddColumn("depends on");
        foreach (var bundle in result.Bundles)
        {
            // Spectre parses cell strings as markup, so square brackets in a name must be escaped
            // or they would be read as style tags. The invariant culture keeps sizes the same on
            // every machine: 1234567 prints as 1,234,567 B.
            table.AddRow(Markup.Escape(bundle.Name), Markup.Escape(bundle.Kinds), bundle.Size.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " B",
                bundle.Md5, Markup.Escape(string.Join(", ", bundle.Dependencies)));
        }
        console.Write(table);
        // WriteLine prints its text literally, unlike the table cells, so the paths need no
        // escaping.
        console.WriteLine($"{result.Bundles.Count} bundles, {result.LuaModules} Lua modules" +
                          (result.EntryModule ? " + the entry module" : " (no entry module lua/AutoUpdateInit.lua)") +
                          $" -> {result.StreamingAssets}" + (result.ServerFolder != null ? " and " + result.ServerFolder : "") +
                          (signingKey != null ? " (release signed)" : ""));
        return 0;
    }
}
