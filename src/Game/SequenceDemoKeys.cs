using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The keys of the property-node demo ("view open SequenceDemo"): while its view is open and no text
/// field takes the keyboard, Space calls the view script's "togglePlay", and a held left or right
/// arrow calls its "scrub" with -1 or 1 every frame.
/// </summary>
public sealed class SequenceDemoKeys : Behaviour
{
    public const string ViewName = "SequenceDemo";

    protected override void OnUpdate()
    {
        if (InputField.TakesKeyboard || EditOverlay.IsOpen) return;
        bool play = Input.IsKeyPressed(KeyCode.Space);
        int direction = (Input.IsKeyDown(KeyCode.ArrowRight) ? 1 : 0) - (Input.IsKeyDown(KeyCode.ArrowLeft) ? 1 : 0);
        if (!play && direction == 0) return;
        if (play) Call("togglePlay");
        if (direction != 0) Call("scrub", direction);
    }

    /// <summary>Calls a function of the open demo view's script with the arguments; false when the view is not open or has no such function.</summary>
    public static bool Call(string function, params object?[] args)
    {
        if (ViewManager.Inst?.GetOpenView(ViewName) is not LuaView { active: true } view || view.GetLuaTable() is not { } module)
            return false;
        object? value = module.Get<object?>(function);
        if (value is not LuaFunction f)
        {
            (value as LuaRef)?.Dispose();
            return false;
        }
        using (f)
        {
            try
            {
                f.Call(args);
            }
            catch (Exception e)
            {
                Log.View.Error("SequenceDemo: {0} failed: {1}", function, e.Message);
            }
        }
        return true;
    }
}
