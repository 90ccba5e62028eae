using System.Diagnostics;

namespace Pack;

/// <summary>Compiles the game's .proto files into one descriptor set (imports included) with the protoc shipped beside the tool.</summary>
internal static class ProtoCompiler
{
    public const string Folder = "Protos";
    public const string AssetPath = "assets/game/protos/protos.bytes";

    public static StagedAsset? Compile(string game)
    {
        // Absolute, as protoc maps the files given below to this folder by their full paths.
        string root = Path.GetFullPath(Path.Combine(game, Folder));
        // Every file is checked, not only the .proto ones: protoc reads whatever a file imports.
        var files = SourcePaths.Files(game, root).Select(f => f.Below).Where(f => f.EndsWith(".proto", StringComparison.Ordinal)).ToList();
        if (files.Count == 0) return null;

        string scratch = Directory.CreateTempSubdirectory("nv-pack-protoc-").FullName;
        string output = Path.Combine(scratch, "protos.pb");
        try
        {
            var start = new ProcessStartInfo(Protoc()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { "--proto_path=" + root, "--proto_path=" + Path.Combine(AppContext.BaseDirectory, "protoc", "include"), "--include_imports", "--descriptor_set_out=" + output })
                start.ArgumentList.Add(argument);
            // Given by full path, a name such as "-o..." or "@file" is a file, never an option or a list of arguments for protoc.
            foreach (var file in files) start.ArgumentList.Add(Path.Combine(root, file));
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                string first = (errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "protoc failed").Replace(root + "/", "");
                throw new BuildException($"{Folder}/{first.Split(':')[0]}", first);
            }
            return new StagedAsset(AssetPath, "text", File.ReadAllBytes(output), Folder);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static string Protoc()
    {
        string protoc = Path.Combine(AppContext.BaseDirectory, "protoc", "protoc");
        if (!File.Exists(protoc)) throw new BuildException(protoc, "protoc is missing next to nv-pack; rebuild the tool");
        if (!OperatingSystem.IsWindows() && !File.GetUnixFileMode(protoc).HasFlag(UnixFileMode.UserExecute))
            File.SetUnixFileMode(protoc, File.GetUnixFileMode(protoc) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        return protoc;
    }
}
