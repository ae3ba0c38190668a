using Engine;

namespace Ostmere;

/// <summary>
/// Renderers by id, with a property block per renderer id that gathers every shader value the scripts
/// set through it: each <see cref="SetFloat"/> adds its value to the id's block and applies the whole
/// block to the renderer, replacing what the renderer had. A block is made on the first request for
/// an id (one that names no renderer too) and kept until <see cref="Clear"/>, or until the registry's
/// sweep takes out the entry of the id's destroyed renderer. Main thread only.
/// </summary>
public class RendererProcessor : CompontProcessor<Renderer>
{
    private static readonly Dictionary<int, MaterialPropertyBlock> s_dicMPB = new();

    static RendererProcessor() => OnPruned(static id => s_dicMPB.Remove(id));

    protected RendererProcessor()
    {
    }

    /// <summary>Sets a float of the renderer's shader by property name.</summary>
    public static void SetFloat(int id, string shaderPropName, float val)
    {
        Renderer? renderer = Get(id);
        if (!EngineObject.IsAlive(renderer) || shaderPropName is null) return;
        MaterialPropertyBlock block = GetMPB(id);
        block.SetFloat(ShaderHashKeyMgr.GetHash(shaderPropName), val);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>The id's property block, made empty when there is none.</summary>
    public static MaterialPropertyBlock GetMPB(int id)
    {
        if (!s_dicMPB.TryGetValue(id, out MaterialPropertyBlock? block))
        {
            block = new MaterialPropertyBlock();
            s_dicMPB.Add(id, block);
        }
        return block;
    }

    /// <summary>Moves the renderer's object to the layer of that name; nothing for a name no layer has.</summary>
    public static void SetLayer(int id, string? layer)
    {
        Renderer? renderer = Get(id);
        if (!EngineObject.IsAlive(renderer)) return;
        int index = Layers.NameToLayer(layer);
        if (index >= 0) renderer.SceneObject.Layer = index;
    }

    /// <summary>Empties the renderer registry and the property blocks.</summary>
    public static new void Clear()
    {
        ObjProcessor<Renderer>.Clear();
        s_dicMPB.Clear();
    }

    internal static int BlockCount => s_dicMPB.Count;

    internal static new void ResetForTests() => Clear();
}

/// <summary>Renderer animation players by id.</summary>
public class RendererAnimPlayerProcessor : BehaviourProcessor<RendererAnimPlayer>
{
    protected RendererAnimPlayerProcessor()
    {
    }

    public static void Play(int id) => Live(id)?.Play();

    public static void Stop(int id) => Live(id)?.Stop();

    public static void Pause(int id) => Live(id)?.Pause();

    public static void Continue(int id) => Live(id)?.Continue();

    /// <summary>Plays after delay seconds when delay is above 0, otherwise at once.</summary>
    public static void PlayWithDelay(int id, float delay) => Live(id)?.PlayWithDelay(delay);

    private static RendererAnimPlayer? Live(int id) => Get(id) is { } p && EngineObject.IsAlive(p) ? p : null;
}

/// <summary>Animators by id: states played by name and the current state of layer 0 read back.</summary>
public class AnimatorProcessor : BehaviourProcessor<Animator>
{
    protected AnimatorProcessor()
    {
    }

    /// <summary>Plays the named state on the default layer from its start.</summary>
    public static void Play(int id, string? anim)
    {
        if (Live(id) is { } animator && anim is not null) animator.Play(anim);
    }

    /// <summary>The current state of layer 0: its name's hash, its normalised time and its length; 0, 0, 0 when the id names no animator.</summary>
    public static void GetCurrentStateInfo(int id, out int shortNameHash, out float normalizedTime, out float length)
    {
        AnimatorStateInfo info = Live(id)?.GetCurrentAnimatorStateInfo(0) ?? default;
        shortNameHash = info.ShortNameHash;
        normalizedTime = info.NormalizedTime;
        length = info.Length;
    }

    /// <summary>Whether the current state of layer 0 has that name; false when the id names no animator.</summary>
    public static bool IsStateIsName(int id, string? name) =>
        name is not null && Live(id) is { } animator && animator.GetCurrentAnimatorStateInfo(0).IsName(name);

    private static Animator? Live(int id) => Get(id) is { } a && EngineObject.IsAlive(a) ? a : null;
}

/// <summary>Animator hashes of names, each computed once and kept until <see cref="Clear"/>.</summary>
public static class AnimatorHashKeyMgr
{
    private static Dictionary<string, int>? s_dicHashKey;
    private static int s_computed;

