/*
 * Checks a stepper that moves a label through numbers between two ends or through a list of texts.
 * The constructor wires a label, two buttons and two callbacks, and _events records what the
 * callbacks report and in which order. A change reports the shown value first and then the buttons
 * that switched on or off. The number and list modes exclude each other, so reading the position
 * of the mode not in use throws. Stepping past an end throws as well, unless loop is set.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class StepperTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly Stepper _stepper;
    private readonly Button _pre;
    private readonly Button _next;
    private readonly List<string> _events = new();

    public StepperTests()
    {
        _stepper = new SceneObject("stepper").AddComponent<Stepper>();
        _stepper.text = new SceneObject("label").AddComponent<Engine.UI.Text>();
        _pre = new SceneObject("pre").AddComponent<Button>();
        _next = new SceneObject("next").AddComponent<Button>();
        _stepper.preButton = _pre;
        _stepper.nextButton = _next;
        // Reads the label while the callback runs, so an entry such as "shown 9" also proves that
        // the label was written before the callback.
        _stepper.SetValueChangedAction(s => _events.Add("shown " + ((Stepper)s).text!.text));
        _stepper.SetButtonEnableChangeAction((go, on) => _events.Add(go.Name + (on ? " on" : " off")));
        _world.Host.StepFrame();
    }

    [Fact]
    public void NumberModeStopsAtItsEnds()
    {
        _stepper.ShowNumber(10);
        // 10 is the upper end, so the next button goes off. The other button was already on and
        // reports nothing.
        Assert.Equal(["shown 10", "next off"], _events);
        Assert.False(_next.Interactable);
        Assert.True(_pre.Interactable);
        // The step would give 11, which is refused before anything is stored, so the number and
        // the label both stay at 10.
        var error = Assert.Throws<ArgumentOutOfRangeException>(_stepper.NextStep);
        Assert.Contains("step set number but value is out of range! the value is 11, max value is 10, min value is 0", error.Message, StringComparison.Ordinal);
        Assert.Equal(10, _stepper.GetNumber());
        Assert.Equal("10", _stepper.text!.text);

        _events.Clear();
        _pre.OnClick.Invoke();
        Assert.Equal(["shown 9", "next on"], _events);
        Assert.Throws<InvalidOperationException>(() => _stepper.GetIndex());
        Assert.Throws<InvalidOperationException>(() => _stepper.GetContent());
    }

    [Fact]
    public void LoopingNumbersWrapAndLeaveTheButtonsAlone()
    {
        // Set before the first number is shown, since otherwise reaching 10 would switch the next
        // button off.
        _stepper.loop = true;
        _stepper.ShowNumber(10);
        // Past the upper end 10 wraps to 0, and the step back from 0 wraps to 10.
        _stepper.NextStep();
        Assert.Equal(0, _stepper.GetNumber());
        _stepper.PreStep();
        Assert.Equal(10, _stepper.GetNumber());
        Assert.Equal(["shown 10", "shown 0", "shown 10"], _events);
        Assert.True(_next.Interactable && _pre.Interactable);
    }

    [Fact]
    public void ListModeStepsThroughTextsAndRejectsPositionsOutsideTheList()
    {
        _stepper.SetContentList(["enUS", "ruRU", "plPL"], 2);
        Assert.Equal(["shown plPL", "next off"], _events);
        // With three texts the valid positions are 0 to 2, so 3 is refused and the stepper stays
        // at 2.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _stepper.SetIndex(3));
        Assert.Contains("stepper set content but index is out of range! the index is 3, the content count is 3", error.Message, StringComparison.Ordinal);
        Assert.Equal(2, _stepper.GetIndex());
        Assert.Equal("plPL", _stepper.GetContent());
        Assert.Equal("plPL", _stepper.text!.text);

        _next.OnClick.Invoke(); // disabled buttons ignore clicks only through the pointer; the script call fails
        // The failed click left the position at 2. Stepping to 1 switches next back on, and
        // stepping to 0 switches pre off.
        _events.Clear();
        _stepper.PreStep();
        _stepper.PreStep();
        Assert.Equal(["shown ruRU", "next on", "shown enUS", "pre off"], _events);
        Assert.Throws<InvalidOperationException>(() => _stepper.GetNumber());
    }

    [Fact]
    public void AnEmptyListShowsNothingAndDisablesBothButtons()
    {
        // Position 0 is accepted for an empty list. It counts as both ends at once, so both
        // buttons go off.
        _stepper.SetContentList([], 0);
        Assert.Equal(["shown ", "next off", "pre off"], _events);
        Assert.Null(_stepper.GetContent());
        // A stepper that was never given a list refuses even position 0, and not with the range
        // error.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("bare").AddComponent<Stepper>().SetIndex(0));
    }

    [Fact]
    public void AReversedRangeIsReportedWhenTheStepperStarts()
    {
        var stepper = new SceneObject("odd").AddComponent<StepperRichText>();
        stepper.showNumber = true;
        stepper.minValue = 5;
        stepper.maxValue = 1;
        // The range is checked when the stepper starts, so the fields are set before this frame.
        // The reversed ends 5 and 1 are written to the console and do not throw.
        _world.Host.StepFrame();
        Assert.Contains("Stepper min value > max value ! play snake!", _world.ConsoleMessagesOf("View"));
    }

    [Fact]
    public void TheRichTextStepperWritesAnyTextLabel()
    {
        var stepper = new SceneObject("rich").AddComponent<StepperRichText>();
        var label = new SceneObject("label").AddComponent<Engine.UI.Text>();
        stepper.text = label;
        stepper.ShowNumber(2.5f);
        // The number is formatted with the current culture, which may write "2,5", so the expected
        // text is built the same way.
        Assert.Equal(2.5f.ToString(System.Globalization.CultureInfo.CurrentCulture), label.text);
        // An Image cannot show the number, but the stepper must still store it.
        stepper.text = new SceneObject("image").AddComponent<Image>();
        stepper.ShowNumber(3);
        Assert.Equal(3, stepper.GetNumber());
    }

    public void Dispose() => _world.Dispose();
}
