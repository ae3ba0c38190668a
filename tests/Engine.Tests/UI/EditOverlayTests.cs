using Engine.Tests.World;

namespace Engine.Tests.UI;

/// <summary>The desktop's edit dialog: the fake activity opens the overlay, which edits with the frame's input and reports as Java messages.</summary>
public sealed class EditOverlayTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private readonly List<string> _messages = new();
    private readonly JavaObject _activity;

    private sealed class Collector : Behaviour, IJavaMessageReceiver
    {
        /// <summary>
        /// Must be set before the first message arrives, since OnJavaMessage uses it without a
        /// check. The constructor does so as soon as the component is added.
        /// </summary>
        public List<string>? Into;

        public bool OnJavaMessage(string method, string text)
        {
            Into!.Add(method + ":" + text);
            return true;
        }
    }

    public EditOverlayTests()
    {
        DesktopJava.Install();
        new SceneObject("Main").AddComponent<Collector>().Into = _messages;
        _activity = (JavaObject)JavaInterop.ReadStaticField(JavaInterop.PlayerClass, "currentActivity").Value!;
    }

    /// <summary>
    /// The two letters of content leave room for two more under maxLength 4. One test swaps that
    /// member by exact text, so changing its spelling or spacing would turn the swap into a silent
    /// no-op.
    /// </summary>
    private const string Request = """
        {"title":"Name","content":"ab","maxLength":4,"multiline":false,"x":100,"y":200,"width":300,"height":50,
         "fontColor":{"r":1,"g":0,"b":0,"a":1},"fontSize":20,"shouldCloseAfterSend":false}
        """;

    private void Show(string json) => JavaInterop.InvokeOnConfidential(_activity, "ShowEditBoxDialog", json);

    /// <summary>
    /// Feeds UTF-16 units one at a time, so 😀 arrives as two surrogates that the dialog has to
    /// join. No frame is stepped here; the caller does that.
    /// </summary>
    private static void Type(string text)
    {
        foreach (char c in text) InputFeed.AddText(c);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second press of the same
    /// key counts as a new one.
    /// </summary>
    private void Press(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(key, false);
        _world.Host.StepFrame();
    }

    [Fact]
    public void TypingBackspaceReturnAndEscapeAreReportedAsMessages()
    {
        Show(Request);
        _world.Host.StepFrame();
        EditOverlay overlay = EditOverlay.Current!;
        Assert.Equal((100f, 200f, 300f, 50f, "Name"), (overlay.Request.X, overlay.Request.Y, overlay.Request.Width, overlay.Request.Height, overlay.Request.Title));

        // Together with "ab" this reaches the limit of four exactly, so the 😀x typed next is
        // refused and sends no message.
        Type("你好");
        _world.Host.StepFrame();
        Type("😀x");
        _world.Host.StepFrame();
        Press(KeyCode.Backspace);
        Press(KeyCode.Return);
        // Return reports the result but leaves the dialog open, because the request has
        // shouldCloseAfterSend false.
        Assert.True(EditOverlay.IsOpen);
        Press(KeyCode.Escape);

        Assert.Equal(
            [
                "OnEditBoxHeightChange:50",
                "OnEditBoxTextChange:4.ab你好",
                // The limit is 4 codepoints: what is typed after that changes nothing.
                "OnEditBoxTextChange:3.ab你",
                "OnEditBoxResult:ab你",
                "OnEditBoxCancel:ab你",
                "OnEditBoxClose:ab你",
            ], _messages);
        Assert.False(EditOverlay.IsOpen);
    }

    [Fact]
    public void BackspaceTakesOneCodepointAndSetTextAndCloseActOnTheOpenDialog()
    {
        // A maxLength of 0 means no limit here; otherwise the two letters already present would
        // leave no room for the 😀.
        Show(Request.Replace("\"maxLength\":4", "\"maxLength\":0", StringComparison.Ordinal));
        Type("😀");
        _world.Host.StepFrame();
        Press(KeyCode.Backspace);
        JavaInterop.InvokeOnConfidential(_activity, "SetEditBoxString", "new");
        JavaInterop.InvokeOn(_activity, "CloseEditBoxDialog");
        _world.Host.StepFrame();

        // The number before the dot counts UTF-16 units, unlike the limit: "ab😀" is three
        // codepoints but is reported as 4. One Backspace removes both halves, giving 2. Closing
        // from Java sends only the close message, without a cancel.
        Assert.Equal(
            ["OnEditBoxHeightChange:50", "OnEditBoxTextChange:4.ab😀", "OnEditBoxTextChange:2.ab", "OnEditBoxTextChange:3.new", "OnEditBoxClose:new"],
            _messages);
    }

    [Fact]
    public void EscapeInTheDialogIsNotTheScenesBackKey()
    {
        Recorder.Bare = true;
        new SceneObject("r").AddComponent<Recorder>();
        Show(Request);
        _world.Host.StepFrame();
        // The result is dropped on purpose, so that what was recorded before the key press does
        // not count below.
        EngineWorld.TakeEvents();

        Press(KeyCode.Escape);
        Assert.DoesNotContain("back", EngineWorld.TakeEvents(), StringComparison.Ordinal);
        // The first Escape closed the dialog, so this one finds none open and reaches the scene.
        Press(KeyCode.Escape);
        Assert.Contains("back", EngineWorld.TakeEvents(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are, in order: cut-off JSON, an array instead of an object, a position that is not
    /// a number, a box past the right edge, a negative position, and a zero width. This class sets
    /// no screen size, so the fourth relies on the default being narrower than 1300.
    /// </summary>
    [Theory]
    [InlineData("{\"content\":\"hunter2\",")]
    [InlineData("[\"hunter2\"]")]
    [InlineData("{\"content\":\"hunter2\",\"x\":\"left\",\"y\":0,\"width\":10,\"height\":10}")]
    [InlineData("{\"content\":\"hunter2\",\"x\":1000,\"y\":200,\"width\":300,\"height\":50}")]
    [InlineData("{\"content\":\"hunter2\",\"x\":-1,\"y\":200,\"width\":300,\"height\":50}")]
    [InlineData("{\"content\":\"hunter2\",\"x\":10,\"y\":200,\"width\":0,\"height\":50}")]
    public void ARequestThatDoesNotParseOrLiesOutsideTheScreenWarnsOpensNothingAndNeverLogsTheRequest(string json)
    {
        Show(json);
        _world.Host.StepFrame();

        Assert.False(EditOverlay.IsOpen);
        Assert.Empty(_messages);
        // Exactly one warning is expected, and it names the call. The content serves as a marker
        // that must turn up neither in a log entry nor in the journal's last entry.
        EngineWorld.LogEntry warning = Assert.Single(_world.Logged, l => l.Type == LogType.Warning);
        Assert.StartsWith("ShowEditBoxDialog", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_world.Logged, l => l.Message.Contains("hunter2", StringComparison.Ordinal));
        Assert.DoesNotContain("hunter2", JavaInterop.Journal()[^1].ToString(), StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();
}
