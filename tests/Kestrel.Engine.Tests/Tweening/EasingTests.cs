/*
 * Checks the easing curves in two ways: against a table of exact values, and by properties that
 * hold for the whole enum. The table pins single points of the named curves, while the loop over
 * the enum covers the ends, the middle and the in/out symmetry, so a newly added curve is tested
 * without a new row.
 */
using Kestrel.Engine.Tweening;

namespace Kestrel.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// The values follow from the formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutBounce
    /// at 0.2 is 7.5625 × 0.2² = 0.3025. Elastic and back curves leave the 0 to 1 range on purpose.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownValues => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f }, { Ease.OutQuint, 0.5f, 0.96875f }, { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InSine, 0.5f, 0.2928932f }, { Ease.OutSine, 0.5f, 0.7071068f }, { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.1339746f }, { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InElastic, 0.5f, -0.015625f }, { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InBack, 0.5f, -0.0876975f }, { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.OutBounce, 0.2f, 0.3025f },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Curves_give_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_runs_from_0_to_1_and_out_mirrors_in()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(Math.Abs(Easing.Evaluate(ease, 0)) < 1e-5, $"{ease} at 0");
            Assert.True(Math.Abs(Easing.Evaluate(ease, 1) - 1) < 1e-5, $"{ease} at 1");
            var name = ease.ToString();
            // InOut has to be tested before In, because "InOutQuad" also starts with "In" and
            // would ask Enum.Parse for "OutOutQuad", which throws.
            if (name.StartsWith("InOut", StringComparison.Ordinal))
                Assert.True(Math.Abs(Easing.Evaluate(ease, 0.5f) - 0.5f) < 1e-5, $"{ease} passes the middle at 0.5");
            else if (name.StartsWith("In", StringComparison.Ordinal))
            {
                var outEase = Enum.Parse<Ease>("Out" + name[2..]);
                // An out curve is its in curve turned by half a turn: OutQuad(0.3) = 1 -
                // InQuad(0.7) = 0.51.
                for (float t = 0; t <= 1; t += 0.05f)
                    Assert.True(Math.Abs(Easing.Evaluate(outEase, t) - (1 - Easing.Evaluate(ease, 1 - t))) < 1e-4, $"{outEase} mirrors {ease} at {t}");
            }
        }
    }
}
