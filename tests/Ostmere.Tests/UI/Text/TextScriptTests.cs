/*
 * Runs Lua scripts against the text classes to check that locale switching, string lookup, plural
 * forms, text cutting and the stepper work through the script bindings. The world is built in its
 * text kind, which supplies the table-writing helper. A table has to be written before the script
 * resets GameStrings, since that is when the new locale's strings become available to it.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class TextScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Text);

    [Fact]
    public void ScriptsSwitchLocalesLookUpTextsCutThemAndStepSteppers()
    {
        _world.Text.WriteTable(Locale.ruRU, "GLOBAL", "TAG\tTEXT\nITEMS\t{0} |4(предмет,предмета,предметов)\nSTORY\tabcdef\n");
        var stepper = new SceneObject("stepper").AddComponent<Stepper>();
        using var lua = new LuaMachine();
        LuaFunction run = lua.Load("""
            local stepper = ...
            assert(Ostmere.Localization.SetLocaleName("ruRU"))
            Ostmere.GameStrings.OnReset()
            local out = {}
            for _, n in ipairs({ 1, 3, 5 }) do out[#out + 1] = Ostmere.GameStrings.Format("ITEMS", n) end
            local five = Ostmere.GameStrings.PluralNumber(0, 5, false)
            out[#out + 1] = Ostmere.GameStrings.FormatPlurals("ITEMS", { five }, 1)
            local pages = Ostmere.HangingText.StringCut(Ostmere.GameStrings.Get("STORY"), 3, 1, 0)
            out[#out + 1] = pages[0] .. "+" .. pages[1]
            local shown = {}
            stepper:SetValueChangedAction(function(s) shown[#shown + 1] = s:GetContent() end)
            stepper:SetContentList(Ostmere.Localization.GetForeignLocaleNames(), 0)
            stepper:NextStep()
            out[#out + 1] = table.concat(shown, ",")
            local ok = pcall(function() stepper:GetNumber() end)
            out[#out + 1] = tostring(ok)
            return table.concat(out, " / ")
            """);
        // FormatPlurals prints the 1 but takes its form from the plural number 5, hence "1
        // предметов". Pages are indexed from 0, as in .NET. Setting the list reports zhTW and
        // NextStep reports enUS. GetNumber raises an error on a content list, which pcall turns
        // into false.
        Assert.Equal("1 предмет / 3 предмета / 5 предметов / 1 предметов / abc+def / zhTW,enUS / false", run.Call(stepper)![0]);
        Assert.Equal(Locale.ruRU, Localization.GetLocale());
    }

    [Fact]
    public void ScriptsPluraliseNumbersGroupedAsTheLocaleGroupsThem()
    {
        using var lua = new LuaMachine();
        LuaFunction run = lua.Load("""
            assert(Ostmere.Localization.SetLocaleName("plPL"))
            return Ostmere.GameStrings.ParseLanguageRules("Masz 1 001 |4(monetę,monety,monet)"),
                Ostmere.GameStrings.ParseLanguageRules("Masz 2\u{A0}001 |4(monetę,monety,monet)")
            """);
        object?[] results = run.Call()!;
        // The grouped digits must be read as one number: 1001 takes "monet", whereas the last
        // group alone, 001, would be 1 and take "monetę".
        Assert.Equal("Masz 1 001 monet", results[0]);
        Assert.Equal("Masz 2\u00A0001 monet", results[1]);
    }

    public void Dispose() => _world.Dispose();
}
