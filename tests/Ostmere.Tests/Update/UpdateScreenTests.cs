using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

/// <summary>The native update screen's question box: drawn on the screen while a question waits, gone once answered.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void AQuestionIsDrawnInsideTheScreenUntilItIsAnswered()
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        bool keys = UpdateScreen.AnswersByKey;
        UpdateScreen.AnswersByKey = true;
        try
        {
            UpdateScreen screen = UpdateScreen.Show("update");
            Canvas canvas = screen.SceneObject.GetComponent<Canvas>()!;
            _world.Host.StepFrames(3);
            int quiet = canvas.DrawList.Vertices.Length;
            Assert.DoesNotContain(canvas.DrawList.Graphics.ToArray(), g => g.Name == "Keys");

            screen.Ask("Download 0.01 MB of game content now?", _ => { });
            _world.Host.StepFrame();
            Assert.True(screen.IsAsking);
            string[] drawn = canvas.DrawList.Graphics.ToArray().Select(g => g.Name).ToArray();
            Assert.Contains("Back", drawn);
            Assert.Contains("Keys", drawn);
            // Everything the question added lies on the screen, below the bar (its centre line).
            UIDrawVertex[] added = canvas.DrawList.Vertices[quiet..].ToArray();
            Assert.NotEmpty(added);
            Assert.All(added, v =>
            {
                Assert.InRange(v.Position.X, 0f, 1280f);
                Assert.InRange(v.Position.Y, 0f, 360f);
            });
            screen.Close();
        }
        finally
        {
            UpdateScreen.AnswersByKey = keys;
        }
    }

    /// <summary>
    /// The question's named buttons answer a click on them through the event system, Return (the first)
    /// and Escape (the second; with one button, the first), each once. Pointer positions are screen
    /// pixels from the bottom left: the buttons lie 155 px below the middle of the 1280 × 720 screen.
    /// </summary>
    [Theory]
    [InlineData("Retry", "Quit", "click 525 205", true)]
    [InlineData("Retry", "Quit", "click 755 205", false)]
    [InlineData("Retry", "Quit", "key Return", true)]
    [InlineData("Retry", "Quit", "key Escape", false)]
    [InlineData("Quit", null, "click 640 205", true)]
    [InlineData("Quit", null, "key Escape", true)]
    public void TheNamedButtonsAnswerAClickOrTheirKeyOnce(string first, string? second, string press, bool yes)
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        bool keys = UpdateScreen.AnswersByKey;
        UpdateScreen.AnswersByKey = true;
        try
        {
            UpdateScreen screen = UpdateScreen.Show("update");
            var answers = new List<bool>();
            screen.Offer("Cannot reach the update server.", first, second, answers.Add);
            _world.Host.StepFrames(2);
            Assert.Equal(second is null ? [first] : [first, second], screen.ButtonNames);
            Assert.Equal("Cannot reach the update server.", screen.QuestionText);

            string[] words = press.Split(' ');
            if (words[0] == "click")
            {
                var at = new System.Numerics.Vector2(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
                InputFeed.SetPointer(at, true);
                _world.Host.StepFrame();
                InputFeed.SetPointer(at, false);
                _world.Host.StepFrame();
            }
            else
            {
                KeyCode key = Enum.Parse<KeyCode>(words[1]);
                InputFeed.SetKey(key, true);
                _world.Host.StepFrame();
                InputFeed.SetKey(key, false);
                _world.Host.StepFrame();
            }
            _world.Host.StepFrames(2);

            Assert.Equal([yes], answers);
            Assert.False(screen.IsAsking);
            Assert.Empty(screen.ButtonNames);
            screen.Close();
        }
        finally
        {
            UpdateScreen.AnswersByKey = keys;
        }
    }

    public void Dispose() => _world.Dispose();
}
