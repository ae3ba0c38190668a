/*
 * Checks that Lua scripts can bind the click, long press, drag and drop triggers and receive the
 * object and data of each call. One chunk binds the callbacks and logs to a global table, the
 * pointer helper then plays three gestures, and a second chunk reads the log back.
 */
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

public sealed class TriggerScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    [Fact]
    public void ScriptsBindClickLongPressAndDragCallbacksAndReceiveTheObjectAndData()
    {
        SceneObject button = UiBox.Box(_world.Trigger.Canvas, "button", 100, 100, 100, 100).SceneObject;
        SceneObject target = UiBox.Box(_world.Trigger.Canvas, "target", 300, 100, 100, 100).SceneObject;
        using var lua = new LuaMachine();
        LuaFunction bind = lua.Load("""
            local button, target = ...
            log = {}
            local function name(go) return go == button and "button" or go == target and "target" or "?" end
            local t = Ostmere.ClickEventTrigger.Get(button)
            t.click = function(go, data) log[#log + 1] = name(go) .. ":click:" .. tostring(data ~= nil) end
            t.longPress = function(go, held) log[#log + 1] = name(go) .. ":long:" .. string.format("%.1f", held) end
            t.longPressing = function(go, p) last = p end
            Ostmere.DragEventTrigger.Get(button).endDrag = function(go, data) log[#log + 1] = name(go) .. ":end" end
            Ostmere.DrogEventTrigger.Get(target).drop = function(go, data) log[#log + 1] = name(go) .. ":drop" end
            Ostmere.ClickEventTrigger.SetLongPressTime(0.2, 0.5)
            return Ostmere.ClickEventTrigger.Get(button) == t
            """);
        // The chunk's result tells whether a second Get on the button yields the same trigger.
        Assert.Equal(true, bind.Call(button, target)![0]);

        // The 0.1 s press ends as a click. The 0.6 s one outlasts 0.5 s and logs a long press but
        // no click.
        _world.Trigger.Hold(150, 150, 0.1);
        _world.Trigger.Hold(150, 150, 0.6);
        // Pressed on the button, dragged to the target while held, released there: the drop is
        // logged before the drag's end.
        _world.Trigger.Pointer(150, 150, true);
        _world.Trigger.Pointer(350, 150, true);
        _world.Trigger.Pointer(350, 150, false);
        object?[] results = lua.Run("return table.concat(log, ' '), last")!;
        Assert.Equal("button:click:true button:long:0.5 target:drop button:end", results[0]);
        Assert.InRange(Convert.ToDouble(results[1]), 0.8, 1.0);
    }

    public void Dispose() => _world.Dispose();
}
