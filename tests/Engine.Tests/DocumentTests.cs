/*
 * Exercises the JSON documents that describe templates and scenes: building objects from them,
 * copying the result and reporting faults. Template tests pass text to ReadTemplate and may then
 * call Object.Instantiate, while scene tests write files below a world's data path and load them
 * through SceneManager. Sample is the component those documents name by type and fill through its
 * public fields, and its Awakened count shows whether it woke. Scene tests need their own scene
 * list, so they dispose the shared world before creating another.
 */
namespace Engine.Tests;

public sealed class DocumentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads every template under one fixed path, which the fault test expects to find in the
    /// exception.
    /// </summary>
    private GameObject ReadTemplate(string json) => _world.Runtime.Documents.ReadTemplate(json, "Assets/Game/t.prefab");

    [Fact]
    public void A_template_builds_objects_fields_and_references_and_wakes_only_when_instantiated()
    {
        var template = ReadTemplate("""
            {
              "objects": [{
                "id": 1, "name": "Panel", "layer": 5,
                "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [{ "type": "Engine.Tests.Sample", "fields": {
                  "count": 3, "ratio": 0.5, "label": "hi", "tint": "#FF000080", "offset": [1, 2, 3],
                  "mode": "Second", "numbers": [1, 2], "target": { "ref": 2 }, "targets": [{ "ref": 2 }, { "ref": 1 }],
                  "inner": { "value": 7 }, "enabled": false
                } }],
                "children": [{ "id": 2, "name": "Label", "active": false }]
              }]
            }
            """);
        var sample = template.GetComponent<Sample>()!;
        // Reading a template must not run Awake. The count becomes 1 on the copy alone, once
        // Instantiate has woken it.
        Assert.Equal(0, sample.Awakened);
        // The anchor and size keys in the document call for a RectTransform in place of a plain
        // transform.
        Assert.IsType<RectTransform>(template.transform);

        var copy = Object.Instantiate(template);

        var copied = copy.GetComponent<Sample>()!;
        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Equal(1, copied.Awakened);
        Assert.Equal((3, 0.5f, "hi", 5), (copied.count, copied.ratio, copied.label, copy.layer));
        // The last two digits of #FF000080 are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), copied.tint);
        Assert.Equal(new Vector3(1, 2, 3), copied.offset);
        Assert.Equal(SampleMode.Second, copied.mode);
        Assert.Equal([1, 2], copied.numbers);
        Assert.Equal(7, copied.inner.value);
        // The nested object must be copied too. If it were shared, changing the value on one copy
        // would change the template.
        Assert.NotSame(sample.inner, copied.inner);
        // The document switches the component off, yet Awake has run above, because waking depends
        // on the object being active and not on this flag.
        Assert.False(copied.enabled);
        var label = copy.transform.Find("Label")!.gameObject;
        // References inside the template must point into the copy afterwards. Id 2 is the Label
        // child, so the field has to hold the copy's own Label and not the template's.
        Assert.Same(label, copied.target);
        // The order of the list in the document, id 2 and then id 1, is kept, and id 1 leads back
        // to the root of the copy.
        Assert.Equal([label, copy], copied.targets);
        Assert.False(label.activeSelf);
    }

    [Fact]
    public void A_copy_gets_its_own_events_without_the_receivers_added_to_the_original()
    {
        var original = new GameObject("Button").AddComponent<Engine.UI.Button>();
        var clicks = new List<string>();
        original.onClick.AddListener(() => clicks.Add("original"));

        var copy = Object.Instantiate(original.gameObject).GetComponent<Engine.UI.Button>()!;
        // The copy is clicked first and must record its own receiver alone. If the event were
        // shared, or its receivers copied along, "original" would appear once more.
        copy.onClick.AddListener(() => clicks.Add("copy"));
        copy.onClick.Invoke();
        original.onClick.Invoke();

        Assert.NotSame(original.onClick, copy.onClick);
        Assert.Equal(["copy", "original"], clicks);
    }

    /// <summary>
    /// The document has no transform keys, so the rectangle must come from adding the Image. It has
    /// to be there on the template already, before Instantiate copies it.
    /// </summary>
    [Fact]
    public void A_graphic_makes_its_object_a_rectangle_as_it_is_added_so_a_template_without_rectangle_keys_instantiates()
    {
        var template = ReadTemplate("""{ "objects": [{ "name": "Icon", "components": [{ "type": "Engine.UI.Image", "fields": { "color": "#00FF00" } }] }] }""");

        var copy = Object.Instantiate(template);

        Assert.IsType<RectTransform>(template.transform);
        Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal(Color.green, copy.GetComponent<Engine.UI.Image>()!.color);
    }

    /// <summary>
    /// Each case gives a document, the JSON path of its fault and part of the message. Text that
    /// does not parse, or that lacks the "objects" array, is reported at the root "$". A fault
    /// inside an array carries its index, as in offset[1] for the "x" in [1, "x", 3]. "Target"
    /// matches the field target despite its capital, since the complaint is about id 4, and the
    /// path keeps the document's spelling. 9223372036854775807 is the largest 64-bit integer, so it
    /// parses but does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", } ] """, "$", "malformed JSON at line 1")]
    [InlineData("""{ "things": [] }""", "$", "\"objects\" array")]
    [InlineData("""{ "objects": [{ "name": "a" }, { "name": "b" }] }""", "$.objects", "exactly one top-level object")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "NoSuchThing" }] }] }""", "$.objects[0].components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "nope": 1 } }] }] }""", "$.objects[0].components[0].fields.nope", "has no field 'nope'")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "count": "three" } }] }] }""", "$.objects[0].components[0].fields.count", "expected a number, found the string \"three\"")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "target": { "ref": 9 } } }] }] }""", "$.objects[0].components[0].fields.target", "no object or component with id 9")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "mode": "Third" } }] }] }""", "$.objects[0].components[0].fields.mode", "'Third' is not one of SampleMode")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "sprite": { "asset": "Assets/Game/a.png" } } }] }] }""", "$.objects[0].components[0].fields.sprite", "asset 'Assets/Game/a.png'")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "offset": [1, "x", 3] } }] }] }""", "$.objects[0].components[0].fields.offset[1]", "expected a number")]
    [InlineData("""{ "objects": [{ "id": 1, "components": [{ "type": "Engine.Tests.Sample", "fields": { "targets": [{ "ref": 1 }, { "ref": 9 }] } }] }] }""", "$.objects[0].components[0].fields.targets[1]", "no object or component with id 9")]
    [InlineData("""{ "objects": [{ "transform": { "positon": [0, 0] } }] }""", "$.objects[0].transform.positon", "unknown transform key 'positon'")]
    [InlineData("""{ "objects": [{ "nmae": "typo" }] }""", "$.objects[0].nmae", "unknown key 'nmae'")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.CapsuleCollider", "fields": { "direction": 3 } }] }] }""", "$.objects[0].components[0].fields.direction", "the axis is 0 (x), 1 (y) or 2 (z)")]
    [InlineData("""{ "objects": [{ "id": 1, "children": [{ "id": 1 }] }] }""", "$.objects[0].children[0].id", "id 1 is used twice")]
    [InlineData("""{ "objects": [{ "id": 1, "children": [{ "name": "b" }, { "components": [{ "type": "Engine.Tests.Sample", "fields": { "Target": { "ref": 4 } } }] }] }] }""", "$.objects[0].children[1].components[0].fields.Target", "no object or component with id 4")]
    [InlineData("""{ "objects": [{ "id": 1, "name": "a", "components": [{ "type": "Engine.Tests.Sample", "fields": { "sprite": { "ref": 1 } } }] }] }""", "$.objects[0].components[0].fields.sprite", "id 1 is GameObject 'a', which has no TextAsset")]
    [InlineData("""{ "objects": [{ "transform": { "position": null } }] }""", "$.objects[0].transform.position", "null is not a Vector3")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample" }, { "type": 5 }] }] }""", "$.objects[0].components[1].type", "expected a string, found the number 5")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "mode": 1e308 } }] }] }""", "$.objects[0].components[0].fields.mode", "1e308 is not a whole number of SampleMode")]
    [InlineData("""{ "objects": [{ "components": [{ "type": "Engine.Tests.Sample", "fields": { "numbers": [1, 9223372036854775807] } }] }] }""", "$.objects[0].components[0].fields.numbers[1]", "9223372036854775807 does not fit a Int32")]
    public void Faults_name_the_document_and_the_json_path(string json, string jsonPath, string detail)
    {
        var fault = Assert.Throws<DocumentException>(() => ReadTemplate(json));
        Assert.Equal("Assets/Game/t.prefab", fault.DocumentPath);
        Assert.Equal(jsonPath, fault.JsonPath);
        Assert.Contains(detail, fault.Message);
        Assert.StartsWith("Assets/Game/t.prefab: ", fault.Message);
    }

    [Fact]
    public void A_faulty_scene_leaves_the_current_scene_alone_and_a_good_one_replaces_it()
    {
        var settings = new PlayerSettings { scenes = ["Scenes/Good.scene", "Scenes/Bad.scene"] };
        // The runtime of the fixture has to end before another world starts. Dispose of this class
        // calls it again after the test, so TestWorld.Dispose must accept a second call.
        _world.Dispose();
        using var world = new TestWorld(settings);
        Directory.CreateDirectory(Path.Combine(world.DataPath, "Scenes"));
        // This encoding puts a byte order mark at the head of the file, so loading the scene also
        // shows that the reader accepts one.
        File.WriteAllText(Path.Combine(world.DataPath, "Scenes/Good.scene"), """{ "objects": [{ "name": "Camera", "components": [{ "type": "Camera" }] }] }""",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        File.WriteAllText(Path.Combine(world.DataPath, "Scenes/Bad.scene"), """{ "objects": [{ "name": "x", "components": [{ "type": "Missing" }] }] }""");
        // Three objects cover the ways to meet a scene change: kept by DontDestroyOnLoad, kept by
        // its hide flags, and destroyed.
        var survivor = new GameObject("Survivor");
        Object.DontDestroyOnLoad(survivor);
        var hidden = new GameObject("Hidden") { hideFlags = HideFlags.HideAndDontSave };
        var doomed = new GameObject("Doomed");

        // The name leaves out folder and extension, and buildIndex is the position in
        // settings.scenes, so "Good" is 0 and "Bad" is 1.
        var scene = SceneManager.LoadScene("Good");
        Assert.Equal("Good", SceneManager.GetActiveScene().name);
        Assert.Equal(0, scene.buildIndex);
        Assert.NotNull(GameObject.Find("Camera"));
        // The old object is gone as soon as LoadScene returns, with no frame stepped in between.
        Assert.False(doomed.IsAlive);
        Assert.True(survivor.IsAlive && hidden.IsAlive);

        // The fault lies in a component of object "x". It has to surface before the current scene
        // is touched, and no half-built "x" may remain.
        var fault = Assert.Throws<DocumentException>(() => SceneManager.LoadScene(1));
        Assert.Contains("Bad.scene", fault.DocumentPath);
        Assert.Equal("Good", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Camera"));
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void An_asynchronous_scene_load_reports_done_once_the_scene_is_awake()
    {
        _world.Dispose();
        using var world = new TestWorld(new PlayerSettings { scenes = ["Scenes/A.scene"] });
        Directory.CreateDirectory(Path.Combine(world.DataPath, "Scenes"));
        File.WriteAllText(Path.Combine(world.DataPath, "Scenes/A.scene"), """{ "objects": [{ "name": "Thing", "components": [{ "type": "Engine.Tests.Sample" }] }] }""");

        var operation = SceneManager.LoadSceneAsync("A");
        // The operation advances as frames are stepped. The short sleep gives background work
        // time, and 200 rounds bound the wait to a failed assertion instead of a hang.
        for (int i = 0; i < 200 && !operation.isDone; i++)
        {
            world.Step();
            if (!operation.isDone) Thread.Sleep(5);
        }

        Assert.True(operation.isDone);
        Assert.Null(operation.error);
        // Exactly one Awake must have run by the time isDone is seen, so callers can use the
        // objects at once.
        Assert.Equal(1, GameObject.Find("Thing")!.GetComponent<Sample>()!.Awakened);
    }
}

/// <summary>
/// Documents give these by name. A fault case relies on there being no member called Third.
/// </summary>
public enum SampleMode
{
    First,
    Second,
}

/// <summary>
/// A class and not a struct, so the copy test can tell a copied instance from a shared one.
/// </summary>
[Serializable]
public sealed class SampleInner
{
    public int value;
}

/// <summary>
/// Has one public field for each kind of value the documents are tested with. The field names are
/// the keys used in the JSON above, so renaming one breaks those cases. The field sprite is typed
/// TextAsset, and a fault message names that type.
/// </summary>
public sealed class Sample : Behaviour
{
    public int count;
    public float ratio;
    public string label = "";
    public Color tint;
    public Vector3 offset;
    public SampleMode mode;
    public int[] numbers = [];
    public GameObject? target;
    public List<GameObject> targets = new();
    public SampleInner inner = new();
    public TextAsset? sprite;

    /// <summary>
    /// Counts calls of Awake: 0 on a template, 1 on an instance that has woken once.
    /// </summary>
    [NonSerializedMember]
    public int Awakened;

    protected override void Awake() => Awakened++;
}
