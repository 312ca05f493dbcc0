namespace Pebblewood.Engine.Tests.Hosting;

/// <summary>The game's say before a user's close: held, let through, or let through when the guard itself fails.</summary>
public class WindowWishesTests
{
    public static TheoryData<string, Func<string, bool>?, bool> Guards => new()
    {
        { "no guard", null, true },
        { "a guard that lets it through", _ => true, true },
        { "a guard that holds it", _ => false, false },
        // a broken guard must not lock the user in
        { "a guard that fails", _ => throw new InvalidOperationException("broken"), true },
    };

    [Theory, MemberData(nameof(Guards))]
    public void A_close_goes_through_unless_the_guard_holds_it(string what, Func<string, bool>? guard, bool closes)
    {
        using var t = new TestRuntime();
        string? asked = null;
        t.Rt.Window.BeforeClose = guard == null ? null : why => { asked = why; return guard(why); };
        Assert.True(closes == t.Rt.Window.MayClose("Ctrl+Q"), what);
        Assert.Equal(guard == null ? null : "Ctrl+Q", asked);
        Assert.False(t.Rt.QuitRequested);
    }
}
