using Engine;

namespace Game;

/// <summary>Builds the first scene: the start-up object "Main" and the demo objects on their own root.</summary>
public static class FirstScene
{
    public const string MainObjectName = "Main";

    public static SceneObject Build()
    {
        var main = new SceneObject(MainObjectName);
        main.AddComponent<StartupPlaceholder>();
        DemoScene.Build();
        return main;
    }
}

/// <summary>Holds the start-up object's place until the framework's start-up component takes it.</summary>
public sealed class StartupPlaceholder : Behaviour
{
    protected override void OnStart() => EngineLog.Log("start-up: first frame");
}
