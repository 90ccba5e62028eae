namespace Player.Tests;

public sealed class RenderOnceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-render-once-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A disabled camera that sees a blue background with a red square in its top-left corner; a
    /// full-screen raw image shows the one picture it took. Without the snapshot the screen would
    /// show only the main camera's dark clear colour.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Main Camera", "components": [{ "type": "Engine.Camera", "fields": { "clearColor": "#1E1E28FF" } }] },
          { "id": 1, "name": "Capture Camera", "components": [{ "type": "Engine.Camera", "fields": { "enabled": false, "clearColor": "#2980B9FF", "depth": 1 } }] },
          { "name": "Captured Canvas", "components": [{ "type": "Engine.UI.Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "ref": 1 } } }],
            "children": [{ "name": "Red Square", "transform": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [100, 100] },
                           "components": [{ "type": "Engine.UI.Image", "fields": { "color": "#E74C3CFF" } }] }] },
          { "name": "Screen Canvas", "components": [{ "type": "Engine.UI.Canvas" }],
            "children": [{ "name": "Snapshot", "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                           "components": [{ "type": "Engine.UI.RawImage" }, { "type": "Engine.CameraSnapshot", "fields": { "sourceCamera": { "ref": 1 } } }] }] }
        ] }
        """;

    [Fact]
    public void A_camera_rendered_once_into_a_texture_is_read_back_upright_through_a_raw_image()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Capture.scene"), Scene);
        File.WriteAllText(Path.Combine(data, "player.json"), """{ "productName": "Capture", "companyName": "NV", "scenes": ["Scenes/Capture.scene"] }""");
        string shot = Path.Combine(_root, "shot.png");

        var result = PlayerProcess.Run(true, "--data", data, "--save", Path.Combine(_root, "save"), "--frames", "4", "--size", "300x500", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);

        var image = PngImage.Load(shot);
        Assert.Equal(((byte)0xE7, (byte)0x4C, (byte)0x3C), image[50, 50]);    // the square, still at the top left
        Assert.Equal(((byte)0x29, (byte)0x80, (byte)0xB9), image[150, 50]);   // right of it: not mirrored
        Assert.Equal(((byte)0x29, (byte)0x80, (byte)0xB9), image[50, 450]);   // below it: not upside down
        Assert.Equal(((byte)0x29, (byte)0x80, (byte)0xB9), image[250, 450]);
    }
}
