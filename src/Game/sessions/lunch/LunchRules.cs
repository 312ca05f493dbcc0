using Pebblewood.Engine;

namespace Pebblewood.Game.Sessions;

/// <summary>The small decisions of lunch and clearing up, apart from the scene so they can be checked alone.</summary>
public static class LunchRules
{
    public const int Children = 5;
    /// <summary>Dish ids 0 to 3 are offered at the counter.</summary>
    public const int DishesOffered = 4;
    /// <summary>How far (canvas units) from its child a bib may be let go and still go on; a plate needs to come closer.</summary>
    public const float BibDropDistance = 250, PlateDropDistance = 150;
    /// <summary>How far from its own bin a piece may be let go and still go in.</summary>
    public const float TrashDropDistance = 250;

    /// <summary>A child's two wishes: the first uniform among the offered dishes, the second drawn again until it differs.</summary>
    public static (int first, int second) DrawWishes(GameRandom random, int offered = DishesOffered)
    {
        int first = random.Range(0, offered);
        if (offered < 2) return (first, first);
        int second;
        do second = random.Range(0, offered); while (second == first);
        return (first, second);
    }

    /// <summary>The first three pieces are trays; every other piece is recyclable or not, one chance in two each.</summary>
    public static TrashType DrawTrashType(int index, GameRandom random)
        => index < SessionCleaning.Trays ? TrashType.Tray : random.Range(0, 2) == 0 ? TrashType.Recyclable : TrashType.NonRecyclable;

    /// <summary>True when every chair knows the child on it: then, and only then, the bibs can begin.</summary>
    public static bool AllSeated(IReadOnlyList<LunchChair?> chairs, int children = Children)
    {
        int seated = 0;
        foreach (var c in chairs)
            if (c != null && c.idKid >= 0) seated++;
        return seated >= children;
    }
}

/// <summary>What a piece on the table is; also the index of the bin it goes in.</summary>
public enum TrashType { Tray = 0, Recyclable = 1, NonRecyclable = 2 }
