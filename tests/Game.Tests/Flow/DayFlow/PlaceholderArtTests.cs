using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

public class PlaceholderArtTests
{
    // every place of the day is drawn: a stand-in must never fall back to a flat colour because a file was renamed
    [Fact]
    public void Every_state_shows_a_drawn_place()
    {
        var missing = Enum.GetValues<StateGame>().Where(s => PlaceholderArt.PlaceOf(s) == null).ToList();
        Assert.Empty(missing);
    }
}
