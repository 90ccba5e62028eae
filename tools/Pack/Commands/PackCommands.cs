/*
 * Maps command-line arguments onto the builder, key generator, verifier and tree comparison, and
 * turns their outcome into console text and an exit code. Create gathers the subcommands; each
 * factory declares its options and stores an action, which reads the values back through those
 * same option objects once the command is invoked. The actions go through Run, which turns an
 * exception into one red message and a code. Commands share no state, and text from paths or
 * messages passes through ConsoleText.Plain before it meets markup.
 */
using System.CommandLine;
using Engine;
using NV;
using Spectre.Console;

namespace Pack;

/// <summary>
/// The commands of nv-pack: build, keygen, verify and diff. Each returns 0 on success, 1 with a
/// clear message when its inputs are faulty, and 2 when an option is refused.
/// </summary>
internal static class PackCommands
{
    public static RootCommand Create()
    {
        var root = new RootCommand("nv-pack: builds a game folder into packaged and release trees of .pack bundles");
        root.Subcommands.Add(Build());
        root.Subcommands.Add(Keygen());
        root.Subcommands.Add(Verify());
        root.Subcommands.Add(Diff());
        return root;
    }

    /// <summary>
    /// Key options left out stay null in BuildOptions; DevelopmentKeys.Resolve then takes the
    /// per-user key for whichever one is missing.
    /// </summary>
    private static Command Build()
    {
        var game = new Option<string>("--game") { Description = "the game's source folder (with game.json)", Required = true };
        var version = new Option<string>("--version") { Description = "the resource version, major.minor.revision", Required = true };
        var output = new Option<string>("--out") { Description = "the output folder; replaced when the build succeeds", Required = true };
        var secretKey = new Option<string?>("--secret-key") { Description = "file with the base64 32-byte key secured bundles are ciphered with" };
        var signKey = new Option<string?>("--sign-key") { Description = "PEM file with the P-256 private key version lists are signed with" };
        var languages = new Option<string?>("--package-languages") { Description = "comma-separated languages shipped in the package (default: game.json)" };
        var previous = new Option<string?>("--previous") { Description = "the output of an earlier build whose unchanged bundles are re-used" };
        var platform = PlatformOption("the platform folder the trees are built for");
        var command = new Command("build", "build the game's bundles, version files and trees") { game, version, output, secretKey, signKey, languages, previous, platform };
        command.SetAction(parse => Run(() =>
        {
            // Required options are missing only in a parse error, which keeps this action from
            // running, hence the "!". For the languages, "de, en,,fr" gives de, en and fr; an
            // omitted option stays null, while "," alone gives an empty array.
            var options = new BuildOptions(parse.GetValue(game)!, parse.GetValue(version)!, parse.GetValue(output)!)
            {
                SecretKeyFile = parse.GetValue(secretKey),
                SignKeyFile = parse.GetValue(signKey),
                PackageLanguages = parse.GetValue(languages)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                Previous = parse.GetValue(previous),
                Platform = parse.GetValue(platform)!,
            };
            // Carries the result out of the progress callback. If Build throws, the exception
            // leaves Start too, so Summarize is never reached with null.
            BuildReport? report = null;
            var started = System.Diagnostics.Stopwatch.StartNew();
            // The build runs inside the callback because ConsoleProgress adds its tasks to a
            // context that lives only as long as Start. AutoClear(false) leaves the finished bars
            // above the summary.
            AnsiConsole.Progress().AutoClear(false).Start(context => report = new Builder(options, new ConsoleProgress(context), Console.Out).Build());
            Summarize(report!, started.Elapsed);
        }));
        return command;
    }

    /// <summary>
    /// The table parses its cells as markup, so a folder named "[old]" would be taken for a style
    /// tag; the paths and manifest name are therefore escaped, while plain numbers need nothing.
    /// </summary>
    private static void Summarize(BuildReport report, TimeSpan elapsed)
    {
        var table = new Table().AddColumns("", "");
        table.AddRow("assets", report.Assets.ToString());
        table.AddRow("bundles rebuilt", report.Rebuilt.Count.ToString());
        table.AddRow("bundles re-used", report.Reused.Count.ToString());
        table.AddRow("source bytes", report.SourceBytes.ToString("N0"));
        table.AddRow("bundle bytes", report.BundleBytes.ToString("N0"));
        table.AddRow("manifest", ConsoleText.Plain(report.ManifestFullName));
        table.AddRow("packaged tree", ConsoleText.Plain(report.DataTree));
        table.AddRow("release tree", ConsoleText.Plain(report.ReleaseTree));
        table.AddRow("time", $"{elapsed.TotalSeconds:0.00} s");
        AnsiConsole.Write(table);
    }

