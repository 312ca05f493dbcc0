/*
 * Checks LunchRules by drawing from seeded GameRandom instances, so a failing draw can be
 * repeated: the wishes over many seeds, the waste over one long sequence.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Lunch;

public class LunchRulesTests
{
    [Fact]
    public void A_childs_two_wishes_always_differ_and_every_dish_is_wished_for()
    {
        // Collects both wishes of each draw, so after 300 seeds its size equals DishesOffered only
        // if no dish was left out.
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            var (a, b) = LunchRules.DrawWishes(new GameRandom(seed));
            Assert.NotEqual(a, b);
            Assert.InRange(a, 0, LunchRules.DishesOffered - 1);
            Assert.InRange(b, 0, LunchRules.DishesOffered - 1);
            seen.Add(a);
            seen.Add(b);
        }
        Assert.Equal(LunchRules.DishesOffered, seen.Count);
    }

    [Fact]
    public void The_first_three_pieces_are_trays_and_the_rest_are_either_kind_of_waste()
    {
        var random = new GameRandom(4);
        var kinds = new List<TrashType>();
        for (int round = 0; round < 20; round++)
            for (int i = 0; i < 13; i++)
            {
                var t = LunchRules.DrawTrashType(i, random);
                if (i < 3) Assert.Equal(TrashType.Tray, t);
                else { Assert.NotEqual(TrashType.Tray, t); kinds.Add(t); }
            }
        // Twenty rounds of ten non-tray pieces give 200 kinds, so 50 to 150 must be recyclable.
        int recyclable = kinds.Count(k => k == TrashType.Recyclable);
        Assert.InRange(recyclable, kinds.Count / 4, kinds.Count * 3 / 4);
    }
}
