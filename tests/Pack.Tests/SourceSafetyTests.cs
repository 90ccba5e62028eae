/*
 * Plants one hostile path, link, setting or script in a small fixture game, runs the build, and
 * checks that it throws with the culprit named or, in the harmless variants, finishes with the
 * expected output. Each test edits the game folder first and calls Build afterwards, because the
 * build judges what is on disk at that moment. Links that leave the game lead to a second
 * temporary folder, whose content must not be packed. Two tests skip the build and call LuaChecks
 * and DevelopmentKeys directly. xUnit creates a new instance for each case, so edits made by one
 * case do not reach the next.
 */
using System.Diagnostics;

namespace Pack.Tests;

/// <summary>A game folder can make the builder read nothing outside it, run nothing on the machine, and sign no list the client cannot use.</summary>
public sealed class SourceSafetyTests : IDisposable
{
    private readonly FixtureGame _game = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("nv-pack-outside-").FullName;

    public void Dispose()
    {
        _game.Dispose();
        // A recursive delete removes a symbolic link itself and does not descend into its target,
        // so links between the two folders do not matter here.
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Each row holds the kind of fault, the file relative to the game folder, and a piece of the
    /// expected message. The kind picks a case in the test's switch; kinds without a case of their
    /// own, from "bar" down, get an ordinary one-byte file, because there the name alone is the
    /// fault.
    /// </summary>
    public static TheoryData<string, string, string> HostileSources() => new()
    {
        { "file link out", "Assets/Game/Data/passwd.txt", "is a link to" },
        // A .proto file can import any file of its folder, whatever its name.
        { "file link out", "Protos/leak.inc", "is a link to" },
        { "folder link out", "Assets/Game/Data/outside/secret.txt", "is a link to" },
        { "fifo", "Assets/Game/Data/pipe.txt", "is a FIFO, socket or device" },
        { "over 2 GiB", "Assets/Game/Data/huge.bin", "bytes, more than a bundle can hold" },
        { "bar", "Assets/Game/Data/a|b.txt", "holds '|'" },
        { "line break", "Assets/Game/Data/a\nb.txt", "holds a line break" },
        { "leading space", "Assets/Game/Data/ lead.txt", "starts or ends with a space" },
        { "trailing space in a folder", "Assets/Game/Data/dir /x.txt", "starts or ends with a space" },
        { "control character", "Assets/Game/Data/bell\u0007.txt", "control character U+0007" },
        { "backslash", "Assets/Game/Data/a\\b.txt", "backslash" },
    };

    [Theory]
    [MemberData(nameof(HostileSources))]
    public void AHostileSourceRefusesTheBuildNamingIt(string kind, string file, string detail)
    {
        string path = Path.Combine(_game.Game, file);
        // For "folder link out" the parent folder is the link itself, and creating a link fails
        // where a folder already exists.
        if (kind != "folder link out") Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The link target exists and is readable, so a refusal cannot come from a dangling link.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "not for the build");
        switch (kind)
        {
            case "file link out": File.CreateSymbolicLink(path, Path.Combine(_outside, "secret.txt")); break;
            case "folder link out": Directory.CreateSymbolicLink(Path.GetDirectoryName(path)!, _outside); break;
            // .NET has no call that makes a FIFO, hence the external tool. Opening a FIFO for
            // reading blocks until a writer appears, so a build that opened it would hang instead
            // of failing.
            case "fifo": Assert.True(Process.Start("mkfifo", path).WaitForExit(10_000)); break;
            case "over 2 GiB":
                // 1L << 31 is 2,147,483,648 bytes, one more than the largest int and so than a
                // .NET array index can reach. The L matters: as an int the shift gives a negative
                // length. Setting the length writes no data, so a file system with sparse files
                // spends hardly any disk on it.
                using (var sparse = File.Create(path)) sparse.SetLength(1L << 31);
                break;
            default: File.WriteAllText(path, "x"); break;
        }

        var refusal = Assert.Throws<BuildException>(() => _game.Build());

        // The refusal gives the path as the game sees it, relative and with forward slashes, not
        // the target of a link.
        Assert.Equal(file, refusal.File);
        Assert.Contains(detail, refusal.Message);
        // The refusal must come before the output folder is created, so that no half-built tree is
        // left behind.
        Assert.False(Directory.Exists(_game.OutputFor("out")));
    }

