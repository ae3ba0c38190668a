/*
 * Checks that a sequence keeps its content through a bundle, and that SequenceCodec answers
 * damaged bytes with BundleFormatException. Sample builds one asset with camera shots, a curve
 * clip and a clip of plain fields, and the tests encode and decode it. FieldTrack and FieldClip
 * belong to these tests, so they are registered with SequenceTypes before a payload holding them
 * is encoded. The refusal cases instead patch valid bytes with Swap and SetDouble, which find
 * their spot by searching for a text in the payload.
 */
using Engine.Anim.Director;
using Engine.Render.VirtualCameras;
using Engine.Tests.World;

namespace Engine.Tests.Anim.Director;

public sealed class SequenceContentTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Mood
    {
        Calm = 0,
        Stormy = 1,
    }

    /// <summary>
    /// Holds a float, a string, an enum and an int, so that one clip shows whether a value of each
    /// kind survives the codec.
    /// </summary>
    public sealed class FieldClip : SequenceClipAsset
    {
        public float Strength;
        public string Label = "";
        public Mood Mood;
        /// <summary>
        /// Starts at 3 while Sample writes -4, so a decoder that skipped the field would leave 3
        /// and fail the comparison.
        /// </summary>
        public int Count = 3;
    }

    public sealed class FieldTrack : SequenceTrack
    {
        public override Type ClipAssetType => typeof(FieldClip);
    }

    private static SequenceAsset Sample()
    {
        var asset = new SequenceAsset("Demo.sequence");
        asset.Duration = 6;
        var shots = asset.CreateTrack<CameraShotTrack>("Shots");
        shots.CreateClip(new CameraShot { VirtualCamera = new ExposedReference<VirtualCamera>("CamA") }, 0, 3, "Front");
        shots.CreateClip(new CameraShot { VirtualCamera = new ExposedReference<VirtualCamera>("CamB") }, 3, 3, "Side");
        var mover = asset.CreateTrack<AnimationTrack>("Mover");
        mover.Muted = true;
        var slide = new CurveClip();
        slide.Curves.Add(new ClipCurve("Body", ClipProperty.RotationX, new AnimationCurve(new Keyframe(0, -3), new Keyframe(6, 3, 1, 2)) { PostWrapMode = WrapMode.Loop }));
        SequenceClip clip = mover.CreateClip(slide, 0.5, 5, "Slide");
        // Start 0.5, duration 5, clip-in 0.25 and speed -2 all differ, so two of them read in the
        // wrong order would show up.
        clip.ClipIn = 0.25;
        clip.Speed = -2;
        var fields = asset.CreateTrack<FieldTrack>("Fields");
        fields.CreateClip(new FieldClip { Strength = 2.5f, Label = "gust", Mood = Mood.Stormy, Count = -4 }, 1, 2, "Gust");
        return asset;
    }

    [Fact]
    public void ASequenceComesBackFromABundleAsItWent()
    {
        // The names given here stand for the types in the payload, so both registrations come
        // before the asset is encoded.
        SequenceTypes.RegisterTrack<FieldTrack>("FieldTrack");
        SequenceTypes.RegisterClip<FieldClip>("FieldClip");
        var w = new BundleWriter();
        w.AddSequence(Sample());
        Bundle b = Bundle.OpenBytes(w.ToBytes())!;
        var back = b.Load<SequenceAsset>("Demo.sequence")!;

        Assert.Equal(6, back.Duration);
        Assert.Equal(["Shots", "Mover", "Fields"], back.Outputs.Select(o => o.StreamName));
        Assert.Equal([typeof(CameraShotTrack), typeof(AnimationTrack), typeof(FieldTrack)], back.GetOutputTracks().Select(t => t.GetType()));
        Assert.Equal(["CamA", "CamB"], back.Tracks[0].Clips.Select(c => ((CameraShot)c.Asset).VirtualCamera.ExposedName));
        Assert.Equal(["Front", "Side"], back.Tracks[0].Clips.Select(c => c.DisplayName));
        SequenceTrack mover = back.Tracks[1];
        Assert.True(mover.Muted);
        SequenceClip slide = mover.Clips.Single();
        Assert.Equal((0.5, 5.0, 0.25, -2.0), (slide.Start, slide.Duration, slide.ClipIn, slide.Speed));
        ClipCurve curve = ((CurveClip)slide.Asset).Curves.Single();
        Assert.Equal(("Body", ClipProperty.RotationX, WrapMode.Loop), (curve.Path, curve.Property, curve.Curve.PostWrapMode));
        // Whole keyframes are compared, so the extra 1 and 2 of the second key must come back
        // along with its time and value.
        Assert.Equal([new Keyframe(0, -3), new Keyframe(6, 3, 1, 2)], curve.Curve.Keys);
        var gust = (FieldClip)back.Tracks[2].Clips.Single().Asset;
        Assert.Equal((2.5f, "gust", Mood.Stormy, -4), (gust.Strength, gust.Label, gust.Mood, gust.Count));

        // No duration is set here. The clip runs from 2 to 5, so the length works out as 5, and
        // decoding must not turn that derived value into a given one.
        var open = new SequenceAsset("open");
        open.CreateTrack<FieldTrack>("F").CreateClip(new FieldClip(), 2, 3);
        Assert.False(((SequenceAsset)SequenceCodec.Decode("open", SequenceCodec.Encode(open), "here")).HasGivenDuration);
        Assert.Equal(5, SequenceCodec.Decode("open", SequenceCodec.Encode(open), "here").Duration);
    }

    /// <summary>
    /// Each row holds a label, the damage done to the encoded bytes and a piece of the expected
    /// message. The last row puts three bytes in place of the one at index 9, which must raise a
    /// complaint about the track count.
    /// </summary>
    public static TheoryData<string, Func<SequenceAsset, byte[], byte[]>, string> Refusals() => new()
    {
        { "an unknown track type", (_, b) => Swap(b, "CameraShotTrack", "CameraShotTrick"), "track type CameraShotTrick" },
        { "an unknown clip type", (_, b) => Swap(b, "CurveClip", "CurveClop"), "clip type CurveClop" },
        { "a clip its track does not take", (_, b) => Swap(b, "CurveClip", "CameraShot", keepLength: false), "does not take CameraShot" },
        { "a negative start", (_, b) => SetDouble(b, "Front", 0, -1), "start -1" },
        { "a duration that is not a number", (_, b) => SetDouble(b, "Front", 1, double.NaN), "duration NaN" },
        { "an infinite clip-in", (_, b) => SetDouble(b, "Side", 2, double.PositiveInfinity), "clip-in ∞" },
        { "a huge track count", (_, b) => [.. b.AsSpan(0, 9).ToArray(), 0xFF, 0xFF, 0x03, .. b.AsSpan(10).ToArray()], "track count" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void TheDecoderRefusesWhatASequenceCannotBe(string what, Func<SequenceAsset, byte[], byte[]> damage, string problem)
    {
        SequenceAsset asset = Sample();
        // The field track is not registered here: it is left out.
        var plain = new SequenceAsset("Demo.sequence");
        // The new asset does not take over Sample's duration, so it is set again.
        plain.Duration = 6;
        foreach (SequenceTrack t in asset.Tracks.Take(2)) plain.AddTrack(t);
        byte[] bytes = damage(plain, SequenceCodec.Encode(plain));
        var e = Assert.Throws<BundleFormatException>(() => SequenceCodec.Decode("Demo.sequence", bytes, "Demo.sequence"));
        Assert.Contains("Demo.sequence", e.Message);
        // The row for the infinite clip-in is written with the sign, while the message spells the
        // word, so the sign is replaced before the search.
        Assert.Contains(problem.Replace("∞", "Infinity"), e.Message);
        // The label only tells the rows apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void EveryCutOfAPayloadIsABundleFormatErrorNeverAnotherFault()
    {
        SequenceTypes.RegisterTrack<FieldTrack>("FieldTrack");
        SequenceTypes.RegisterClip<FieldClip>("FieldClip");
        byte[] bytes = SequenceCodec.Encode(Sample());
        // Tries every length from zero up to one byte short of the whole, so the intact payload is
        // not among the cuts.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<BundleFormatException>(() => SequenceCodec.Decode("s", bytes[..n], "s"));
        // The fixed seed repeats the same 2000 damages on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            byte[] flipped = (byte[])bytes.Clone();
            // Flips one bit of one byte. The result may still be a valid sequence, for instance
            // with another start time, so decoding without an exception passes too; an exception
            // of another type fails the test.
            flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
            try { SequenceCodec.Decode("s", flipped, "s"); }
            catch (BundleFormatException) { }
        }
    }

    /// <summary>
    /// Replaces the first occurrence of a text and rewrites its length byte, so the damage lies in
    /// the name and not in the framing. CurveClip to CameraShot changes that byte from 9 to 10 and
    /// moves the rest along by one.
    /// </summary>
    private static byte[] Swap(byte[] bytes, string from, string to, bool keepLength = true)
    {
        int at = IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(from));
        // An index of -1 means the text is missing, and 0 would leave no room for the length byte
        // in front of it.
        Assert.True(at > 0, from + " is not in the payload");
        byte[] replacement = System.Text.Encoding.UTF8.GetBytes(to);
        Assert.True(!keepLength || replacement.Length == from.Length);
        // A length-prefixed text: the byte before it is its length.
        return [.. bytes.AsSpan(0, at - 1).ToArray(), (byte)replacement.Length, .. replacement, .. bytes.AsSpan(at + from.Length).ToArray()];
    }

    /// <summary>Sets the index-th double (start, duration, clip-in, speed) after a clip's display name.</summary>
    private static byte[] SetDouble(byte[] bytes, string clip, int index, double value)
    {
        // The doubles follow the name directly, 8 bytes each: for "Front" and index 1 the duration
        // begins 5 + 8 = 13 bytes after the start of the name.
        int at = IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(clip)) + clip.Length + 8 * index;
        byte[] copy = (byte[])bytes.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(at, 8), value);
        return copy;
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
