/*
 * Checks that repeated wiring of a click animation leaves one listener on the button, and that
 * switching the animation on or off never adds one. The BtnAnim singleton is static, so it is
 * reset before and after each test to keep the tests apart.
 */
using Engine;

namespace Ostmere.Tests.GameUtilTests;

public sealed class ButtonAnimationTests : GameUtilTestBase
{
    public ButtonAnimationTests() => SingletonTemplate<BtnAnim>.ResetForTests();

    [Fact]
    public void ByActionAddsOneListenerAndInitialisesItEachTime()
    {
        var button = new SceneObject("button");
        GameUtil.SetBtnAnimByAction(button);
        GameUtil.SetBtnAnimByAction(button);
        var listeners = new List<ClickAnimListener>();
        button.GetComponents(listeners);
        // The second call finds the listener of the first and only initialises it again: one
        // component, InitCount 2.
        Assert.Equal(2, Assert.Single(listeners).InitCount);
        // Passes if a null button is let through without an exception.
        GameUtil.SetBtnAnimByAction(null);
    }

    [Fact]
    public void IsActiveReachesOnlyAnExistingListener()
    {
        var plain = new SceneObject("plain");
        GameUtil.SetBtnAnimIsActive(plain, false);
        Assert.Null(plain.GetComponent<ClickAnimListener>());

        var button = new SceneObject("button");
        GameUtil.SetBtnAnimByAction(button);
        var listener = button.GetComponent<ClickAnimListener>()!;
        GameUtil.SetBtnAnimIsActive(button, false);
        Assert.False(listener.AnimActive);
        GameUtil.SetBtnAnimIsActive(button, true);
        Assert.True(listener.AnimActive);
        GameUtil.SetBtnAnimIsActive(null, true);
    }

    public override void Dispose()
    {
        SingletonTemplate<BtnAnim>.ResetForTests();
        base.Dispose();
    }
}
