/*
 * Checks audio clips and audio sources without a sound device: WAV bytes go through a bundle and
 * come back as a clip, and sources play such clips while the test steps frames by hand. Playback
 * is judged by the position and playing state after a known number of fixed steps, so results
 * don't depend on real time. xUnit builds a new instance for each test case, so each gets its own
 * world and disposes it afterwards. One test also installs a recording output to see which calls a
 * source passes on.
 */
using System.Buffers.Binary;
using Engine.Tests.Content;
using Engine.Tests.World;

namespace Engine.Tests.Audio;

/// <summary>Sounds as bundle assets, and sources playing them headless on the manual clock.</summary>
public class AudioTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// With the defaults, 8000 frames last one second, which the timing tests below rely on.
    /// </summary>
    private static byte[] Wav(int frames, int rate = 8000, int bits = 16, int channels = 1) => TestSupport.WavFile.Make(frames, rate, bits, channels);

    [Theory]
    [InlineData(8000, 8, 1, 8000, 1f)]
    [InlineData(4000, 16, 2, 8000, 0.5f)]
    [InlineData(22050, 16, 1, 44100, 0.5f)]
    public void AClipTravelsInABundleWithItsLayout(int frames, int bits, int channels, int rate, float seconds)
    {
        var writer = new BundleWriter("sounds");
        writer.AddAudioClip("click.wav", Wav(frames, rate, bits, channels));
        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;

        Assert.Equal(BundleAssetKind.AudioClip, bundle.KindOf("click.wav"));
        AudioClip clip = bundle.Load<AudioClip>("click.wav")!;
        Assert.Equal(("click.wav", channels, rate, frames, seconds), (clip.Name, clip.Channels, clip.Frequency, clip.Samples, clip.Length));
        // The size counts the 44 header bytes as well as the samples: 4000 stereo frames of 16
        // bits give 44 + 16000 = 16044.
        Assert.Equal(44 + frames * channels * bits / 8, clip.RuntimeMemorySize);
        Assert.Equal(BundleAssetKind.AudioClip, AssetKinds.KindOf(clip));
    }

    /// <summary>
    /// Offsets count from the "RIFF" tag, not from the start of the bundle. Each row falsifies a
    /// single field and leaves the rest of the header as written.
    /// </summary>
    public static TheoryData<string, int, uint> Lies => new()
    {
        // what lies                   field offset   value
        { "riff size",                 4,             0x7FFFFFF0 },
        { "data size",                 40,            0x7FFFFFF0 },
        { "format chunk size",         16,            0x7FFFFFF0 },
        { "block size",                32,            3 },
        { "bits per sample",           34,            24 },
        { "format",                    20,            3 },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void AClipWhoseHeaderLiesIsRefusedAtLoadWithAnError(string what, int offset, uint value)
    {
        var writer = new BundleWriter("sounds");
        writer.AddAudioClip("bad.wav", Wav(100));
        byte[] bytes = writer.ToBytes();
        // The clip's bytes lie somewhere inside the bundle, so the tag is searched for and the
        // field patched in place.
        int riff = bytes.AsSpan().IndexOf("RIFF"u8);
        // The fields at 20, 32 and 34 are two bytes wide. A four-byte write at 32 would also
        // overwrite the bits per sample at 34, and the row would then test two lies.
        if (offset is 32 or 34 or 20) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(riff + offset), (ushort)value);
        else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(riff + offset), value);
        Bundle bundle = Bundle.OpenBytes(bytes)!;

        // This counter covers the current thread only, so it measures what the load allocates
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.Load<AudioClip>("bad.wav"));
        // Nothing near the size the header claims was allocated.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, what);
        Assert.Contains(_world.Errors, e => e.Message.Contains("bad.wav"));
        // The slice holds the 44-byte header and 100 of the 200 sample bytes, still with the false
        // field. Parsing directly throws, whereas loading through the bundle returns null and logs
        // an error.
        Assert.Throws<ArgumentException>(() => AudioClip.FromWav("x", bytes.AsSpan(riff, 144)));
    }

    private AudioSource Source(float seconds = 1f, bool playOnAwake = false)
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = AudioClip.FromWav("c", Wav((int)(8000 * seconds)));
        return source;
    }

    [Fact]
    public void PlayPauseAndEndOnTheManualClockFollowUnscaledTime()
    {
        AudioSource source = Source();
        // With game time stopped, any progress must come from unscaled time.
        Time.TimeScale = 0f;
        source.Play();
        _world.Host.StepFrames(2, 0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        source.Pause();
        _world.Host.StepFrames(2, 0.25f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);
        // Play after a pause goes on from there, as UnPause does.
        source.Play();
        _world.Host.StepFrames(1, 0.25f);
        Assert.Equal(0.75f, source.Time, 4);

        // The fourth quarter second brings the position to the clip's full length of 1 s, so the
        // source stops and rewinds to 0.
        _world.Host.StepFrames(1, 0.25f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingClipWrapsAndPitchSpeedsItUp()
    {
        AudioSource source = Source();
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // Three steps of 0.25 s at pitch 2 advance 1.5 s, which wraps to 0.5 in a one-second clip.
        _world.Host.StepFrames(3, 0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);
        source.Stop();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
    }

    [Fact]
    public void TheOutputHearsTheSameStatesAndPlayOnAwakeStartsAtEnable()
    {
        var output = new RecordingOutput();
        AudioOutput.Install(output);
        var o = new SceneObject("s");
        // The object is inactive while the clip is assigned, so activation finds the source ready
        // to start.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromWav("c", Wav(4000));
        o.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Pause();
        source.UnPause();
        _world.Host.StepFrames(3, 0.25f);
        o.SetActive(false);
        EngineObject.DestroyImmediate(o);
        // Distinct keeps the first occurrence of each call, so repeated updates collapse and the
        // order of first calls is what is compared.
        Assert.Equal(["start", "pause", "resume", "update", "stop", "forget"], output.Calls.Distinct());
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ASourceWithoutAClipOrDisabledDoesNotPlay()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        source.Clip = AudioClip.FromWav("c", Wav(800));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        // Volume is clamped to at most 1 when set.
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Calls { get; } = new();

        public void Start(AudioSource source) => Calls.Add("start");

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void Pause(AudioSource source) => Calls.Add("pause");

        public void Resume(AudioSource source) => Calls.Add("resume");

        public void Update(AudioSource source) => Calls.Add("update");

        public void Forget(AudioSource source) => Calls.Add("forget");
    }

    public void Dispose() => _world.Dispose();
}
