/*
 * Checks the components that keep labels, pictures and template children in step with the current
 * language. Set-up writes zh_CN and en tables, starts Lua and selects language 1, so a later
 * SetLanguage(9) is a real change that the components must react to. Text tests build a label
 * through Labelled and then attach the matching locale component; picture and template tests swap
 * in an AssetTable so they control exactly which asset paths exist.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.L10n;

public sealed class LocalizedComponentTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly Locale _locale;

    public LocalizedComponentTests()
    {
        LanguageFiles.WriteList(_world.Resources);
        LanguageFiles.WriteTables(_world.Resources, "zh_CN", main: new() { ["开始"] = "开始" });
        // The entry for "10" lets the parameter tests see whether a number is looked up after
        // being turned into text.
        LanguageFiles.WriteTables(_world.Resources, "en", main: new() { ["开始"] = "Start", ["金币"] = "Coins", ["10"] = "ten" });
        LanguageFiles.StartLua();
        _locale = Locale.Instance;
        _locale.SetLanguage(1);
    }

    public void Dispose()
    {
        _locale.Release();
        _world.Dispose();
    }

    /// <summary>
    /// Builds an object named "label" that carries the requested text component. The text is set
    /// before the caller adds the locale component, which takes it as the key to translate. Types
    /// other than the two rich ones fall through to Text.
    /// </summary>
    private static T Labelled<T>(string text) where T : Component
    {
        var go = new GameObject("label");
        if (typeof(T) == typeof(RichText)) go.AddComponent<RichText>().text = text;
        else if (typeof(T) == typeof(WorldRichText)) go.AddComponent<WorldRichText>().text = text;
        else go.AddComponent<Text>().text = text;
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void Every_text_member_re_texts_its_label_when_the_language_changes()
    {
        var plain = Labelled<Text>("开始").gameObject.AddComponent<TextLocale>();
        var rich = Labelled<RichText>("开始").gameObject.AddComponent<TextMeshProLocale>();
        var world = Labelled<WorldRichText>("开始").gameObject.AddComponent<TextMeshLocale>();

        _locale.SetLanguage(9);
        Assert.Equal(("Start", "Start", "Start"), (plain.mText!.text, rich.mText!.text, world.mText!.text));

        _locale.SetLanguage(1);
        Assert.Equal("开始", plain.mText.text);

        // The next language change must still reach the remaining labels after one registered
        // component has been destroyed.
        Object.DestroyImmediate(plain.gameObject);
        _locale.SetLanguage(9);
        Assert.Equal("Start", rich.mText.text);
    }

    [Fact]
    public void A_placeholder_design_text_stays_empty_until_a_content_is_given()
    {
        // Design text starting with @ is a placeholder: it is shown as empty, also after a switch,
        // instead of being looked up.
        var locale = Labelled<Text>("@title").gameObject.AddComponent<TextLocale>();
        _locale.SetLanguage(9);
        Assert.Equal("", locale.mText!.text);

        locale.SetText("开始");
        Assert.Equal("Start", locale.mText.text);
    }

    [Fact]
    public void Parameters_are_inserted_translated_or_verbatim_as_they_ask()
    {
        _locale.SetLanguage(9);
        var plain = Labelled<Text>("").gameObject.AddComponent<TextLocale>();
        var world = Labelled<WorldRichText>("").gameObject.AddComponent<TextMeshLocale>();

        // Numbers are looked up as text: 3 has no entry and stays 3, while 10 becomes "ten".
        plain.SetText("{0}/{1}", [3L, 10L]);
        Assert.Equal("3/ten", plain.mText!.text);
        // Alignment works as in .NET formatting: width 4 pads 3 on the left, width -3 pads 7 on
        // the right, and doubled braces come out as single ones.
        plain.SetText("{0,4}|{1,-3}|{{x}}", [3L, 7L]);
        Assert.Equal("   3|7  |{x}", plain.mText.text);

        // A LocaleTextParam is inserted verbatim unless its second argument is true, so the first
        // 金币 stays and the second becomes Coins. The pattern itself has no entry and is used as it
        // stands.
        world.SetText("金币 {0} {1}", [new LocaleTextParam("金币"), new LocaleTextParam("金币", true)]);
        Assert.Equal("金币 金币 Coins", world.mText!.text);
        world.SetText("金币", []);
        Assert.Equal("Coins", world.mText.text);

        // Index 2 does not exist with a single parameter. The exception reaches the caller, and
        // the label keeps the text it had before the call.
        Assert.Throws<FormatException>(() => plain.SetText("{2}", [1L]));
        Assert.Equal("   3|7  |{x}", plain.mText.text);
    }

    [Fact]
    public void A_translation_that_does_not_fit_its_parameters_spoils_only_its_own_label()
    {
        // Only language 1 has been loaded so far, so the rewritten en table is what the switch
        // below reads. Its translation asks for {1} although the label supplies just one
        // parameter, at index 0.
        LanguageFiles.WriteTables(_world.Resources, "en", main: new() { ["金币 {0}"] = "Coins {1}", ["开始"] = "Start" });
        var misfit = Labelled<Text>("").gameObject.AddComponent<TextLocale>();
        misfit.SetText("金币 {0}", [5L]);
        var later = Labelled<Text>("开始").gameObject.AddComponent<TextLocale>();

        _locale.SetLanguage(9);

        // The misfit keeps the text formatted in the previous language, and the label created
        // after it is still translated, so the failure does not stop the round of updates.
        Assert.Equal(("金币 5", "Start"), (misfit.mText!.text, later.mText!.text));
        Assert.Contains(_world.LogLines, l => l.StartsWith("[TextLocale] label: the text of '金币 {0}' in language 9 does not fit its 1 parameter(s)"));
    }

    [Fact]
    public void Scripts_create_and_drive_the_text_members()
    {
        // Drives the same component from Lua: the placeholder gives an empty text first, then
        // SetText receives 3 and 10 as plain arguments instead of an array. The switch to language
        // 9 turns 10 into "ten". The three returned values arrive as one array, in order.
        var results = LuaManager.Instance.SimpleDoString("""
            local go = Engine.GameObject("scripted")
            go:AddComponent(Engine.UI.Text).text = "@placeholder"
            local locale = go:AddComponent(NV.TextLocale)
            local before = locale._mText.text
            locale:SetText("{0}/{1}", 3, 10)
            NV.Locale.Instance:SetLanguage(9)
            return before, locale._mText.text, NV.Locale.Instance:GetText("开始")
            """, "chunk");

        Assert.Equal(new object?[] { "", "3/ten", "Start" }, results);
    }

    [Fact]
    public void The_manual_action_runs_before_the_refresh_on_a_language_change_only()
    {
        var locale = Labelled<Text>("开始").gameObject.AddComponent<TextLocale>();
        var seen = new List<string>();
        // Recording the label's text at the time of the call shows the order: the action still
        // sees the old text. SetText alone does not trigger it, so a single entry is expected.
        locale.manualAction = () => seen.Add(locale.mText!.text);

        locale.SetText("开始");
        _locale.SetLanguage(9);

        Assert.Equal(["开始"], seen);
    }

    [Fact]
    public void Images_keep_the_last_picture_without_a_variant_and_raw_images_show_none()
    {
        var picture = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        var texture = new Texture2D(2, 2);
        // Both assets exist only under their zh_CN paths. AssetTable keeps this same dictionary,
        // so an entry added later in the test is visible to the next load.
        var resources = new Dictionary<string, Object> { ["UI/zh_CN/icon.png"] = picture, ["UI/zh_CN/bg.png"] = texture };
        RuntimeRef.SetResourceManager(new AssetTable(resources, _world.Resources));
        var image = new GameObject("image").AddComponent<Image>().gameObject.AddComponent<ImageLocale>();
        var raw = new GameObject("raw").AddComponent<RawImage>().gameObject.AddComponent<RawImageLocale>();
        image.SetSprite("UI/zh_CN/icon.png");
        raw.SetTexture("UI/zh_CN/bg.png");
        Assert.Same(picture, image.mImage!.sprite);
        Assert.Same(texture, raw.mRawImage!.texture);

        _locale.SetLanguage(9);
        // Neither picture has an en variant. The image keeps its sprite, whereas the raw image is
        // cleared to null.
        Assert.Same(picture, image.mImage.sprite);
        Assert.Null(raw.mRawImage.texture);

        var english = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        // This is the path that UI/zh_CN/icon.png maps to for en. Selecting 9 again refreshes the
        // components even though the language does not change.
        resources["Assets/Game/Res/L10n/en/UI/icon.png"] = english;
        _locale.SetLanguage(9);
        Assert.Same(english, image.mImage.sprite);
    }

    [Fact]
    public void A_template_member_replaces_its_child_only_when_the_load_gives_a_template()
    {
        var variant = new GameObject("Banner");
        // The variant's own position differs from the old child's, so the final check can tell
        // which of the two was applied.
        variant.transform.localPosition = new Vector3(9, 9, 0);
        var resources = new Dictionary<string, Object>();
        RuntimeRef.SetResourceManager(new AssetTable(resources, _world.Resources));
        var holder = new GameObject("holder");
        var old = new GameObject("old");
        old.transform.SetParent(holder.transform);
        old.transform.localPosition = new Vector3(3, 4, 0);
        var locale = holder.AddComponent<GameObjectLocale>();
        int before = 0;
        locale.preAction = () => before++;
        locale.mPath = "UI/zh_CN/Banner.prefab";

        _locale.SetLanguage(9);
        // AssetTable answers asynchronous loads through a posted callback, so frames must pass
        // before the result can be judged. The dictionary is still empty here: the load gives
        // null, the old child stays and preAction is not run.
        _world.Step(2);
        Assert.Equal((0, "old"), (before, holder.transform.GetChild(0)!.name));

        resources["UI/zh_CN/Banner.prefab"] = variant;
        _locale.SetLanguage(9);
        _world.Step(2);
        var child = holder.transform.GetChild(0)!;
        // With a template available, preAction runs once and the new child takes the place of the
        // old one, including its local position (3, 4, 0). The old object is destroyed, not merely
        // detached.
        Assert.Equal((1, "Banner", 1), (before, child.name, holder.transform.childCount));
        Assert.Equal(new Vector3(3, 4, 0), child.localPosition);
        Assert.False(old.IsAlive);
    }
}
