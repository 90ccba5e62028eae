/*
 * Checks that an Animator samples the curves of its playing state and writes the values into
 * another component on the same object. Gauge offers one target of each kind, a field, a property
 * and an array, and counts how often it is told that values were applied.
 */
namespace Engine.Tests.Rendering;

public sealed class AnimatorCurveTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Gauge : Behaviour, IAnimatedComponent
    {
        public float level;
        public float[] bars = new float[3];
        public int applied;

        public float height { get; set; }

        public void OnDidApplyAnimationProperties() => applied++;
    }

    private static AnimatorCurve Curve(string member, int index, params (float Time, float Value)[] keys) => new()
    {
        component = nameof(Gauge),
        member = member,
        index = index,
        curve = new AnimationCurve { keys = keys.Select(k => new Keyframe { time = k.Time, value = k.Value }).ToList() },
    };

    [Fact]
    public void A_playing_state_writes_its_curves_into_fields_properties_and_array_elements()
    {
        var go = new GameObject("Gauge");
        var gauge = go.AddComponent<Gauge>();
        go.AddComponent<Animator>().states =
        [
            new AnimatorState
            {
                // Index -1 addresses the member itself, 0 and up an array element. The last two
                // curves point at element 9 of a three-element array and at a member that does not
                // exist; they must be passed over without disturbing the others.
                name = "Rise", length = 2,
                curves = [Curve("level", -1, (0, 0), (1, 10)), Curve("height", -1, (1, 4), (0, 2)), Curve("bars", 1, (0, 5), (2, 7)), Curve("bars", 9, (0, 1)), Curve("missing", -1, (0, 1))],
            },
        ];

        _world.Step(frames: 5, seconds: 0.1);
        Assert.Equal(5, gauge.level, 3);        // half-way between keys, eased symmetrically
        Assert.Equal(3, gauge.height, 3);       // keys given out of order are sorted
        // At 0.5 s of a 2 s span the fraction is 0.25, eased to 3·0.25² − 2·0.25³ = 0.15625, so
        // the value is 5 + 2·0.15625 = 5.3125.
        Assert.Equal([0, 5.3125f, 0], gauge.bars);
        _world.Step(frames: 10, seconds: 0.2);
        Assert.Equal((10, 4, 7f), (gauge.level, gauge.height, gauge.bars[1]));  // held at the last key
        // One call per frame, 5 + 10, however many curves the component has.
        Assert.Equal(15, gauge.applied);
    }
}
