using Engine.Anim.Director;

namespace Engine.Tests.Anim.Director;

/// <summary>A clip type that writes every call it gets into a shared list, and can throw or act in one.</summary>
internal sealed class RecordingClip : SequenceClipAsset
{
    public string Tag = "";

    /// <summary>Run in the call of this name ("play", "process", ...), before it is recorded.</summary>
    [NonSerialized]
    public Dictionary<string, Action> Actions = new();

    public static List<string> Calls { get; } = new();

    public override ClipNode CreateNode(SequenceGraph graph, SceneObject owner) => new(new Behaviour(this));

    private sealed class Behaviour(RecordingClip clip) : ClipBehaviour
    {
        private void Note(string what, string detail = "")
        {
            if (clip.Actions.TryGetValue(what, out Action? act)) act();
            Calls.Add(clip.Tag + ":" + what + detail);
        }

        public override void OnGraphStart(ClipNode node) => Note("start");

        public override void OnGraphStop(ClipNode node) => Note("stop");

        public override void OnBehaviourPlay(ClipNode node, FrameInfo info) => Note("play");

        public override void OnBehaviourPause(ClipNode node, FrameInfo info) => Note("pause");

        public override void PrepareFrame(ClipNode node, FrameInfo info) => Note("prepare");

        public override void ProcessFrame(ClipNode node, FrameInfo info, object? binding) =>
            Note("process", "@" + node.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "/" +
                            info.DeltaTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    }
}

internal sealed class RecordingTrack : SequenceTrack
{
    public override Type ClipAssetType => typeof(RecordingClip);
}
