/*
 * Checks how long texts are cut into lines and pages, where a page tag is inserted, and how labels
 * are refreshed after a font's glyph texture is rebuilt. The cutting tests are pure string
 * comparisons run through both HangingText and TextUtil. The font tests build scene objects in a
 * FrameworkWorld, raise rebuild notices by hand and step frames, because the refresh happens in a
 * later pass of the frame and not inside the notice. CountingText makes that refresh visible by
 * counting geometry marks, and reflection reaches the parts of Font that have no public access.
 */
using System.Reflection;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class TextCutTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    // Pages are written joined by "|" with line feeds as "/".
    [Theory]
    [InlineData("abcdef", 3, 1, 0, "abc|def")]
    [InlineData("abcdef", 3, 0, 0, "abc/def")]
    [InlineData("abc。def", 3, 0, 0, "abc。/def")]
    [InlineData("abc“de", 3, 0, 0, "abc/“de")]
    [InlineData("abc（de", 3, 0, 0, "abc/（de")]
    [InlineData("abc,de", 3, 0, 0, "abc,/de")]
    [InlineData("abc。", 3, 0, 0, "abc。")]
    [InlineData("abc。\nde", 3, 0, 0, "abc。/de")]
    [InlineData("abc\ndef", 3, 0, 0, "abc/def")]
    [InlineData("abc", 3, 0, 0, "abc")]
    [InlineData("abcdefgh", 0, 1, 0, "abcdefgh")]
    [InlineData("abcdefgh", -2, 0, 0, "abcdefgh")]
    [InlineData("a\nb\nc\nd", 5, 1, 2, "a/b|c|d")]
    [InlineData("a\nb", 5, 1, 3, "a|b")]
    [InlineData("\n\nab\n\ncd", 5, 1, 0, "ab|cd")]
    [InlineData("ab\n\n\ncd", 5, 1, 0, "ab|cd")]
    [InlineData("abc\n", 5, 1, 0, "abc|")]
    [InlineData("abcdefghi", 3, 2, 0, "abc/def|ghi")]
    [InlineData("abcdefghij", 3, 2, 1, "abc|def/ghi|j")]
    [InlineData("", 3, 1, 0, "")]
    [InlineData("一二三四五六七", 3, 1, 0, "一二三|四五六|七")]
    // A surrogate pair (two units) is never split: it moves whole to the next line, or runs a one-unit line longer.
    [InlineData("ab😀cd", 3, 0, 0, "ab/😀c/d")]
    [InlineData("ab😀cd", 3, 1, 0, "ab|😀c|d")]
    [InlineData("ab😀", 3, 0, 0, "ab/😀")]
    [InlineData("abc😀d", 3, 0, 0, "abc/😀d")]
    [InlineData("😀😀😀", 3, 0, 0, "😀/😀/😀")]
    [InlineData("😀😀😀", 2, 0, 0, "😀/😀/😀")]
    [InlineData("a😀b", 1, 0, 0, "a/😀/b")]
    [InlineData("😀。x", 1, 0, 0, "😀。/x")]
    [InlineData("ab𠀋c\nd", 3, 0, 0, "ab/𠀋c/d")]
    public void TextsAreCutIntoLinesAndPages(string text, int perLine, int perPage, int firstPage, string expected)
    {
        // A firstPage of 0 gives the first page the same number of lines as the others; otherwise
        // it overrides perPage once. With "a\nb\nc\nd", perPage 1 and firstPage 2, the first page
        // takes a and b, then c and d get a page apiece. A perPage of 0 keeps everything on one
        // page, and a perLine of 0 or less turns wrapping off.
        List<string> pages = HangingText.StringCut(text, perLine, perPage, firstPage);
        Assert.Equal(expected, string.Join("|", pages.Select(p => p.Replace("\n", "/", StringComparison.Ordinal))));
        // TextUtil offers the same cut under its own name, so both entry points have to give
        // identical pages.
        Assert.Equal(pages, TextUtil.StringCut(text, perLine, perPage, firstPage));
    }

    [Theory]
    [InlineData(3, "abcde", "abc<page>de")]
    [InlineData(0, "abcde", "<page>abcde")]
    [InlineData(4, "abcde", "abcde")]
    [InlineData(5, "abcde", "abcde")]
    [InlineData(99, "abcde", "abcde")]
    [InlineData(-1, "abcde", "abcde")]
    [InlineData(0, "", "")]
    [InlineData(2, "a😀bc", "a<page>😀bc")]
    [InlineData(1, "a😀bc", "a<page>😀bc")]
    [InlineData(3, "a😀bc", "a😀<page>bc")]
    public void APageTagGoesInBeforeTheCharacterAtTheIndex(int index, string text, string expected)
    {
        // The index counts UTF-16 units. In "a😀bc" the emoji fills units 1 and 2, so index 2 falls
        // inside the pair and the tag moves back to 1. Negative indexes, and those at or past the
        // last character, leave the text unchanged.
        Assert.Equal(expected, HangingText.FindFirstPageAddTag(index, text));
    }

    [Fact]
    public void OnlyTheTextsOfTheLastFontRebuiltInAFrameAreRefreshed()
    {
        Font other = MakeFont("Other.ttf");
        new SceneObject("FontRebuilt").AddComponent<FontRebuilt>();
        var plain = new SceneObject("plain").AddComponent<CountingText>();
        var special = new SceneObject("special").AddComponent<CountingText>();
        special.Font = other;
        var hidden = new SceneObject("hidden").AddComponent<CountingText>();
        hidden.Font = other;
        hidden.SceneObject.SetActive(false);
        _world.Host.StepFrame();
        // Baselines are taken after a first frame, so marks made while the labels were being set
        // up do not count.
        int plainBefore = plain.Dirtied, specialBefore = special.Dirtied, hiddenBefore = hidden.Dirtied;

        Font.NotifyTextureRebuilt(Font.Default);
        // Sent in the same frame as the default font's notice, this one wins: the later pass
        // handles and logs Other.ttf alone.
        Font.NotifyTextureRebuilt(other);
        // Measured before the frame is stepped, this isolates the marks the labels make on the
        // notice itself from those of the later pass.
        int plainOwn = plain.Dirtied - plainBefore, specialOwn = special.Dirtied - specialBefore;
        _world.Host.StepFrame();

        // Each label marks itself for every notice; the late-frame pass adds one for the last font's labels only.
        Assert.Equal(plainOwn, plain.Dirtied - plainBefore);
        Assert.Equal(specialOwn + 1, special.Dirtied - specialBefore);
        // Its font matches the last notice, yet an inactive label is marked neither by the notice
        // nor by the pass.
        Assert.Equal(hiddenBefore, hidden.Dirtied);
        Assert.Equal(["font texture rebuilt. font name is Other.ttf"], _world.ConsoleMessagesOf("View"));

        // Nothing more without a new notice.
        _world.Host.StepFrame();
        Assert.Equal(specialOwn + 1, special.Dirtied - specialBefore);
    }

    [Fact]
    public void ADestroyedRefresherStopsListening()
    {
        var refresher = new SceneObject("FontRebuilt").AddComponent<FontRebuilt>();
        _world.Host.StepFrame();
        EngineObject.DestroyImmediate(refresher.SceneObject);
        Font.NotifyTextureRebuilt(Font.Default);
        _world.Host.StepFrame();
        Assert.Empty(_world.ConsoleMessagesOf("View"));
        // The event is static, so a handler left behind would outlive the scene object and keep it
        // reachable.
        Assert.Equal(0, TextureRebuiltListenerCount());
    }

    private static int TextureRebuiltListenerCount()
    {
        // The lookup goes by the event's name as a string; renaming the event in Font breaks this
        // at run time, not at compile time. A null delegate means nobody listens and counts as 0.
        var field = typeof(Font).GetField("TextureRebuilt", BindingFlags.NonPublic | BindingFlags.Static)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    // The font class makes its instances itself; a second font for the test is made the same way.
    private static Font MakeFont(string name) =>
        (Font)Activator.CreateInstance(typeof(Font), BindingFlags.NonPublic | BindingFlags.Instance, null, [name, null, null], null)!;

    /// <summary>A plain text that counts how often its glyph geometry is marked for rebuilding.</summary>
    public sealed class CountingText : Engine.UI.Text
    {
        public int Dirtied { get; private set; }

        public override void SetVerticesDirty()
        {
            Dirtied++;
            base.SetVerticesDirty();
        }
    }

    public void Dispose() => _world.Dispose();
}
