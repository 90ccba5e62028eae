/*
 * Checks the static Utilities helpers and the QR code builder, with a headless runtime supplying
 * the screen, log, clock and save folder. xUnit builds the class anew for each test case and
 * disposes it afterwards, so a test starts with an empty message list and its own temp folders.
 * Asynchronous writes go through _world.Await, which steps frames until the task ends and rethrows
 * its failure; logged errors are then read from _world.Errors. Utilities.resProfiling is static
 * and outlives a test, so the test that fills it must clear it.
 */
using System.Text;
using Engine;

namespace NV.Tests;

public sealed class UtilitiesTests : IDisposable
{
    private readonly TestRuntime _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Units change at exact powers of 1024: 1023 is still bytes, 1024 is 1.00 KB, and 1610612736
    /// is 1.5 * 1024^3, hence 1.50 GB. A negative size gives a bare "0" with no unit.
    /// </summary>
    [Theory]
    [InlineData(-1, "0")]
    [InlineData(512, "512.00 bytes")]
    [InlineData(1023, "1023.00 bytes")]
    [InlineData(1024, "1.00 KB")]
    [InlineData(1048576, "1.00 MB")]
    [InlineData(1610612736, "1.50 GB")]
    public void SizeTexts(int size, string text) => Assert.Equal(text, Utilities.GetFileSize(size));

    /// <summary>
    /// Paths are lower-cased and lose a leading "Assets/". A relative path such as "UI/a.png" gains
    /// "game/", while "kel/x" and a rooted path get no prefix.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/UI/a.png", "game/ui/a.png")]
    [InlineData("UI/a.png", "game/ui/a.png")]
    [InlineData("kel/x", "kel/x")]
    [InlineData("/abs/Path.png", "/abs/path.png")]
    public void ResourcePathsNormalize(string path, string expected) => Assert.Equal(expected, Utilities.NormalizeResPath(path));

