/*
 * Runs the player on a tiny one-scene game and judges it by its exit code, its output and the
 * files it writes. Each test gives scene JSON to Data, which lays out a game folder, and passes
 * that folder and a save folder to PlayerProcess.Run. xUnit builds a new instance for each test,
 * so each one works under its own _root, which Dispose deletes.
 */
namespace Player.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The scene's file name and the entry in player.json must stay in step, as the entry is the
    /// scene's path relative to the returned folder.
    /// </summary>
    private string Data(string sceneJson)
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Boot.scene"), sceneJson);
        File.WriteAllText(Path.Combine(data, "player.json"), """{ "productName": "Test", "companyName": "NV", "scenes": ["Scenes/Boot.scene"] }""");
        return data;
    }

    private const string BootScene = """
        { "objects": [{ "name": "Main Camera", "components": [{ "type": "Engine.Camera", "fields": { "clearColor": "#336699FF" } }] }] }
        """;

    [Fact]
    public void A_headless_run_plays_the_frames_and_exits_cleanly()
    {
        string log = Path.Combine(_root, "player.log");
        var result = PlayerProcess.Run(false, "--data", Data(BootScene), "--save", Path.Combine(_root, "save"), "--headless", "--frames", "3", "--log", log);
        // Assert.True is used rather than Assert.Equal so that a failure prints the player's own
        // output.
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(log));
    }

    [Fact]
    public void Waiting_for_an_object_quits_after_the_frame_that_shows_it_and_reports_the_start_up()
    {
        // No --frames is given, so the run relies on the object being shown to end.
        var result = PlayerProcess.Run(false, "--data", Data(BootScene), "--save", Path.Combine(_root, "save"), "--headless", "--wait-for", "Main Camera");
        Assert.True(result.ExitCode == 0, result.Output);
        // The pattern stops inside the bracket, so further timings may follow the first frame's
        // without failing the test.
        Assert.Matches(@"Start-up: 'Main Camera' shown after \d+ ms, in frame 1 \(process \d+ ms, settings \d+ ms, window \d+ ms, runtime \d+ ms, first scene \d+ ms, first frame \d+ ms", result.Output);
    }

    [Fact]
    public void A_windowed_run_writes_a_screenshot_of_the_boot_scene()
    {
        string shot = Path.Combine(_root, "shot.png");
        var result = PlayerProcess.Run(true, "--data", Data(BootScene), "--save", Path.Combine(_root, "save"), "--frames", "3", "--size", "300x500", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);

        var image = PngImage.Load(shot);
        Assert.Equal((300, 500), (image.Width, image.Height));
        // The centre and a corner must both show the scene's clearColor, #336699, as nothing else
        // is drawn.
        Assert.Equal(((byte)0x33, (byte)0x66, (byte)0x99), image[150, 250]);
        Assert.Equal(((byte)0x33, (byte)0x66, (byte)0x99), image[0, 0]);
    }

    [Fact]
    public void A_malformed_scene_exits_non_zero_with_one_clear_error()
    {
        var result = PlayerProcess.Run(false, "--data", Data("""{ "objects": [{ "name": "a", "components": [{ "type": "Engine.Camera", "fields": { "clearColor": 12 } }] }] }"""), "--save", Path.Combine(_root, "save"), "--headless", "--frames", "1");

        Assert.Equal(3, result.ExitCode);
        var errors = result.Output.Split('\n').Where(l => l.StartsWith("ERROR")).ToArray();
        var error = Assert.Single(errors);
        // The error must name the file and the JSON path of the bad value, here the number 12
        // where the other scenes have a colour string.
        Assert.Contains("Boot.scene: $.objects[0].components[0].fields.clearColor:", error);
        // .NET starts its stack trace lines with this text, so a match would mean a trace was
        // printed.
        Assert.DoesNotContain("   at ", result.Output);
    }
}
