/*
 * Pins the exact title text, so renaming the game fails here.
 */
namespace Pebblewood.Game.Tests;

public class GameSmokeTests
{
    [Fact]
    public void Title_is_set() => Assert.Equal("Pebblewood", Pebblewood.Game.GameInfo.Title);
}