    [Fact]
    public void LooseKeyValueParsing()
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Utilities.GetSplit("{\"a\":\"1\",\"b\":\"2\"}"));
        // The value b is read again as the key of c, and no entry appears for c itself.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b", ["b"] = "c" }, Utilities.GetSplit("a:b:c:d"));
        Assert.Empty(Utilities.GetSplit("nothing"));
        // A value ends at the next colon, so a URL keeps just its scheme.
        Assert.Equal("http", Utilities.GetSplit("url:http://x")["url"]);
        // A repeated key throws; the later value does not replace the earlier one.
        Assert.Throws<ArgumentException>(() => Utilities.GetSplit("a:1,a:2"));
    }

    [Fact]
    public void ALoadTimeIsLoggedOnTheSecondCallAndTheThirdStartsAgain()
    {
        // The first call for a key starts the timing, the second logs the cost and drops the
        // entry, and the third starts a new one. That is why one cost line is found although the
        // key is still present at the end.
        Utilities.ShowResLoadTime("bundle", "x");
        _world.Runtime.Step();
        Utilities.ShowResLoadTime("bundle", "x");
        Utilities.ShowResLoadTime("bundle", "x");
        var costs = _world.Messages.Where(m => m.Message.StartsWith("Cost ,", StringComparison.Ordinal)).ToList();
        var cost = Assert.Single(costs);
        Assert.EndsWith(", second(s) to load ,bundle, frame ,1, x", cost.Message);
        Assert.True(Utilities.resProfiling!.ContainsKey("bundle"));
        Utilities.resProfiling.Clear();
    }

    [Fact]
    public void TextWritesReplaceTheFileAndCallBack()
    {
        string path = Path.Combine(_world.SavePath, "deep", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old text is longer than the new one, so a write that failed to truncate would leave
        // a tail behind.
        File.WriteAllText(path, "a much longer old text that must vanish");
        bool finished = false;
        _world.Await(Utilities.WriteAsync(path, "新", new UTF8Encoding(false), () => finished = true, e => throw e));
        Assert.True(finished);
        Assert.Equal("新", File.ReadAllText(path));
        // One file in the folder means that no temporary file is left beside the target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void ByteWritesCreateTheDirectory()
    {
        // Neither "new" nor "dir" exists yet, so the write has to create both levels. It also has
        // to accept null for both callbacks.
        string path = Path.Combine(_world.SavePath, "new", "dir", "data.bin");
        _world.Await(Utilities.WriteAsync(path, [1, 2, 3], null, null));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void AFailedByteWriteIsLoggedReportedAndKeepsTheOldFile()
    {
        // A directory already sitting at the target path makes the write fail.
        string path = Path.Combine(_world.SavePath, "taken");
        Directory.CreateDirectory(path);
        string? failedName = null;
        bool finished = false;
        _world.Await(Utilities.WriteAsync(path, [9], () => finished = true, (name, _) => failedName = name));
        Assert.False(finished);
        Assert.Equal(path, failedName);
        Assert.StartsWith("  WriteAsync  Failed : " + path, Assert.Single(_world.Errors));
        Assert.True(Directory.Exists(path));
        // The single entry is the directory itself; a leftover temporary file would make it two.
        Assert.Single(Directory.GetFileSystemEntries(_world.SavePath));
    }

    [Fact]
    public void AFailedTextWriteGoesToTheErrorCallbackOnly()
    {
        string path = Path.Combine(_world.SavePath, "taken");
        Directory.CreateDirectory(path);
        Exception? failure = null;
        // Await returns normally here, so the exception reaches the callback without also failing
        // the task. Unlike the byte overload, the text overload logs no error.
        _world.Await(Utilities.WriteAsync(path, "x", Encoding.UTF8, null, e => failure = e));
        Assert.NotNull(failure);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void DestroyedObjectsCountAsNull()
    {
        var go = new GameObject("x");
        Assert.False(Utilities.IsNull(go));
        // The C# reference stays non-null after this, so IsNull has to look at the engine's
        // destroyed state.
        Object.DestroyImmediate(go);
        Assert.True(Utilities.IsNull(go));
        Assert.True(Utilities.IsNull(null));
    }

    /// <summary>
    /// Expected pixels come from encoding the second text directly, so "{{room}}" and "{room}" must
    /// give the same image. Unpaired braces pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("{{room}}", "{room}")]
    [InlineData("{room}", "{room}")]
    [InlineData("a } and a {", "a } and a {")]
    [InlineData("https://example.test/join?code=7", "https://example.test/join?code=7")]
    public void QrCodesTakeAnyTextWithDoubledBracesReadAsOne(string text, string encoded)
    {
        var texture = QrCode.CreateQr(text)!;
        Assert.Equal((QrCode.Size, QrCode.Size), (texture.width, texture.height));
        Assert.Equal(QrCode.Encode(encoded, QrCode.Size, QrCode.Size), texture.GetPixels32());
    }

    [Fact]
    public void A_text_too_long_for_a_qr_code_is_an_error_not_an_exception()
    {
        Assert.Null(QrCode.CreateQr(new string('x', 5000)));
        Assert.Contains("[QrCode] CreateQr: a text of 5000 characters is too long for a QR code", _world.Errors);
    }

    /// <summary>
    /// The y axis is flipped: the result is height - y - rectangle height, so 1334 - 20 - 50 = 1264
    /// and 1080 - 20 - 50 = 1010. The screen width plays no part.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1264)]
    [InlineData(1920, 1080, 1010)]
    public void AnInterfaceRectangleCoversTheSamePixelsOnScreen(int width, int height, float screenY)
    {
        _world.Runtime.Screen.Resize(width, height);

        Assert.Equal(new Rect(10, screenY, 100, 50), Utilities.GUIToScreenRect(new Rect(10, 20, 100, 50)));
    }

    [Fact]
    public void RaycastWithHitFillsTheHitAndClearsItOnAMiss()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().isTrigger = true;
        var hit = default(RaycastHit);

        // The collider is a trigger, so Ignore makes the ray pass through it and Collide makes it
        // count.
        Assert.False(Utilities.RaycastWithHit(Vector3.zero, Vector3.forward, ref hit, 10, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.True(Utilities.RaycastWithHit(Vector3.zero, Vector3.forward, ref hit, 10, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // The box is one unit deep around z = 5, so its near face lies at 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Same(wall.transform, hit.transform);
        // A ray of length 4 stops short of that face. The hit still holds the wall from the
        // previous call and must be emptied.
        Assert.False(Utilities.RaycastWithHit(Vector3.zero, Vector3.forward, ref hit, 4, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Null(hit.collider);
    }
}
