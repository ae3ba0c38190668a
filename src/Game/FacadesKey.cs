using Engine;
using Ostmere;

namespace Game;

/// <summary>F9 runs the scripts' demo of scene objects, tweens and vectors by id, as the console command "facades" does.</summary>
public sealed class FacadesKey : Behaviour
{
    protected override void OnUpdate()
    {
        if (!Input.IsKeyPressed(KeyCode.F9) || !App.IsAppInited()) return;
        ScreenConsole.LogOutput(FacadeCommands.Run());
    }
}
