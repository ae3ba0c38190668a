/*
 * Sends command lines through the console's own input entry point and checks the last OUTPUT
 * message each one leaves. A text world is built before the commands are registered, and Run
 * measures the message log on both sides of a line, so a command that prints nothing fails there
 * with its own text.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

public sealed class TextCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Text);

    public TextCommandsTests() => TextCommands.Register();

    private static string Run(string line)
    {
        int before = Outputs().Length;
        ScreenConsole.EvalInputString(line);
        string[] outputs = Outputs();
        Assert.True(outputs.Length > before, "no answer to " + line);
        return outputs[^1];
    }

    private static string[] Outputs() => ScreenConsole.Messages().Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    [Fact]
    public void CutPrintsThePages()
    {
        Assert.Equal("page 1: abc\npage 2: def", Run("cut 3 1 0 abcdef"));
        // Two characters fit a line and two lines a page: ab and cd fill page 1, and ef goes on to
        // page 2.
        Assert.Equal("page 1: ab | cd\npage 2: ef", Run("cut 2 2 0 abcdef"));
        Assert.StartsWith("usage: cut", Run("cut x 1 0 abc"), StringComparison.Ordinal);
    }

    [Fact]
    public void LangSwitchesTheLocaleAndStrPrintsPluralisedTexts()
    {
        _world.Text.WriteTable(Locale.plPL, "GLOBAL", "TAG\tTEXT\nLANG_NAME\tPolski\nITEMS\t{0} |4(przedmiot,przedmioty,przedmiotów)\n");
        _world.Text.WriteTable(Locale.plPL, "SHOP", "TAG\tTEXT\nCOINS\t{0} |4(moneta,monety,monet)\n");
        string answer = Run("lang plPL");
        // The number picks one of three forms: 1 takes the first, 3 and 22 the second, 5 the
        // third.
        Assert.StartsWith("locale plPL (pl-PL): Polski\n1 przedmiot / 3 przedmioty / 5 przedmiotów / 22 przedmioty", answer, StringComparison.Ordinal);
        Assert.Equal("12 monet", Run("str SHOP COINS 12"));
        Assert.Equal("2 monety", Run("str SHOP COINS 2"));
        Assert.StartsWith("no locale xxXX", Run("lang xxXX"), StringComparison.Ordinal);
        // The refused locale must leave the earlier switch in force.
        Assert.Equal(Locale.plPL, Localization.GetLocale());
        Assert.Equal("a category name has only letters, digits and _", Run("str ../x COINS"));
    }

    public void Dispose() => _world.Dispose();
}
