using Engine.Content;

namespace Engine.Anim.Director;

/// <summary>One output of a sequence: the stream a track feeds, named as the track, and the track itself.</summary>
public readonly record struct SequenceOutput(string StreamName, SequenceTrack SourceObject);

/// <summary>
/// A sequence as data: tracks in order, each with its clips on one time line. Its duration is the one
/// given, else where its last clip ends. A director plays it (<see cref="SequenceDirector"/>).
/// </summary>
public class SequenceAsset : BundleAsset
{
    private readonly List<SequenceTrack> _tracks = new();
    private double _duration = double.NaN;

    public SequenceAsset(string name)
        : base(name)
    {
    }

    public IReadOnlyList<SequenceTrack> Tracks => _tracks;

    /// <summary>Whether the duration was given rather than taken from the clips.</summary>
    public bool HasGivenDuration => !double.IsNaN(_duration);

    /// <summary>The duration in seconds: the one given, else the end of the last clip (0 without clips).</summary>
    public double Duration
    {
        get
        {
            if (HasGivenDuration) return _duration;
            double end = 0;
            foreach (SequenceTrack track in _tracks)
                foreach (SequenceClip clip in track.Clips)
                    end = Math.Max(end, clip.End);
            return end;
        }
        set
        {
            if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a sequence's duration is finite and not negative");
            _duration = value;
        }
    }

    /// <summary>Forgets a given duration: the clips say it again.</summary>
    public void ClearDuration() => _duration = double.NaN;

    /// <summary>One output per track, in track order.</summary>
    public IReadOnlyList<SequenceOutput> Outputs
    {
        get
        {
            var outputs = new SequenceOutput[_tracks.Count];
            for (int i = 0; i < outputs.Length; i++) outputs[i] = new SequenceOutput(_tracks[i].Name, _tracks[i]);
            return outputs;
        }
    }

    /// <summary>The tracks that have outputs: all of them, in order.</summary>
    public IEnumerable<SequenceTrack> GetOutputTracks() => _tracks;

    /// <summary>Adds a new track of a type at the end.</summary>
    public T CreateTrack<T>(string name) where T : SequenceTrack, new()
    {
        var track = new T { Name = name };
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds a track made elsewhere (the decoder's) at the end.</summary>
    public void AddTrack(SequenceTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (_tracks.Contains(track)) throw new ArgumentException("the track " + track.Name + " is in the sequence already", nameof(track));
        _tracks.Add(track);
    }
}