    [Fact]
    public void APackingRuleThatMakesABundleNameClimbOutOfTheTreeIsRefusedAndNothingIsWritten()
    {
        // Dropping ".png" from every folder of the path turns each "...png" into "..".
        string file = "Assets/Game/...png/...png/...png/...png/...png/x.png";
        // The path has five "...png" folders, which become five ".." segments, and "x.png" becomes
        // "x.pack". The first ".." cancels "game/" and the other four climb above the output tree,
        // which is the name asserted below.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game.Game, file))!);
        _game.Write(file, "x");
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the path.
        _game.Write("Assets/Game/Launcher/PackingRules.prefab", $$"""
            { "objects": [{ "components": [{ "type": "NV.PackingRules", "fields": { "ABExtension": ".pack", "SingleFilePackingPaths": ["{{file}}"] } }] }] }
            """);
        // Taken before the build and compared after it, so a stray file next to the output folder
        // would show as well as the output folder itself.
        var before = Directory.GetFileSystemEntries(_game.OutputFor("."));

        var refusal = Assert.Throws<BuildException>(() => _game.Build());

        Assert.Equal(file, refusal.File);
        Assert.Contains("'game/../../../../../x.pack'", refusal.Message);
        Assert.Contains("'..' segment", refusal.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(_game.OutputFor(".")));
    }

    [Fact]
    public void AFileNameThatIsNotUtf8IsRefusedNamingIt()
    {
        string data = Path.Combine(_game.Game, "Assets/Game/Data");
        // A .NET string cannot hold the byte 0xFF of a name, so a shell makes the file.
        Assert.True(Process.Start("sh", ["-c", "touch \"$1/$(printf 'bad\\377.txt')\"", "sh", data]).WaitForExit(10_000));

        try
        {
            // ThrowsAny accepts IOException and types derived from it, while Throws would demand
            // the exact type.
            var refusal = Assert.ThrowsAny<IOException>(() => _game.Build());

            // Decoding replaces the invalid byte with U+FFFD, so this is the closest the message
            // can come to the real name.
            Assert.Contains(Path.Combine(data, "bad\uFFFD.txt"), refusal.Message);
            Assert.Contains("is not valid UTF-8", refusal.Message);
        }
        finally
        {
            // Nor can .NET remove it.
            Assert.True(Process.Start("sh", ["-c", "rm \"$1\"/bad*.txt", "sh", data]).WaitForExit(10_000));
        }
    }

