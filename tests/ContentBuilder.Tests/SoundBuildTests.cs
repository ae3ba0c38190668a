/*
 * Builds sound files and the templates that use them, then checks the loaded clip, the audio
 * source and a rail with its cart. A second test damages a good WAV in one place at a time and
 * expects the build to refuse it. Both write through Put and run the same Build, so the refusals
 * come from the path that real content takes.
 */
using System.Buffers.Binary;
using Engine;

namespace ContentBuilder.Tests;

public class SoundBuildTests : BuildFixture
{
    [Fact]
    public void WavFilesBecomeSoundsAndSourcesOfTemplatesReferToThemByName()
    {
        Put("sfx/click.wav", TestSupport.WavFile.Make(2205, 22050));
        Put("sfx/Speaker.tpl.json", """
            { "components": [ { "type": "AudioSource", "Clip": "click.wav", "Volume": 0.5, "Loop": true, "PlayOnAwake": false } ] }
            """);
        Put("sfx/Rail.tpl.json", """
            { "components": [
                { "type": "SmoothPath", "Waypoints": [[0, 0, 0, 0], [4, 0, 0, 15], [4, 0, 4, 0]], "Looped": true, "Resolution": 8 },
                { "type": "DollyCart", "Path": "", "Speed": 2, "PositionUnits": "Normalized" } ] }
            """);
        Put("sfx/Warm.asset.json", """{ "colorFilter": "#FF8A2040" }""");
        Build();

        Bundle bundle = Open("sfx");
        Assert.Equal(BundleAssetKind.AudioClip, bundle.KindOf("click.wav"));
        AudioClip clip = bundle.Load<AudioClip>("click.wav")!;
        // 2205 samples at 22050 per second last 0.1 seconds.
        Assert.Equal(0.1f, clip.Length, 4);
        var source = Instantiate(bundle.Load<Template>("Speaker.tpl")!).GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.Equal((0.5f, true, false), (source.Volume, source.Loop, source.PlayOnAwake));

        SceneObject rail = Instantiate(bundle.Load<Template>("Rail.tpl")!);
        var path = rail.GetComponent<SmoothPath>()!;
        Assert.Equal((3, true, 8), (path.WaypointCount, path.Looped, path.Resolution));
        // The fourth number of a waypoint lands in W.
        Assert.Equal(15f, path.Waypoints[1].W);
        var cart = rail.GetComponent<DollyCart>()!;
        // An empty path in a component reference means the object itself, so the cart finds the
        // SmoothPath beside it.
        Assert.Same(path, cart.Path);
        Assert.Equal((2f, PositionUnits.Normalized), (cart.Speed, cart.PositionUnits));
        // The plain .asset.json ending does not name a kind, yet this source still becomes a
        // profile.
        Assert.Equal(BundleAssetKind.PostProcessingProfile, bundle.KindOf("Warm.asset"));
    }

    [Theory]
    [InlineData("not a wav", "it is not a WAV file")]
    [InlineData("24 bits", "24 bits per sample")]
    [InlineData("lying size", "claims")]
    public void AnythingButAPlayableWavIsRefusedWithTheFilesName(string what, string reason)
    {
        // Starts from a valid file, so that the one change below is the sole reason for the
        // refusal.
        byte[] bytes = TestSupport.WavFile.Make(100);
        switch (what)
        {
            case "not a wav": bytes = "ID3 definitely not a riff"u8.ToArray(); break;
            // Offset 34 of the standard WAV header holds the bits per sample.
            case "24 bits": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 24); break;
            // Offset 40 holds the length of the sample data; a million bytes is far more than the
            // file has.
            case "lying size": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 1_000_000); break;
        }
        Put("sfx/bad.wav", bytes);
        var ex = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("bad.wav", ex.Message);
        Assert.Contains(reason, ex.Message);
    }
}
