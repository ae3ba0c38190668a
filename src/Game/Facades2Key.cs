using Engine;
using Ostmere;

namespace Game;

/// <summary>F10 runs the scripts' demo of renderers, animators, sounds, effects, cameras, paths and labels by id, as the console command "facades2" does.</summary>
public sealed class Facades2Key : Behaviour
{
    protected override void OnUpdate()
    {
        if (!Input.IsKeyPressed(KeyCode.F10) || !App.IsAppInited()) return;
        ScreenConsole.LogOutput(Facades2Commands.Run());
    }
}
