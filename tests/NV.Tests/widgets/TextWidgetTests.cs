/*
 * Exercises the rich label NvTextMeshProUGUI and the plain label NvText, together with the link,
 * typewriter and mirroring code that works on them. The tests place labels on the shared _screen
 * and step frames, because link boxes, mesh colours and picture children are read from the
 * finished layout. Most click points are computed from those boxes or children, so they follow the
 * text wherever it is drawn. Outcomes are read from callbacks, the clipboard, the log or the label
 * itself.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

public sealed class TextWidgetTests : IDisposable
{
    private readonly WidgetScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    private NvTextMeshProUGUI Label(string name, Vector2 position, TextAlignmentOptions alignment, string text = "Hello")
    {
        var label = _screen.Add<NvTextMeshProUGUI>(name, position, new Vector2(300, 60));
        label.alignment = alignment;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Takes a snapshot by value of the root and the labels; the root has no alignment, so its row
    /// carries the default. Comparing two snapshots uses no tolerance, so even a small drift in
    /// position or scale shows up.
    /// </summary>
    private (Vector3 Position, Vector3 Scale, TextAlignmentOptions Alignment)[] Layout(params NvTextMeshProUGUI[] labels) =>
        [(_screen.Root.localPosition, _screen.Root.localScale, default), .. labels.Select(l => (l.transform.position, l.transform.localScale, l.alignment))];

    [Fact]
    public void Mirror_mode_flips_the_interface_keeps_labels_readable_and_returns_the_exact_layout()
    {
        // Asked for before the first frame and before any label exists, mirroring does not take
        // hold and IsMirror stays false.
        Overturn.Instance.SetMirror(true);
        Assert.False(Overturn.Instance.IsMirror);

        var topLeft = Label("TopLeft", new Vector2(-200, 300), TextAlignmentOptions.TopLeft);
        var centred = Label("Centred", new Vector2(100, 0), TextAlignmentOptions.Center);
        var baseline = Label("Baseline", new Vector2(0, -300), TextAlignmentOptions.BaselineRight);
        _screen.Step();
        var original = Layout(topLeft, centred, baseline);

        // Two rounds show that nothing accumulates: a second pass starting from a slightly changed
        // layout would not return to the same snapshot.
        for (int round = 0; round < 2; round++)
        {
            Overturn.Instance.SetMirror(true);
            // The repeated call must change nothing; a second flip would bring the root's scale
            // back to 1.
            Overturn.Instance.SetMirror(true);
            Assert.Equal(-1, _screen.Root.localScale.x);
            Assert.Equal((TextAlignmentOptions.TopRight, TextAlignmentOptions.Center, TextAlignmentOptions.BaselineLeft), (topLeft.alignment, centred.alignment, baseline.alignment));
            // The label's own -1 cancels the root's -1, so its letters read the right way round.
            // Because the label is flipped in place, its left and right alignments have to be
            // swapped as well.
            Assert.Equal(-1, topLeft.transform.localScale.x);
            // 375 is the horizontal middle of the screen, so a label placed 200 to the left of it
            // now sits 200 to the right.
            Assert.Equal(200, topLeft.transform.position.x - 375, 3);

            Overturn.Instance.SetMirror(false);
            Assert.Equal(original, Layout(topLeft, centred, baseline));
        }
        Assert.Contains("firstCanvas.transform.GetChild(i):Root", _screen.World.LogLines);
    }

    [Fact]
    public void A_link_is_found_where_it_is_drawn_also_after_a_mirror()
    {
        var label = Label("Links", new Vector2(0, 0), TextAlignmentOptions.Left, "<link=\"first\">AAAA</link> and <link=\"second\">BBBB</link>");
        var link = label.gameObject.AddComponent<TMPLink>();
        var clicked = new List<string>();
        link.onClickAction = clicked.Add;
        _screen.Step();

        foreach (bool mirror in new[] { false, true })
        {
            Overturn.Instance.SetMirror(mirror);
            _screen.Step();
            // The boxes are in the label's own space. TransformPoint applies the current position
            // and flips, so the same steps find the link in both modes. The boxes are read again
            // after each mirror change, since the alignment may have moved the text.
            foreach (var info in label.textInfo.linkInfo)
            {
                var centre = info.boxes[0].center;
                var world = label.transform.TransformPoint(new Vector3(centre.x, centre.y, 0));
                _screen.Click(new Vector2(world.x, world.y));
            }
        }
        Assert.Equal(["first", "second", "first", "second"], clicked);
    }

    [Fact]
    public void The_link_under_the_pointer_takes_the_hover_colour()
    {
        var label = Label("Links", Vector2.zero, TextAlignmentOptions.Left, "<link=\"a\">AAAA</link> and <link=\"b\">BBBB</link>");
        label.color = Color.white;
        label.gameObject.AddComponent<TMPLink>().hoverColor = new Color(1, 0, 0, 1);
        var probe = label.gameObject.AddComponent<MeshProbe>();
        _screen.Step();
        // The mesh has four vertices per drawn character, so the character with index n starts at
        // vertex 4n. Reading one corner is enough to tell the colour.
        Color32 Colour(int character) => probe.Vertices[label.textInfo.characterInfo[character].index * 4].color;

        var centre = label.textInfo.linkInfo[0].boxes[0].center;
        // The label sits at the screen's centre, so a point in its own space can be passed to
        // Screen unchanged.
        _screen.Input.MovePointer(WidgetScreen.Screen(centre.x, centre.y));
        _screen.Step(2);
        Assert.Equal((255, 0, 0), (Colour(0).r, Colour(0).g, Colour(0).b));
        // The drawn text is "AAAA and BBBB", so character 9 is the first B. It belongs to the
        // other link and must stay white.
        Assert.Equal((255, 255, 255), (Colour(9).r, Colour(9).g, Colour(9).b));

        // A point 300 above the centre is well outside the label, which is 60 high, so the link
        // gets its own colour back.
        _screen.Input.MovePointer(WidgetScreen.Screen(0, 300));
        _screen.Step(2);
        Assert.Equal((255, 255, 255), (Colour(0).r, Colour(0).g, Colour(0).b));
    }

    [Theory]
    [InlineData("copy__@@__ABC", "ABC", null)]
    [InlineData("openUrl__@@__", "", null)]
    [InlineData("openUrl__@@__file:///etc/passwd", "", "Refused to open 'file:///etc/passwd': only http and https addresses are opened")]
    [InlineData("openUrl__@@__javascript:alert(1)", "", "Refused to open 'javascript:alert(1)': only http and https addresses are opened")]
    [InlineData("other__@@__ABC", "", null)]
    public void Link_identifiers_copy_or_open_only_safe_addresses(string id, string clipboard, string? logged)
    {
        var label = Label("Link", Vector2.zero, TextAlignmentOptions.Center, $"<link=\"{id}\">CLICK HERE</link>");
        label.gameObject.AddComponent<TMPLink>();
        _screen.Step();

        _screen.Click(WidgetScreen.Screen(0, 0));
        Assert.Equal(clipboard, _screen.World.Runtime.Clipboard.GetText());
        if (logged is not null) Assert.Contains(logged, _screen.World.LogLines);
    }

    [Fact]
    public void The_typewriter_reveals_at_its_speed_skips_and_restarts_when_the_text_changes()
    {
        var label = Label("Typed", Vector2.zero, TextAlignmentOptions.Left, "");
        var typewriter = label.gameObject.AddComponent<TMP_Typewriter>();
        int completed = 0;
        _screen.Step();

        // Markup does not count as characters: the text has 10 visible ones. At 20 a second, about
        // 5 are out after 15 steps and all 10 after 31, when the callback runs.
        typewriter.Play("<b>abcde</b>fghij", 20, () => completed++);
        Assert.Equal(0, label.maxVisibleCharacters);
        _screen.Step(15);
        Assert.InRange(label.maxVisibleCharacters, 4, 6);
        _screen.Step(16);
        Assert.Equal((10, 1), (label.maxVisibleCharacters, completed));

        typewriter.Play("abcdefghij", 20, () => completed++);
        _screen.Step(3);
        // Skip(false) shows the whole text without running the callback, so completed stays at 1.
        // Skip(true) runs it, even though the text is already fully shown.
        typewriter.Skip(false);
        Assert.Equal((10, 1), (label.maxVisibleCharacters, completed));
        typewriter.Skip(true);
        Assert.Equal(2, completed);

        // Changing the text during a run restarts the reveal from nothing, with the same speed and
        // callback. The interrupted run does not report, so the finished "xyz" brings completed
        // from 2 to 3.
        typewriter.Play("abcdefghijklmnopqrst", 20, () => completed++);
        _screen.Step(30);
        label.text = "xyz";
        _screen.Step();
        Assert.InRange(label.maxVisibleCharacters, 0, 1);
        _screen.Step(20);
        Assert.Equal((3, 3), (label.maxVisibleCharacters, completed));
    }

    [Fact]
    public void A_rich_label_translates_itself_drops_placeholders_and_measures_other_texts()
    {
        var designed = GameObject.CreateWithRect("Placeholder", _screen.Root);
        designed.SetActive(false);
        var placeholder = designed.AddComponent<NvTextMeshProUGUI>();
        placeholder.text = "@name";
        designed.SetActive(true);
        var label = Label("Measured", Vector2.zero, TextAlignmentOptions.Left, "Hi");
        _screen.Step();
        Assert.Equal("", placeholder.text);

        label.SetText("Hello {0}", "world");
        Assert.Equal("Hello world", label.text);
        // Measuring another text must leave the label's own text alone. The long sentence does not
        // fit the label's width of 300, so it wraps and must come out more than one and a half
        // times as high.
        var one = label.GetTextSize("");
        var longer = label.GetTextSize("Hello world, and a much longer sentence that wraps");
        Assert.Equal("Hello world", label.text);
        Assert.True(longer.y > one.y * 1.5f && longer.x > one.x, $"{one} then {longer}");
        label.SetText("");
        Assert.Equal("", label.text);
    }

    [Fact]
    public void Plain_label_links_are_drawn_without_markup_and_clicked_by_their_boxes()
    {
        var label = _screen.Add<NvText>("Plain", Vector2.zero, new Vector2(400, 60));
        label.fontSize = 40;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "a<a href=x>bc</a>d";
        var clicked = new List<string>();
        label.onHrefClick.AddListener(clicked.Add);
        _screen.Step();

        Assert.Equal("a<a href=x>bc</a>d", label.text);
        Assert.Equal("abcd", label.layout.Document.PlainText);
        var link = Assert.Single(label.hrefInfos);
        // Indices count vertices, four per visible character. The link covers "bc", characters 1
        // and 2 of "abcd", so it runs from 1 * 4 = 4 to 2 * 4 + 3 = 11.
        Assert.Equal(("x", 4, 11), (link.name, link.startIndex, link.endIndex));
        var box = Assert.Single(link.boxes);

        _screen.Click(WidgetScreen.Screen(box.center.x, box.center.y));
        // This click lands 30 beyond the link's right edge and must add nothing to the list.
        _screen.Click(WidgetScreen.Screen(box.xMax + 30, box.center.y));
        Assert.Equal(["x"], clicked);
    }

    [Fact]
    public void Plain_label_pictures_get_image_children_and_buttons_report_their_name()
    {
        var label = _screen.Add<NvText>("Pictures", Vector2.zero, new Vector2(400, 60));
        label.fontSize = 30;
        var star = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var asked = new List<string>();
        label.funLoadSprite = name => { asked.Add(name); return star; };
        var pressed = new List<string>();
        label.OnButtonClickEvent = pressed.Add;
        label.text = "Gold <quad name=coin size=40 width=1 /> and <quad name=btn|plus size=40 width=1 />";
        _screen.Step();

        var pictures = Enumerable.Range(0, label.transform.childCount).Select(i => label.transform.GetChild(i)!.gameObject).ToArray();
        // The child keeps the full name from the tag, while the loader is asked for the name
        // without "btn|". That prefix makes the picture a button, and a press reports the full
        // name again.
        Assert.Equal(["coin", "btn|plus"], pictures.Select(p => p.name));
        Assert.Equal(["coin", "plus"], asked);
        Assert.Null(pictures[0].GetComponent<Button>());
        var plus = (RectTransform)pictures[1].transform;
        Assert.Equal(new Vector2(40, 40), plus.sizeDelta);

        var centre = plus.TransformPoint(Vector3.zero);
        _screen.Click(new Vector2(centre.x, centre.y));
        Assert.Equal(["btn|plus"], pressed);

        // Pictures the new text no longer has keep their child objects but have their Image
        // disabled, so the references taken above remain usable.
        label.text = "Only text";
        _screen.Step();
        Assert.All(pictures, p => Assert.False(p.GetComponent<Image>()!.enabled));

        // With no loader function set, pictures come from the runtime's assets. One that cannot be
        // loaded is logged under the label's name, and its child still gets its size: "40%" is
        // read as 40.
        _screen.World.Runtime.Assets = new LooseFileAssets(Path.Combine(_screen.World.Runtime.App.dataPath));
        label.funLoadSprite = null;
        label.text = "<quad name=../../../../etc/passwd size=40 width=1 /> and <quad name=missing size=40% width=1 />";
        _screen.Step();
        Assert.Contains(_screen.World.LogLines, l => l.StartsWith("[NvText] Pictures: the picture '../../../../etc/passwd' could not be loaded"));
        Assert.Equal(new Vector2(40, 40), ((RectTransform)label.transform.GetChild(1)!).sizeDelta);
    }
}
