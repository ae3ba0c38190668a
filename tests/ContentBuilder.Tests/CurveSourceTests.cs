/*
 * Builds templates whose component carries animation curves and checks the loaded keys, wrap modes
 * and evaluated values, then checks that malformed curves stop the build with a reason. Both tests
 * get their template text from Carrier and rely on the constructor having registered the component
 * type.
 */
using Engine;

namespace ContentBuilder.Tests;

/// <summary>A component with a curve, registered for these tests.</summary>
public sealed class CurveCarrier : Behaviour
{
    public AnimationCurve? Curve;
    public List<AnimationCurve>? Curves;
}

public class CurveSourceTests : BuildFixture
{
    public CurveSourceTests()
    {
        // Has to run before Build and Instantiate meet the type name used in Carrier. xUnit makes
        // a new instance for each case, so this is repeated for each.
        ComponentTypes.Register<CurveCarrier>("test.CurveCarrier");
    }

    /// <summary>
    /// The text before the members already ends in a comma, so callers pass members without a
    /// leading one.
    /// </summary>
    private static string Carrier(string members) => """{ "components": [ { "type": "test.CurveCarrier", """ + members + " } ] }";

    [Fact]
    public void ACurveIsWrittenAsKeysAndWrapModes()
    {
        Put("a/T.tpl.json", Carrier("""
            "Curve": { "keys": [[2, 4], [0, 1, 0.5, -0.5, 3]], "preWrap": "PingPong", "postWrap": "Loop" },
            "Curves": [ { "keys": [] }, { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] } ]
            """));
        Build();

        CurveCarrier carrier = Instantiate(Open("a").Load<Template>("T.tpl")!).GetComponent<CurveCarrier>()!;

        // The source gives time 2 before time 0, and the keys come back sorted by time.
        Assert.Equal([new Keyframe(0f, 1f, 0.5f, -0.5f, 3), new Keyframe(2f, 4f)], carrier.Curve!.Keys);
        Assert.Equal((WrapMode.PingPong, WrapMode.Loop), (carrier.Curve.PreWrapMode, carrier.Curve.PostWrapMode));
        Assert.Equal(0, carrier.Curves![0].Length);
        // With values 0 and 1 and slopes of 1 at both ends the cubic is a straight line, so 0.25
        // gives 0.25.
        Assert.Equal(0.25f, carrier.Curves[1].Evaluate(0.25f), 5);
    }

    [Theory]
    [InlineData("\"Curve\": [[0, 1]]", "expected a curve")]
    [InlineData("\"Curve\": { \"keys\": [[0, 1, 2]] }", "a key is [time, value]")]
    [InlineData("\"Curve\": { \"keys\": [[0, 1], [0, 2]] }", "two keys have the time 0")]
    [InlineData("\"Curve\": { \"keys\": [], \"wrap\": \"Loop\" }", "a curve has \"keys\", \"preWrap\" and \"postWrap\" only")]
    [InlineData("\"Curve\": { \"postWrap\": \"Bounce\" }", "\"Bounce\" is not one of")]
    public void ACurveOfTheWrongFormIsRefused(string member, string message)
    {
        Put("a/T.tpl.json", Carrier(member));
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
