using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Framework;

/// <summary>The states of the school day, in the order the day walks them.</summary>
public enum StateGame
{
    Coming = 0,
    Lobby = 1,
    Arrange = 2,
    UnboxGift = 3,
    Handmade = 4,
    PlayPuzzle = 5,
    PlayTracing = 6,
    PlayTracing2 = 7,
    PlayColoring = 8,
    HaveLunch = 9,
    GoToBed = 10,
    HideAndSeek = 11,
    Run = 12,
    GoHome = 13,
}