    private static Command Keygen()
    {
        var output = new Option<string>("--out") { Description = "folder for secret.key, sign.pem (both owner-only) and sign.pub.pem", Required = true };
        var command = new Command("keygen", "make a bundle secret key and a version-list signing key pair") { output };
        command.SetAction(parse => Run(() =>
        {
            // Required refuses a missing option but not an empty value, as from an unset shell
            // variable. Throwing here ends with code 2 before any key is generated.
            if (parse.GetValue(output)!.Length == 0) throw new OptionException("--out", OutputFolder.EmptyDetail);
            SigningKeys.Generate(parse.GetValue(output)!);
            AnsiConsole.MarkupLine($"Keys written to [bold]{ConsoleText.Plain(parse.GetValue(output)!)}[/]; keep secret.key and sign.pem private.");
        }));
        return command;
    }

    private static Command Verify()
    {
        var directory = new Argument<string>("dir") { Description = "a build output, a packaged tree or a release tree" };
        var publicKey = new Option<string?>("--public-key") { Description = "PEM public key or player.json to check signatures with (default: the build's data/player.json)" };
        var platform = PlatformOption("the platform folder the tree was built for");
        var command = new Command("verify", "check sizes, hashes, bundles and signatures of a built tree") { directory, publicKey, platform };
        command.SetAction(parse => Run(() =>
        {
            var verifier = new TreeVerifier { Platform = parse.GetValue(platform)! };
            // Findings collect in verifier.Problems, so the list and the count are read only after
            // this call returns.
            verifier.Verify(parse.GetValue(directory)!, parse.GetValue(publicKey));
            foreach (var problem in verifier.Problems) AnsiConsole.MarkupLine($"[red]{ConsoleText.Plain(problem)}[/]");
            AnsiConsole.MarkupLine(verifier.Problems.Count == 0
                ? $"[green]OK[/]: {verifier.FilesChecked} files checked"
                : $"[red]{verifier.Problems.Count} problem(s)[/] in {verifier.FilesChecked} files checked");
            // A faulty tree gives the same code as a failed run, so a script need only test for
            // zero.
            return verifier.Problems.Count == 0 ? 0 : 1;
        }));
        return command;
    }

    /// <summary>
    /// Differences are a normal result here: the exit code is 0 however many files differ.
    /// </summary>
    private static Command Diff()
    {
        var oldTree = new Argument<string>("old") { Description = "the earlier output or tree" };
        var newTree = new Argument<string>("new") { Description = "the later output or tree" };
        var command = new Command("diff", "list the files that differ between two builds, with their sizes") { oldTree, newTree };
        command.SetAction(parse => Run(() =>
        {
            var changes = TreeDiff.Compare(parse.GetValue(oldTree)!, parse.GetValue(newTree)!);
            var table = new Table().AddColumns("change", "file", "old bytes", "new bytes");
            foreach (var change in changes)
                table.AddRow(change.Change.ToString(), ConsoleText.Plain(change.Path), change.OldSize.ToString("N0"), change.NewSize.ToString("N0"));
            AnsiConsole.Write(table);
            // Removed files cost no download, and the others count with their whole new size. New
            // sizes of 100 and 80 plus one removal give "3 file(s) differ; 180 bytes".
            long bytes = changes.Where(c => c.Change != TreeDiff.Change.Removed).Sum(c => c.NewSize);
            AnsiConsole.MarkupLine($"{changes.Count} file(s) differ; {bytes:N0} bytes to download");
        }));
        return command;
    }

    private static Option<string> PlatformOption(string description)
    {
        var option = new Option<string>("--platform")
        {
            Description = $"{description}; by default the one the player on this machine reads",
            DefaultValueFactory = _ => ResourceConfig.TargetName,
        };
        // Another value is a parse error, so the command's action does not start.
        option.AcceptOnlyFromAmong([.. ApplicationInfo.DesktopPlatformFolders]);
        return option;
    }

    /// <summary>
    /// Serves actions without a result. The "return 0" also makes this lambda bind to the
    /// Func&lt;int&gt; overload; without it the method would call itself endlessly.
    /// </summary>
    private static int Run(Action action) => Run(() =>
    {
        action();
        return 0;
    });

    /// <summary>Every command runs here, so no input, however broken, ends in a stack trace.</summary>
    private static int Run(Func<int> action)
    {
        try
        {
            return action();
        }
        catch (OptionException refused)
        {
            AnsiConsole.MarkupLine($"[red]error:[/] {ConsoleText.Plain(refused.Message)}");
            return 2;
        }
        catch (Exception failure)
        {
            // Expected failures explain themselves, a missing file among them as an IOException.
            // Others get their type name in front, since their message alone may say too little.
            string message = failure is BuildException or IOException or UnauthorizedAccessException ? failure.Message : $"{failure.GetType().Name}: {failure.Message}";
            AnsiConsole.MarkupLine($"[red]error:[/] {ConsoleText.Plain(message)}");
            return 1;
        }
    }
}
