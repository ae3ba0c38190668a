/*
 * Builds sequence sources, the JSON timelines of tracks and clips, and checks both the assets they
 * become and the errors that malformed ones raise. The first test reads the Demo text back through
 * the bundle and then through a template whose director names it. The second feeds one broken
 * source at a time to the same build and expects a ContentBuildException.
 */
using Engine;
using Engine.Anim.Director;

namespace ContentBuilder.Tests;

public class SequenceSourceTests : BuildFixture
{
    /// <summary>
    /// Holds one track of each kind used here: camera shots, which name their camera directly, and
    /// an animation track whose clip carries curves. The leading comment line is part of the test,
    /// since the reader has to skip it.
    /// </summary>
    private const string Demo = """
        // the shots cut, the mover slides
        { "duration": 6, "tracks": [
          { "type": "CameraShotTrack", "name": "Shots", "clips": [
            { "name": "Front", "start": 0, "duration": 3, "camera": "CamA" },
            { "name": "Side", "start": 3, "duration": 3, "camera": "CamB" } ] },
          { "type": "AnimationTrack", "name": "Mover", "muted": true, "clips": [ { "name": "Slide", "start": 0, "duration": 6, "clipIn": 1, "speed": 0.5,
            "curves": [ { "property": "PositionX", "keys": [[0, -3], [6, 3]] } ] } ] } ] }
        """;

    [Fact]
    public void ASequenceSourceBuildsItsTracksAndClipsAndATemplateDirectorRefersToIt()
    {
        Put("demo/Show.sequence.json", Demo);
        // The director names the asset by its file name without the .json ending.
        Put("demo/Stage.tpl.json", """{ "components": [ { "type": "SequenceDirector", "Asset": "Show.sequence", "PlayOnAwake": false, "WrapMode": "Loop" } ] }""");
        Build();

        Bundle demo = Open("demo");
        var s = demo.Load<SequenceAsset>("Show.sequence")!;
        Assert.Equal(6, s.Duration);
        Assert.Equal(["Shots", "Mover"], s.Tracks.Select(t => t.Name));
        Assert.IsType<CameraShotTrack>(s.Tracks[0]);
        // The short key "camera" becomes a CameraShot asset that keeps the camera's name as an
        // exposed name, not as an object.
        Assert.Equal(["CamA", "CamB"], s.Tracks[0].Clips.Select(c => ((CameraShot)c.Asset).VirtualCamera.ExposedName));
        Assert.Equal([3.0, 3.0], s.Tracks[0].Clips.Select(c => c.Duration));
        SequenceClip slide = s.Tracks[1].Clips.Single();
        Assert.True(s.Tracks[1].Muted);
        Assert.Equal(("Slide", 1.0, 0.5), (slide.DisplayName, slide.ClipIn, slide.Speed));
        // The curve runs from -3 at time 0 to 3 at time 6, so halfway, at time 3, it is 0; the
        // comparison is to four decimals.
        Assert.Equal(0f, ((CurveClip)slide.Asset).Curves.Single().Curve.Evaluate(3f), 4);

        SceneObject stage = Instantiate(demo.Load<Template>("Stage.tpl")!);
        var director = stage.GetComponent<SequenceDirector>()!;
        // The instance shares the loaded asset and holds no copy of it.
        Assert.Same(s, director.Asset);
        Assert.Equal((false, DirectorWrapMode.Loop), (director.PlayOnAwake, director.WrapMode));
    }

    /// <summary>
    /// Each case breaks one rule and gives the part of the message that tells it apart. An optional
    /// key that is misspelt, such as "track" for "tracks", has to be an error, because ignoring it
    /// would build an empty sequence without a word.
    /// </summary>
    [Theory]
    [InlineData("""{ "track": [] }""", "unknown key \"track\"")]
    [InlineData("""{ "duration": -1 }""", "\"duration\" must be a finite time")]
    [InlineData("""{ "tracks": [ { "type": "AudioTrack", "name": "a" } ] }""", "the track type AudioTrack is not registered")]
    [InlineData("""{ "tracks": [ { "type": "AnimationTrack", "name": "a", "clips": [ { "start": 0, "duration": 1, "camera": "CamA" } ] } ] }""", "does not take CameraShot clips")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "name": "a", "clips": [ { "start": -2, "duration": 1, "camera": "CamA" } ] } ] }""", "\"start\" must be a finite time")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "name": "a", "clips": [ { "start": 0, "camera": "CamA" } ] } ] }""", "has no \"duration\"")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "name": "a", "clips": [ { "start": 0, "duration": 1 } ] } ] }""", "has no asset")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "name": "a", "clips": [ { "start": 0, "duration": 1, "cam": "A" } ] } ] }""", "unknown clip key \"cam\"")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "name": "a", "clips": [ { "start": 0, "duration": 1, "asset": { "type": "Nope" } } ] } ] }""", "the clip type Nope is not registered")]
    [InlineData("""{ "tracks": [ { "type": "CameraShotTrack", "clips": [] } ] }""", "has no \"name\"")]
    public void ASequenceSourceOfTheWrongFormIsRefused(string source, string message)
    {
        Put("demo/Show.sequence.json", source);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The message must also name the source file, or the author could not tell which of many
        // sources is wrong.
        Assert.Contains("Show.sequence.json", e.Message, StringComparison.Ordinal);
    }
}
