/*
 * Fixes the text forms in which EngineJson stores vectors, rotations, curves and scene objects.
 * Most values go through the direct methods and also through JsonSerializer with
 * EngineJson.Options, so the converters are tested along with the formats. Exact strings are
 * compared besides round trips, because stored text must stay readable and an order swapped in
 * both writer and reader would pass a round trip. CultureScope sets the thread's culture for a
 * test and restores it at the end.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

public sealed class EngineJsonTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("")]
    public void AVectorIsWrittenWithADecimalPointUnderEveryCultureAndReadsBack(string culture)
    {
        // German and French write 1.5 as "1,5". As the comma also separates the pieces, a
        // culture-dependent writer would give "1,5,2,-3", which has four pieces and reads back as
        // another vector.
        using var scope = new CultureScope(culture);
        var v = new Vector3(1.5f, 2f, -3f);

        Assert.Equal("1.5,2,-3", EngineJson.Vector3Serialize(v));
        Assert.Equal(v, EngineJson.Vector3Deserialize("1.5,2,-3"));
        Assert.Equal("\"1.5,2,-3\"", JsonSerializer.Serialize(v, EngineJson.Options));
        Assert.Equal(v, JsonSerializer.Deserialize<Vector3>("\"1.5,2,-3\"", EngineJson.Options));
    }

    /// <summary>
    /// A piece that is no number becomes 0 without an error, a fourth piece is ignored and blanks
    /// around a number do not matter. Too few pieces are an error, as a later test shows.
    /// </summary>
    [Theory]
    [InlineData("1,x,3", 1f, 0f, 3f)]
    [InlineData("1,2,3,4", 1f, 2f, 3f)]
    [InlineData(" 1 , 2 ,3", 1f, 2f, 3f)]
    public void VectorPiecesThatAreNoNumbersReadAsZero(string text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), EngineJson.Vector3Deserialize(text));

    [Fact]
    public void ARotationKeepsOneDecimal()
    {
        using var scope = new CultureScope("de-DE");
        var q = new Quaternion(0.12f, 0f, 0f, 0.99f);

        // Rounding loses detail: 0.12 becomes 0.1 and 0.99 becomes 1.0, so the value read back is
        // the rounded rotation and not q.
        Assert.Equal("0.1, 0.0, 0.0, 1.0", EngineJson.QuaternionSerialize(q));
        Assert.Equal(new Quaternion(0.1f, 0f, 0f, 1f), EngineJson.QuaternionDeserialize("0.1, 0.0, 0.0, 1.0"));
        Assert.Equal(new Quaternion(0.1f, 0f, 0f, 1f), JsonSerializer.Deserialize<Quaternion>(JsonSerializer.Serialize(q, EngineJson.Options), EngineJson.Options));
    }

    [Theory]
    [InlineData("1,2")]
    [InlineData("")]
    public void TooFewPiecesAreAnErrorOfTheReader(string text)
    {
        // Serializing the text first makes it a valid JSON string, so the exception comes from the
        // vector's converter and not from the JSON syntax.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Vector3>(JsonSerializer.Serialize(text), EngineJson.Options));
        Assert.Throws<JsonException>(() => EngineJson.QuaternionDeserialize("1, 2, 3"));
        // This has a header but no bar, which is an error; "3,0|" is a curve without keys.
        Assert.Throws<JsonException>(() => EngineJson.AnimationCurveDeserialize("1,0"));
    }

    [Fact]
    public void ACurveWritesItsPostWrapModeFirstAndReadsBackTheSame()
    {
        using var scope = new CultureScope("de-DE");
        var curve = new AnimationCurve(new Keyframe(0f, 0.5f, 0f, 2.25f, 1), new Keyframe(1.5f, -1f, 0.75f, 0f))
        {
            PreWrapMode = WrapMode.Loop,
            PostWrapMode = WrapMode.PingPong,
        };

        string text = EngineJson.AnimationCurveSerialize(curve);
        // The header is the post mode (PingPong, 2), then the pre mode (Loop, 1). After the bar
        // come the keys, parted by @, with five numbers each; the second key leaves out its last
        // argument and gets 0.
        Assert.Equal("2,1|0,0.5,0,2.25,1@1.5,-1,0.75,0,0", text);

        AnimationCurve back = JsonSerializer.Deserialize<AnimationCurve>(JsonSerializer.Serialize(curve, EngineJson.Options), EngineJson.Options)!;
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (back.PreWrapMode, back.PostWrapMode));
        Assert.Equal(curve.Keys, back.Keys);
    }

    [Fact]
    public void ACurveWithoutKeysIsItsHeaderAndABar()
    {
        var curve = new AnimationCurve { PostWrapMode = WrapMode.ClampForever };
        Assert.Equal("3,0|", EngineJson.AnimationCurveSerialize(curve));
        AnimationCurve back = EngineJson.AnimationCurveDeserialize("3,0|");
        // The empty text after the bar must give no keys, not one key of zeros.
        Assert.Equal(0, back.Length);
        Assert.Equal(WrapMode.ClampForever, back.PostWrapMode);
    }

    private sealed record Holder(SceneObject? Target, Vector3 Where);

    [Fact]
    public void SceneObjectsAreWrittenAndReadAsNull()
    {
        var holder = new Holder(new SceneObject("Somebody"), Vector3.One);
        string json = JsonSerializer.Serialize(holder, EngineJson.Options);
        Assert.Equal("{\"Target\":null,\"Where\":\"1,1,1\"}", json);
        // The converter has to skip the whole object, not just its first token, or the serializer
        // could not go on to Where.
        Assert.Null(JsonSerializer.Deserialize<Holder>("{\"Target\":{\"a\":1},\"Where\":\"1,1,1\"}", EngineJson.Options)!.Target);
    }

    [Fact]
    public void InitRegistersTheConvertersOnce()
    {
        // The flag is shared by the process and other tests use Options, so this holds only while
        // each test starts with the registration undone.
        Assert.False(EngineJson.IsInitialised);
        EngineJson.Init();
        EngineJson.Init();
        Assert.True(EngineJson.IsInitialised);
        // A second registration would double the count; reading Options afterwards must not add
        // any either.
        Assert.Equal(4, EngineJson.ConverterCount);
        _ = EngineJson.Options;
        Assert.Equal(4, EngineJson.ConverterCount);
    }

    public void Dispose() => _world.Dispose();
}
