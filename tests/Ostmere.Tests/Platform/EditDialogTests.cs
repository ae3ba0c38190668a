/*
 * Covers the native edit dialog from the request to the replies. One test parses the JSON that is
 * sent; another opens the dialog, feeds characters and keys through InputFeed, steps frames and
 * collects the callbacks in one list, so that their order is checked too.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The native edit dialog from the edit box's side: the request, the Android back end and the replies.</summary>
public sealed class EditDialogTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    [Fact]
    public void TheRequestIsOneJsonObjectWithEveryFieldInOrder()
    {
        var canvas = new SceneObject("Canvas");
        string json = new EditBoxMessage { content = "x", canvas = canvas, fontColor = new EditBoxColor(1f, 0.5f, 0f, 1f), color = 0xFFFF8000 }.ToJson();

        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // EnumerateObject follows the order of the text, so a field that is missing, added or
        // moved fails here.
        Assert.Equal(
            ["title", "content", "inputMode", "inputFlag", "returnType", "iosKeyboardType", "iosKeyboardReturnType", "maxLength",
             "ignoreOutSideTouch", "multiline", "viewX", "viewY", "viewWidth", "viewHeight", "screenWidth", "screenHeight",
             "x", "y", "width", "height", "color", "fontColor", "fontSize", "canvas", "shouldCloseAfterSend", "iscenter"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", doc.RootElement.GetProperty("title").GetString());
        // 0xFFFF8000 is 4294934528, more than a signed 32-bit integer holds, so it must be written
        // and read as an unsigned number.
        Assert.Equal(0xFFFF8000u, doc.RootElement.GetProperty("color").GetUInt32());
        Assert.Equal(0.5f, doc.RootElement.GetProperty("fontColor").GetProperty("g").GetSingle());
        // The scene object is sent as an object that holds its instance id.
        Assert.Equal(canvas.InstanceId, doc.RootElement.GetProperty("canvas").GetProperty("instanceID").GetInt32());
    }

    [Fact]
    public void TypedTextReachesTheEditBoxCallbacksAndEscapeClosesTheKeyboard()
    {
        var seen = new List<string>();
        _world.Platform.Native.ShowEditBox(
            new EditBoxMessage { content = "pw:", x = 100, y = 100, width = 400, height = 48, maxLength = 10 },
            t => seen.Add("result " + t), t => seen.Add("cancel " + t), h => seen.Add("height " + h),
            (t, n) => seen.Add("text " + n + " " + t), t => seen.Add("close " + t));
        _world.Host.StepFrame();
        // Both characters are fed before a single frame, so one text reply is expected, with the
        // length 3 + 2 = 5, well under the maximum of 10.
        foreach (char c in "你好") InputFeed.AddText(c);
        _world.Host.StepFrame();
        Press(KeyCode.Return);
        // Return sends the result but leaves the keyboard open; only Escape sends the cancel and
        // close replies.
        Assert.True(_world.Platform.Native.IsKeyBoardOpened);
        Press(KeyCode.Escape);

        Assert.Equal(["height 48", "text 5 pw:你好", "result pw:你好", "cancel pw:你好", "close pw:你好"], seen);
        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
        // The typed text is in no log line and the journal's text form hides the request.
        Assert.DoesNotContain(_world.ConsoleLines.Texts.Concat(_world.Platform.EngineLines.Select(l => l.Message)), l => l.Contains("pw:", StringComparison.Ordinal));
        Assert.DoesNotContain(PlatformHelpers.Calls(), c => c.Contains("pw:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEditBoxIsTheAndroidOneMadeOnFirstUse()
    {
        Assert.IsType<EditBoxAndroid>(NativeManager.EditBox);
        Assert.Same(NativeManager.EditBox, NativeManager.EditBox);
    }

    /// <summary>
    /// Press and release each get their own frame, so the key is seen going down, and the next
    /// Press starts from a released key.
    /// </summary>
    private void Press(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(key, false);
        _world.Host.StepFrame();
    }

    public void Dispose() => _world.Dispose();
}
