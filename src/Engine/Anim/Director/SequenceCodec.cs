using Engine.Content;

namespace Engine.Anim.Director;

/// <summary>
/// The bytes of a sequence asset: a byte saying whether a duration is given, then the duration as a
/// double when it is; the track count, then per track its registered type name, its name, its muted
/// switch and its clip count, and per clip its display name, start, duration, clip-in and speed (doubles),
/// its asset's registered type name and the asset: curves as animator controllers write them for a
/// curve clip, the exposed name for a camera shot, the carried fields as templates write a settings
/// object's for any other. Reading refuses what is not so: unknown names, a clip asset its track does
/// not take, times that are not finite or are negative, counts longer than the bytes.
/// </summary>
internal static class SequenceCodec
{
    // Type name, name, muted, clip count.
    private const int MinTrackBytes = 4;

    // Name, four doubles, type name, and the smallest asset (a count).
    private const int MinClipBytes = 1 + 32 + 1 + 1;

    public static byte[] Encode(SequenceAsset sequence)
    {
        var w = new WireWriter();
        w.Bool(sequence.HasGivenDuration);
        if (sequence.HasGivenDuration) w.Double(sequence.Duration);
        w.VarUInt((ulong)sequence.Tracks.Count);
        foreach (SequenceTrack track in sequence.Tracks)
        {
            string typeName = SequenceTypes.TrackName(track.GetType())
                ?? throw new InvalidOperationException("sequence " + sequence.Name + ": the track type " + track.GetType().Name + " is not registered with SequenceTypes");
            w.String(typeName);
            w.String(track.Name);
            w.Bool(track.Muted);
            w.VarUInt((ulong)track.Clips.Count);
            foreach (SequenceClip clip in track.Clips)
            {
                Type assetType = clip.Asset.GetType();
                string clipType = SequenceTypes.ClipName(assetType)
                    ?? throw new InvalidOperationException("sequence " + sequence.Name + ": the clip type " + assetType.Name + " is not registered with SequenceTypes");
                w.String(clip.DisplayName);
                w.Double(clip.Start);
                w.Double(clip.Duration);
                w.Double(clip.ClipIn);
                w.Double(clip.Speed);
                w.String(clipType);
                switch (clip.Asset)
                {
                    case CurveClip curves: AssetCodecs.WriteCurves(w, curves.Curves); break;
                    case CameraShot shot: w.String(shot.VirtualCamera.ExposedName ?? ""); break;
                    default: TemplateCodec.WriteFields(w, SequenceTypes.ClipSchema(assetType)!, clip.Asset, "sequence " + sequence.Name); break;
                }
            }
        }
        return w.ToArray();
    }

    public static SequenceAsset Decode(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        var sequence = new SequenceAsset(name);
        if (r.Bool("duration flag"))
        {
            double duration = r.Double("duration");
            if (!double.IsFinite(duration) || duration < 0) throw r.Fail("the duration " + Text(duration) + " is not a finite time");
            sequence.Duration = duration;
        }
        int tracks = r.Count("track count", MinTrackBytes);
        for (int t = 0; t < tracks; t++)
        {
            string typeName = r.String("track type");
            Type trackType = SequenceTypes.TrackType(typeName) ?? throw r.Fail("the track type " + typeName + " is not registered");
            SequenceTrack track = SequenceTypes.NewTrack(trackType);
            track.Name = r.String("track name");
            track.Muted = r.Bool("track muted");
            int clips = r.Count("clip count", MinClipBytes);
            for (int c = 0; c < clips; c++)
            {
                string display = r.String("clip name");
                double start = Time(ref r, "start", display), duration = Time(ref r, "duration", display), clipIn = Time(ref r, "clip-in", display);
                double speed = r.Double("clip speed");
                if (!double.IsFinite(speed)) throw r.Fail("the clip " + display + " has the speed " + Text(speed));
                string clipType = r.String("clip type");
                Type assetType = SequenceTypes.ClipType(clipType) ?? throw r.Fail("the clip type " + clipType + " is not registered");
                if (!track.ClipAssetType.IsAssignableFrom(assetType))
                    throw r.Fail("the track " + track.Name + " (" + typeName + ") does not take " + clipType + " clips");
                SequenceClipAsset asset = SequenceTypes.NewClip(assetType);
                switch (asset)
                {
                    case CurveClip curves:
                        if (AssetCodecs.ReadCurves(ref r, display) is { } read) curves.Curves.AddRange(read);
                        break;
                    case CameraShot shot:
                        shot.VirtualCamera.ExposedName = r.String("shot camera name");
                        break;
                    default:
                        TemplateCodec.ReadFields(ref r, SequenceTypes.ClipSchema(assetType)!, asset, where);
                        break;
                }
                SequenceClip clip = track.CreateClip(asset, start, duration, display);
                clip.ClipIn = clipIn;
                clip.Speed = speed;
            }
            sequence.AddTrack(track);
        }
        r.ExpectEnd();
        return sequence;
    }

    private static double Time(ref WireReader r, string what, string clip)
    {
        double v = r.Double("clip " + what);
        if (!double.IsFinite(v) || v < 0) throw r.Fail("the clip " + clip + " has the " + what + " " + Text(v));
        return v;
    }

    private static string Text(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
