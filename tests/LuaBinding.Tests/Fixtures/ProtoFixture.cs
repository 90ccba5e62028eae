/*
 * Writes two proto schemas to a temporary folder, runs protoc on them and offers the resulting
 * descriptor set as a path and as bytes. The constructor does all the work in a fixed order:
 * schemas first, then the compiler, then reading its output. A failed compile throws there, so
 * tests never start with a missing set. Dispose deletes the folder, after which the path is no
 * longer valid but the bytes are.
 */
using System.Diagnostics;
using System.Reflection;

namespace LuaBinding.Tests.Fixtures;

/// <summary>Compiles the test protos with the real protoc into a descriptor set, once per test run.</summary>
public sealed class ProtoFixture : IDisposable
{
    /// <summary>
    /// Covers the proto3 scalar types along with nesting, recursion (Node), maps, a oneof and an
    /// enum. loose turns packing off where scores uses the proto3 default of packed, so both
    /// encodings occur. level is marked optional, which lets unset be told from zero.
    /// </summary>
    private const string Game = """
        syntax = "proto3";
        package game;

        enum Job { JOB_NONE = 0; WARRIOR = 1; MAGE = 2; }

        message Item {
          int32 id = 1;
          string name = 2;
        }

        message Node {
          Node child = 1;
          int32 value = 2;
        }

        message Player {
          int32 id = 1;
          string name = 2;
          int64 gold = 3;
          uint64 token = 4;
          sint32 delta = 5;
          sint64 big_delta = 6;
          fixed32 f32 = 7;
          fixed64 f64 = 8;
          sfixed32 sf32 = 9;
          sfixed64 sf64 = 10;
          float speed = 11;
          double ratio = 12;
          bool online = 13;
          bytes blob = 14;
          Job job = 15;
          Item weapon = 16;
          repeated int32 scores = 17;
          repeated int32 loose = 18 [packed = false];
          repeated Item bag = 19;
          repeated string tags = 20;
          map<string, int32> stats = 21;
          map<int32, Item> slots = 22;
          oneof contact { string email = 23; int64 phone = 24; }
          optional int32 level = 25;
          message Pos { int32 x = 1; int32 y = 2; }
          Pos pos = 26;
        }
        """;

    /// <summary>
    /// Covers what proto2 adds: required fields and explicit defaults. Mode has no zero value, and
    /// its field defaults to SLOW (4), not to the first entry, FAST (3). Repeated numbers are
    /// unpacked here unless marked, the reverse of proto3.
    /// </summary>
    private const string Legacy = """
        syntax = "proto2";
        package legacy;

        enum Mode { FAST = 3; SLOW = 4; }

        message Config {
          required string name = 1;
          optional int32 retries = 2 [default = 5];
          optional Mode mode = 3 [default = SLOW];
          optional bool verbose = 4 [default = true];
          optional double scale = 5 [default = 1.5];
          optional string note = 6;
          repeated int32 ports = 7;
          repeated int32 packed_ports = 8 [packed = true];
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("pb-").FullName;

    public ProtoFixture()
    {
        File.WriteAllText(Path.Combine(_folder, "game.proto"), Game);
        File.WriteAllText(Path.Combine(_folder, "legacy.proto"), Legacy);
        DescriptorSetPath = Path.Combine(_folder, "protos.pb");
        RunProtoc($"--proto_path={_folder} --include_imports --descriptor_set_out={DescriptorSetPath} game.proto legacy.proto");
        DescriptorSet = File.ReadAllBytes(DescriptorSetPath);
    }

    public string DescriptorSetPath { get; }

    public byte[] DescriptorSet { get; }

    public void Dispose() => Directory.Delete(_folder, true);

    private void RunProtoc(string arguments)
    {
        // The compiler's path is stored in the test assembly as metadata under ProtocPath. Single
        // throws if the entry is missing or present twice.
        string protoc = typeof(ProtoFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ProtocPath").Value!;
        EnsureExecutable(protoc);
        using var process = Process.Start(new ProcessStartInfo(protoc, arguments)
        {
            RedirectStandardError = true,
            WorkingDirectory = _folder,
        })!;
        // Reading to the end comes before waiting: if protoc filled the error pipe while nobody
        // read it, both processes would wait for each other.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc failed: {errors}");
    }

    private static void EnsureExecutable(string path)
    {
        // Unix file modes are not supported on Windows, so the check must return before it asks
        // for one.
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        // Adds the owner's execute bit and keeps the others, so mode 644 becomes 744. A file that
        // already has it is not written to.
        if (!mode.HasFlag(UnixFileMode.UserExecute))
            File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute);
    }
}
