namespace Engine.Platform;

/// <summary>
/// Start-up settings of the engine layer. The program fills one from its command line and calls
/// <see cref="Apply"/> before anything reads the facts; a setting left null keeps the current value.
/// Applying again later is allowed (a store keyed to the old data folder moves with it).
/// </summary>
public sealed class EngineSettings
{
    /// <summary>The persistent-data folder (--data DIR); null keeps the per-user default.</summary>
    public string? PersistentDataRoot { get; set; }

    /// <summary>The packaged-content folder; null keeps the folder beside the executable.</summary>
    public string? ContentRoot { get; set; }

    public string? Identifier { get; set; }
    public string? Version { get; set; }

    public int? ScreenWidth { get; set; }
    public int? ScreenHeight { get; set; }
    public float? ScreenDpi { get; set; }
    public bool? TouchSupported { get; set; }

    public string? GraphicsDeviceName { get; set; }
    public int? GraphicsMemoryMB { get; set; }
    public int? GraphicsShaderLevel { get; set; }

    public Reachability? Reachability { get; set; }

    /// <summary>Hands every setting that has a value to the facts it governs.</summary>
    public void Apply()
    {
        if (PersistentDataRoot is not null) Application.PersistentDataPath = PersistentDataRoot;
        if (ContentRoot is not null) Application.ContentPath = ContentRoot;
        if (Identifier is not null) Application.Identifier = Identifier;
        if (Version is not null) Application.Version = Version;
        if (ScreenWidth is int width) Device.ScreenWidth = width;
        if (ScreenHeight is int height) Device.ScreenHeight = height;
        if (ScreenDpi is float dpi) Device.ScreenDpi = dpi;
        if (TouchSupported is bool touch) Device.TouchSupported = touch;
        if (GraphicsDeviceName is not null) Device.GraphicsDeviceName = GraphicsDeviceName;
        if (GraphicsMemoryMB is int graphicsMemory) Device.GraphicsMemoryMB = graphicsMemory;
        if (GraphicsShaderLevel is int shaderLevel) Device.GraphicsShaderLevel = shaderLevel;
        if (Reachability is { } reachability) Application.Reachability = reachability;
    }
}
