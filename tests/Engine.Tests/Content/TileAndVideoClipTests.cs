/*
 * Writes bundles with BundleWriter, reopens the first from its bytes and compares the loaded tile
 * and clip with what went in. The second test shows when bad input is caught: a tile's sprite only
 * once ToBytes runs, a movie's header already inside AddVideoClip. The EngineWorld field records
 * logged errors, so the round trip can also assert a silent load.
 */
using System.Numerics;
using Engine.Content;
using Engine.Render;
using Engine.Tests.World;
using Engine.Values;

namespace Engine.Tests.Content;

/// <summary>Tiles and video clips through the bundle writer and back, and what each refuses.</summary>
public sealed class TileAndVideoClipTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The expected clip values come from here: 3000 / 1000 is 3.0 seconds, and 75 frames over 3
    /// seconds give 25.0 per second.
    /// </summary>
    private static readonly byte[] s_movie = Mp4HeaderTests.File(
        Mp4HeaderTests.Box("moov", Mp4HeaderTests.Mvhd0(1000, 3000), Mp4HeaderTests.Track("vide", 320, 180, 75)), Mp4HeaderTests.Mdat(32));

    [Fact]
    public void BothKindsSurviveTheBundleWithTheTileOnItsOwnBundlesSprite()
    {
        var w = new BundleWriter("kinds");
        w.AddTexture("png", ContentHelpers.Png(4, 4, (_, _) => (255, 255, 255, 255)));
        Sprite star = w.AddSprite("star", "png", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        w.AddTile(new Tile("star.tile", star, new Color(1f, 0.8f, 0.2f, 1f), TileColliderType.Grid));
        w.AddVideoClip("intro.mp4", s_movie);

        Bundle b = Bundle.OpenBytes(w.ToBytes())!;

        var tile = b.Load<Tile>("star.tile")!;
        Assert.Empty(_world.Errors);
        // The tile must share the instance that a load by name returns, not carry a second copy of
        // the sprite.
        Assert.Same(b.Load<Sprite>("star"), tile.Sprite);
        Assert.Equal((new Color(1f, 0.8f, 0.2f, 1f), TileColliderType.Grid), (tile.Color, tile.Collider));
        var clip = b.Load<VideoClip>("intro.mp4")!;
        Assert.Equal((3.0, 320, 180, 75L, 25.0), (clip.Length, clip.Width, clip.Height, clip.FrameCount, clip.FrameRate));
        Assert.Equal(s_movie, clip.Bytes.ToArray());
    }

    [Fact]
    public void ATileWithoutItsSpriteInTheBundleAndAMovieWithoutAHeaderAreRefusedWhenBuilt()
    {
        var other = new BundleWriter("other");
        other.AddTexture("png", ContentHelpers.Png(2, 2, (_, _) => (0, 0, 0, 255)));
        Sprite foreign = other.AddSprite("dot", "png", new Rect(0, 0, 2, 2), Vector2.Zero);
        var w = new BundleWriter("kinds");
        // Adding succeeds although this writer holds no sprite at all; the foreign reference only
        // fails at ToBytes.
        w.AddTile(new Tile("dot.tile", foreign, new Color(1, 1, 1, 1)));

        var e = Assert.ThrowsAny<Exception>(() => w.ToBytes());
        Assert.Contains("dot.tile", e.Message, StringComparison.Ordinal);
        // The box announces a big-endian size of 9, but the array holds just 8 bytes.
        var bad = Assert.Throws<ArgumentException>(() => new BundleWriter("movies").AddVideoClip("bad.mp4", [0, 0, 0, 9, .. "moov"u8]));
        Assert.Contains("moov", bad.Message, StringComparison.Ordinal);
    }
}
