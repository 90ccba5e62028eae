using System.Diagnostics;

namespace Player.Tests;

/// <summary>The gallery's text-entry page driven through a real window by the X input tool.</summary>
public sealed class GalleryInputTests : IDisposable
{
    private const string Astral = "\U0001F600\U00029E3D";
    private readonly string _root = Directory.CreateTempSubdirectory("nv-gallery-input-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Window pixel of a canvas point on the 375 x 667 window (half scale, y up from the centre).</summary>
    private static (int X, int Y) Pixel(float x, float y) => ((int)(187.5f + x / 2), (int)(333.5f - y / 2));

    /// <summary>
    /// The input tool types a character missing from the keyboard map by remapping a spare key
    /// for it, and now and then the window reads the key before the new map: the character never
    /// reaches the window at all. A run where that happened is run again (up to three runs); a
    /// fault of the client's own, such as a character split into the wrong UTF-16 units, fails
    /// every run.
    /// </summary>
    [Fact]
    public void A_quick_click_and_typed_astral_characters_come_through_the_window()
    {
        const int Runs = 3;
        string? fault = null;
        for (int run = 1; run <= Runs; run++)
        {
            fault = ClickAndType(run);
            if (fault is null) return;
        }
        Assert.Fail($"{Runs} runs, the last: {fault}");
    }

    /// <summary>One run of the player: a quick click on the toggle, the astral characters typed into the field; null when the screenshot shows both.</summary>
    private string? ClickAndType(int run)
    {
        using var display = new XDisplay();
        string shot = Path.Combine(_root, $"input-{run}.png");
        using var player = StartPlayer(display, shot);
        string window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Gallery$").Split('\n')[0].Trim();
        Thread.Sleep(1000);

        var toggle = Pixel(-300, -250);
        Click(display, window, toggle);
        Click(display, window, Pixel(0, -358));
        Thread.Sleep(300);
        // A plain key and Backspace first: they come through the window too.
        display.Run("xdotool", "type", "--delay", "100", "x");
        display.Run("xdotool", "key", "--delay", "100", "BackSpace");
        foreach (var character in new[] { Astral[..2], Astral[2..] })
        {
            display.Run("xdotool", "type", "--delay", "100", character);
            Thread.Sleep(150);
        }
        Thread.Sleep(300);
        Click(display, window, Pixel(0, -640));

        Assert.True(player.WaitForExit(TimeSpan.FromMinutes(1)), "the player did not finish its frames");
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}");
        var image = PngImage.Load(shot);
        Assert.Equal(((byte)0x2E, (byte)0xAD, (byte)0x4B), image[toggle.X, toggle.Y]);
        return DifferentText(image, typed: Pixel(0, -358), preset: Pixel(0, -436));
    }

    /// <summary>Null when the typed field draws exactly what the field holding the same text from the document draws.</summary>
    private static string? DifferentText(PngImage image, (int X, int Y) typed, (int X, int Y) preset)
    {
        int ink = 0, differing = 0;
        for (int dy = -13; dy <= 13; dy++)
        {
            for (int dx = -160; dx <= 160; dx++)
            {
                var a = image[typed.X + dx, typed.Y + dy];
                var b = image[preset.X + dx, preset.Y + dy];
                if (a.R < 0x80) ink++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) differing++;
            }
        }
        if (ink <= 40) return $"only {ink} dark pixels in the typed field";
        return differing == 0 ? null : $"{differing} pixels differ between the typed and the preset text";
    }

    private static void Click(XDisplay display, string window, (int X, int Y) at) =>
        display.Run("xdotool", "mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "click", "1");

    private Process StartPlayer(XDisplay display, string shot)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "nv-player.dll"), "--data", GalleryData.Create(_root), "--save", Path.Combine(_root, "save"),
            "--scene", "GalleryInput", "--frames", "900", "--size", "375x667", "--screenshot", shot })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
