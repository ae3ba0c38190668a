namespace Ostmere;

/// <summary>
/// Stand-in for the scene loader that the asset module starts with itself and lets go of when it
/// shuts down; the scene loaders replace this file. It keeps the one rule the asset module relies
/// on: after <see cref="Release"/> the next <see cref="Singleton"/> is a new loader.
/// </summary>
public class SceneResLoader
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private static SceneResLoader? mSingleton;
#pragma warning restore IDE1006

    /// <summary>The loader in use, created on first use.</summary>
    public static SceneResLoader Singleton => mSingleton ??= new SceneResLoader();

    /// <summary>How many times a loader was started (tests).</summary>
    internal static int InitCount { get; private set; }

    /// <summary>Nothing to prepare.</summary>
    public virtual void Init() => InitCount++;

    /// <summary>Drops the loader in use; the next <see cref="Singleton"/> makes a new one.</summary>
    public virtual void Release() => mSingleton = null;

    internal static void ResetForTests()
    {
        mSingleton = null;
        InitCount = 0;
    }
}