    /// <summary>
    /// protoc reads a leading "-o" as the option for a descriptor output file and a leading "@" as
    /// a file of further arguments, so both names change meaning if passed bare.
    /// </summary>
    [Theory]
    [InlineData("-oelsewhere.proto")]
    [InlineData("@arguments.proto")]
    public void AMessageFileNamedLikeACompilerOptionIsCompiledAsAFile(string name)
    {
        _game.Write($"Protos/{name}", "syntax = \"proto3\";\nmessage Named { string text = 1; }\n");
        // Read as arguments, a file of this name next to the build would have the compiler run a script of the game.
        string marker = _game.OutputFor("ran");
        _game.Write("arguments.proto", $"--plugin=protoc-gen-run=./run.sh\n--run_out={_outside}\n");
        _game.Write("run.sh", $"#!/bin/sh\ntouch {marker}\n");
        // Without the execute bit the script could not start, and the missing marker would prove
        // nothing.
        File.SetUnixFileMode(Path.Combine(_game.Game, "run.sh"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string working = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _game.Game;
        try
        {
            _game.Build();
        }
        finally
        {
            Environment.CurrentDirectory = working;
        }

        Assert.False(File.Exists(marker));
        var protos = Directory.GetFiles(_game.OutputFor("out"), "protos_*.pack", SearchOption.AllDirectories).First();
        // A missing marker would also result from skipping the file, so this checks that its
        // message was compiled. The search runs over raw bytes and relies on the pack storing the
        // message name uncompressed; IndexOf gives -1 when it is absent.
        Assert.True(File.ReadAllBytes(protos).AsSpan().IndexOf("Named"u8) >= 0, "the file is not among the compiled messages");
    }

    [Fact]
    public void AScriptFolderThatIsALinkOutOfTheGameRefusesTheBuild()
    {
        File.WriteAllText(Path.Combine(_outside, "Secret.lua"), "return {}");
        // The real folder has to go first, because the link takes over its path.
        Directory.Delete(Path.Combine(_game.Game, "Lua/Core"), recursive: true);
        Directory.CreateSymbolicLink(Path.Combine(_game.Game, "Lua/Core"), _outside);

        var refusal = Assert.Throws<BuildException>(() => _game.Build());

        Assert.Equal("Lua/Core/Secret.lua", refusal.File);
        Assert.Contains("is a link to", refusal.Message);
    }

    [Fact]
    public void LinksThatStayInsideTheGameAreReadAsTheFilesTheyName()
    {
        string data = Path.Combine(_game.Game, "Assets/Game/Data");
        File.CreateSymbolicLink(Path.Combine(data, "alias.txt"), Path.Combine(data, "info.txt"));
        // This link points at a folder, so the prefabs below it are reached under two paths.
        Directory.CreateSymbolicLink(Path.Combine(_game.Game, "Assets/Game/Panels"), Path.Combine(_game.Game, "Assets/Game/UI/Panel"));

        _game.Build();

        // After one header line, each line is split at tabs; field 3 serves as the path and field
        // 2 as the hash. ToDictionary throws if a path occurs twice.
        var hashes = File.ReadAllLines(Path.Combine(_game.OutputFor("out"), SourceStamps.FileName)).Skip(1)
            .Select(l => l.Split('\t')).ToDictionary(f => f[3], f => f[2]);
        // Equal hashes show that the content behind the link was stamped, not the link.
        Assert.Equal(hashes["Assets/Game/Data/info.txt"], hashes["Assets/Game/Data/alias.txt"]);
        Assert.Equal(hashes["Assets/Game/UI/Panel/Coin.prefab"], hashes["Assets/Game/Panels/Coin.prefab"]);
    }

    /// <summary>
    /// The rows climb out directly, climb out after starting inside ("Scenes/.." cancels, leaving
    /// "../outside.scene"), use an absolute path, which Path.Combine would take in place of the
    /// game folder, and name nothing at all.
    /// </summary>
    [Theory]
    [InlineData("../outside.scene")]
    [InlineData("Scenes/../../outside.scene")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void ABuildListSceneOutsideTheGameFolderIsRefused(string scene)
    {
        // The first scene is a valid one, so the refusal has to come from checking the later entry
        // too.
        _game.Write("game.json", $$"""{ "scenes": ["Scenes/Boot.scene", "{{scene}}"] }""");
        var refusal = Assert.Throws<BuildException>(() => _game.Build());
        Assert.EndsWith("game.json", refusal.File);
        Assert.Contains($"'{scene}'", refusal.Message);
    }

    [Theory]
    [InlineData("""{ "scenes": null }""", "scenes must be a list")]
    [InlineData("""{ "productName": null }""", "must be texts")]
    public void ANullInGameJsonIsRefused(string json, string detail)
    {
        _game.Write("game.json", json);
        Assert.Contains(detail, Assert.Throws<BuildException>(() => _game.Build()).Message);
    }

    /// <summary>
    /// Each row sets a single key, so the message must be about that value and not about the keys
    /// left out.
    /// </summary>
    [Theory]
    [InlineData("""{ "productName": "../x" }""", "productName and companyName must each be one folder name")]
    [InlineData("""{ "companyName": "" }""", "productName and companyName must each be one folder name")]
    [InlineData("""{ "version": "1.x" }""", "version '1.x' is not one the player can read")]
    [InlineData("""{ "version": "" }""", "version '' is not one the player can read")]
    public void AGameJsonValueThePlayerWouldRefuseAtStartIsRefused(string json, string detail)
    {
        _game.Write("game.json", json);
        var refusal = Assert.Throws<BuildException>(() => _game.Build());
        Assert.EndsWith("game.json", refusal.File);
        Assert.Contains(detail, refusal.Message);
    }

    [Fact]
    public void ADocumentNamingAnAssetOutsideTheGameIsRefusedAsMissing()
    {
        // The prefab is overwritten with a component whose asset path climbs out. The path is
        // looked up as an asset of the game, so it counts as missing whether or not the machine
        // has such a file.
        _game.Write("Assets/Game/UI/Panel/Coin.prefab", """{ "objects": [{ "components": [{ "type": "Pack.Tests.AssetHolder", "fields": { "text": { "asset": "../../../etc/hostname" } } }] }] }""");
        Assert.Contains("missing asset '../../../etc/hostname'", Assert.Throws<BuildException>(() => _game.Build()).Message);
    }

    /// <summary>
    /// The first four rows are endless or very long loops: plain, one that catches the error and
    /// goes on, one that reuses eight table slots so that memory stays flat (#t = 8 gives index 1
    /// again), and one inside a coroutine. The 1 &lt;&lt; 30 row asks for 1 GiB in a single call,
    /// which the memory limit has to stop. The others reach for missing globals, a finalizer, a
    /// script outside the configuration folder, or a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "ran past its budget")]
    [InlineData("while true do pcall(function() while true do end end) end", "ran past its budget")]
    [InlineData("local t = {} for i = 1, 1e12 do t[#t % 8 + 1] = i end", "ran past its budget")]
    [InlineData("coroutine.wrap(function() while true do end end)()", "ran past its budget")]
    [InlineData("setmetatable({}, { __gc = function() while true do end end }) return {}", "__gc is not available")]
    [InlineData("local s = string.rep('x', 1 << 30) return { SecurityAssetBundles = s }", "not enough memory")]
    [InlineData("return { SecurityAssetBundles = os.getenv('HOME') }", "global 'os'")]
    [InlineData("io.open('/tmp/nv-pack-sandbox-escape', 'w') return {}", "global 'io'")]
    [InlineData("return load('return 1')()", "global 'load'")]
    [InlineData("return require('ui.Login')", "is not a script of KelConfig/")]
    [InlineData("return { SecurityAssetBundles = 7 }", "SecurityAssetBundles must be a text")]
    public void TheConfigurationScriptRunsInASandboxWithABudget(string script, string detail)
    {
        _game.Write("KelConfig/KelConfig.lua", script);
        var clock = Stopwatch.StartNew();
        var refusal = Assert.Throws<BuildException>(() => _game.Build());
        Assert.Equal("KelConfig/KelConfig.lua", refusal.File);
        Assert.Contains(detail, refusal.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        // Its absence shows that the script's io.open call had no effect before the refusal.
        Assert.False(File.Exists("/tmp/nv-pack-sandbox-escape"));
    }

    [Fact]
    public void AResultWhoseMetatableLoopsIsReadWithoutIt()
    {
        // Lua calls __index for a key the table lacks, so reading an absent setting through the
        // metatable would never return. A raw read just yields nil.
        _game.Write("KelConfig/KelConfig.lua", "return setmetatable({ SecurityAssetBundles = 'scripts' }, { __index = function() while true do end end })");
        var clock = Stopwatch.StartNew();
        _game.Build();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"took {clock.Elapsed}");
    }

    [Fact]
    public void AConfigurationStuckInsideOneLibraryCallEndsAtTheTimeLimit()
    {
        // Ten "a*" can share out up to 20 letters in C(30,10), about 30 million, ways, and each
        // fails at the missing "b". That happens inside one library call, where no Lua
        // instructions run that a budget could count, so only the clock can end it.
        var config = new StagedAsset("config", "text", """string.find(string.rep("a", 20), string.rep("a*", 10) .. "b") return {}"""u8.ToArray(), "KelConfig/KelConfig.lua");
        using var lua = new LuaChecks(TimeSpan.FromSeconds(1));
        var clock = Stopwatch.StartNew();
        Assert.Contains("did not finish within 1 s", Assert.Throws<BuildException>(() => lua.SecurityPieces(config, new Dictionary<string, byte[]>())).Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void CompanyAndProductNamesBecomeOneSafeFolderForTheDevelopmentKeys()
    {
        // Separators become underscores, after which the dots are harmless parts of one name. A
        // bare ".." has no separator to replace and would still mean the parent folder, so it
        // turns into "_".
        Assert.Equal(".._.._etc", DevelopmentKeys.FolderName("../../etc"));
        Assert.Equal("_", DevelopmentKeys.FolderName(".."));
        Assert.Equal("NV Sample", DevelopmentKeys.FolderName("NV Sample"));
        // A product name with a leading slash would make Path.Combine drop the parts before it if
        // it were not converted first.
        var keys = DevelopmentKeys.DirectoryFor(new GameProject { companyName = "..", productName = "/root/x" });
        Assert.EndsWith(Path.Combine("nv-pack", "keys", "_", "_root_x"), keys);
    }
}
