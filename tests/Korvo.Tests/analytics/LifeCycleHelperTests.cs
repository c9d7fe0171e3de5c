/*
 * Checks the order in which ApplicationLifeCycleHelper raises its actions: a focus change is held
 * back until Host.Step ends the frame, whereas a quit raises its before and after actions within
 * SendQuit itself and leaves ApplicationIsQuitting set.
 */
using Tallyx;

namespace Korvo.Tests;

public sealed class ApplicationLifeCycleHelperTests : KorvoTestBase
{
    [Fact]
    public void Quit_raises_before_then_after_and_focus_arrives_at_the_end_of_the_frame()
    {
        var helper = ApplicationLifeCycleHelper.Instance!;
        var seen = new List<string>();
        helper.OnApplicationQuitBeforeAction += () => seen.Add("before");
        helper.OnApplicationQuitAfterAction += () => seen.Add("after");
        helper.OnApplicationFocusAction += focused => seen.Add("focus " + focused);

        Runtime.SendFocus(false);
        Assert.Empty(seen);
        Host.Step();
        Assert.Equal(new[] { "focus False" }, seen);

        Runtime.SendQuit();
        Assert.Equal(new[] { "focus False", "before", "after" }, seen);
        Assert.True(ApplicationLifeCycleHelper.ApplicationIsQuitting);
    }
}