    /// <summary>The cache, made on first use with room for 20 names.</summary>
    public static Dictionary<string, int> mDicHashKey => s_dicHashKey ??= new Dictionary<string, int>(20, StringComparer.Ordinal);

    /// <summary>The animator hash of the name, computed on its first request.</summary>
    public static int GetHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Dictionary<string, int> cache = mDicHashKey;
        if (cache.TryGetValue(name, out int hash)) return hash;
        hash = Animator.StringToHash(name);
        s_computed++;
        cache.Add(name, hash);
        return hash;
    }

    public static void Clear() => s_dicHashKey?.Clear();

    /// <summary>Hashes computed since the process started (tests read it to see the cache work).</summary>
    internal static int Computed => s_computed;

    internal static void ResetForTests() => s_dicHashKey = null;
}

/// <summary>Animation curves by id (the host-object registry).</summary>
public class AnimationCurveProcessor : HostObjProcessor
{
    protected AnimationCurveProcessor()
    {
    }

    /// <summary>The curve's value at time; 0 for an id not registered. An entry that is not a curve is an error raised to the script.</summary>
    public static float Evaluate(int id, float time) => Get(id) switch
    {
        null => 0f,
        AnimationCurve curve => curve.Evaluate(time),
        var other => throw new InvalidOperationException("the id " + id + " names a " + other.GetType().Name + ", not an animation curve"),
    };
}

/// <summary>Audio sources by id.</summary>
public class AudioProcessor : CompontProcessor<AudioSource>
{
    protected AudioProcessor()
    {
    }

    public static void Play(int id)
    {
        if (Get(id) is { } source && EngineObject.IsAlive(source)) source.Play();
    }
}

/// <summary>The scene objects' audio players by id: their cues played through the idle scene's middleman.</summary>
public class AudioPlayerSceneObjProcessor : BehaviourProcessor<AudioPlayerForSceneObj>
{
    protected AudioPlayerSceneObjProcessor()
    {
    }

    public static void Play(int id) => Live(id)?.Play();

    /// <summary>Plays after delay seconds, at once when delay is 0 or less.</summary>
    public static void PlayWithDelay(int id, float delay) => Live(id)?.PlayWithDelay(delay);

    private static AudioPlayerForSceneObj? Live(int id) => Get(id) is { } p && EngineObject.IsAlive(p) ? p : null;
}

/// <summary>Effects by id: played, stopped, killed, and their template's life timers started.</summary>
public class EffectCtlProcessor : BehaviourProcessor<EffectCtl>
{
    protected EffectCtlProcessor()
    {
    }

    public static void Play(int id) => Live(id)?.Play();

    public static void Stop(int id) => Live(id)?.Stop();

    public static void Kill(int id) => Live(id)?.Kill();

    /// <summary>Starts the life timer of the effect's object when it has one that came with its template; a timer added at run time is left alone.</summary>
    public static void StartLifeTime(int id)
    {
        if (Live(id)?.GetComponent<EffLifeTimer>() is { } timer && !timer.IsRuntimeAdded()) timer.StartLife();
    }

    private static EffectCtl? Live(int id) => Get(id) is { } e && EngineObject.IsAlive(e) ? e : null;
}

/// <summary>Post-processing components by id, and their profiles switched by asset name.</summary>
public class PostProcessingBehaviourProcessor : BehaviourProcessor<PostProcessingBehaviour>
{
    /// <summary>What is put after the name scripts give to make the profile's asset name.</summary>
    public const string ProfileAssetSuffix = ".asset";

    protected PostProcessingBehaviourProcessor()
    {
    }

    /// <summary>
    /// Loads the asset assetName + ".asset" for the component and makes it the profile; an asset of
    /// another kind leaves the component without profile, a missing one leaves the profile as it was.
    /// </summary>
    public static void SetProfile(int id, string? assetName)
    {
        if (Live(id) is not { } post || string.IsNullOrEmpty(assetName)) return;
        object? asset = ObjectResLoader.Singleton.LoadAsset(assetName + ProfileAssetSuffix, post, ResourceLoadType.NormalLoad);
        if (asset is null) return;
        post.Profile = asset as PostProcessingProfile;
    }

    public static void RemoveProfile(int id)
    {
        if (Live(id) is { } post) post.Profile = null;
    }

    /// <summary>Whether the component is live and has a profile that is not released.</summary>
    public static bool HasProfile(int id) => Live(id)?.Profile is { IsReleased: false };

    private static PostProcessingBehaviour? Live(int id) => Get(id) is { } p && EngineObject.IsAlive(p) ? p : null;
}
