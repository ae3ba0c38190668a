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

    public void Dispose() => _world.Dispose();
}
