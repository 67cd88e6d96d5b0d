/*
 * Checks animation curves and Perlin noise by their values at chosen points. The curve tests cover
 * evaluation, editing of keys, loading from scene text and copying along with an object; the noise
 * test walks along a line in small steps to catch jumps.
 */
using Kestrel.Engine.Serialization;

namespace Kestrel.Engine.Tests.Mathematics;

public class CurveTests : EngineTest
{
    /// <summary>
    /// At 0.25 the smoothstep 3t² − 2t³ is 0.15625, and the curve falls from 1 to 0, so the result
    /// is 1 − 0.15625 = 0.84375. NaN gives the first value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)] // before the first key: the first value
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.84375f)] // smoothstep with flat ends
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)] // after the last key: the last value
    [InlineData(float.NaN, 1f)]
    public void An_ease_in_out_curve_is_a_smoothstep_held_flat_outside_its_keys(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 1, 1, 0).Evaluate(time), 5);

    [Fact]
    public void Tangents_shape_the_curve_between_keys_and_an_infinite_one_steps()
    {
        var line = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);

        // The keys are passed out of order on purpose. The infinite out tangent at time 0 holds
        // the value 1 until the key at time 1.
        var curve = new AnimationCurve(new Keyframe(2, 5), new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3));
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time)); // kept in order of time
        Assert.Equal(1f, curve.Evaluate(0.9f)); // stepped
        // Halfway between values 3 and 5, equal tangents cancel out and leave the mean.
        Assert.Equal(4f, curve.Evaluate(1.5f), 5);
        Assert.Equal(-1, curve.AddKey(1, 7)); // a key already sits there
        // The refused key above added nothing, so the new last key gets index 3.
        Assert.Equal(3, curve.AddKey(3, 0));
        curve.RemoveKey(0);
        Assert.Equal(3, curve.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(5));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    private sealed class Shaker : Behaviour
    {
        public AnimationCurve curve = AnimationCurve.Constant(0, 1, 1);
    }

    [Fact]
    public void Curves_are_read_from_scene_files_and_copied_with_their_object()
    {
        // The component is a nested class, so its type name needs the "+" form. Tangents of 2 from
        // (0, 0) to (1, 2) make a straight line, hence 1 at the middle.
        var roots = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "s", "components": [ { "type": "Kestrel.Engine.Tests.Mathematics.CurveTests+Shaker", "fields": {
                "curve": { "keys": [ { "time": 0, "value": 0, "outTangent": 2 }, { "time": 1, "value": 2, "inTangent": 2 } ] } } } ] } ] }
            """, "curve.json");
        var shaker = roots[0].GetComponent<Shaker>()!;
        Assert.Equal(1f, shaker.curve.Evaluate(0.5f), 5);
        var copy = EngineObject.Instantiate(shaker.gameObject).GetComponent<Shaker>()!;
        // Adding a key to the copy must not show in the source, which proves that the two objects
        // do not share one curve.
        copy.curve.AddKey(2, 10);
        Assert.Equal(2, shaker.curve.length);
        Assert.Equal(3, copy.curve.length);

        var e = Assert.Throws<SceneFormatException>(() => ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "s", "components": [ { "type": "Kestrel.Engine.Tests.Mathematics.CurveTests+Shaker", "fields": { "curve": { "keys": 3 } } } ] } ] }
            """, "bad.json"));
        Assert.Contains("bad.json", e.Message);
    }

    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_within_0_and_1()
    {
        // Gradient noise is zero at whole-number coordinates, which is 0.5 on the 0 to 1 scale.
        Assert.Equal(0.5f, PerlinNoise.Sample(3, 7));
        float last = PerlinNoise.Sample(0.01f, 0.37f);
        // The walk crosses about twenty cell borders, where a faulty blend would show as a jump.
        for (float x = 0.02f; x < 20; x += 0.01f)
        {
            float v = PerlinNoise.Sample(x, 0.37f);
            Assert.InRange(v, 0, 1);
            Assert.True(MathF.Abs(v - last) < 0.05f, $"a jump at {x}");
            last = v;
        }
        Assert.Equal(PerlinNoise.Sample(-812.3f, 1000.7f), PerlinNoise.Sample(-812.3f, 1000.7f));
        // Both points lie at the same place within their cells, so equal values would mean the
        // pattern repeats.
        Assert.NotEqual(PerlinNoise.Sample(0.3f, 0.3f), PerlinNoise.Sample(5.3f, 0.3f));
        Assert.Equal(0.5f, PerlinNoise.Sample(float.NaN, 1));
    }
}
