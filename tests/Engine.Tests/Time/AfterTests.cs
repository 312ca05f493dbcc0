namespace Pebblewood.Engine.Tests;

/// <summary>A component's delayed call: real time by default, and gone with the node that owns it.</summary>
public class AfterTests
{
    sealed class Host : Component { }

    [Theory]
    [InlineData(true, 0.5f, 30)]   // real time: the game's half speed does not stretch it
    [InlineData(false, 0.5f, 60)]  // game time: it does
    public void After_fires_on_the_clock_it_was_asked_for(bool unscaled, float timeScale, int frames)
    {
        using var t = new TestRuntime();
        var h = new Node("h").AddComponent<Host>();
        t.Rt.Time.TimeScale = timeScale;
        int calls = 0;
        h.After(0.5f, () => calls++, unscaled);
        t.Host.Frames(frames - 1);
        Assert.Equal(0, calls);
        t.Host.Frames(2);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("the node")]
    [InlineData("its parent")]
    public void Destroying_the_owner_kills_the_call(string what)
    {
        using var t = new TestRuntime();
        var parent = new Node("scene");
        var h = new Node("h", parent).AddComponent<Host>();
        bool called = false;
        h.After(0.2f, () => called = true);
        (what == "the node" ? h.Node : parent).Destroy();
        t.Host.Seconds(1);
        Assert.False(called);
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
    }
}
