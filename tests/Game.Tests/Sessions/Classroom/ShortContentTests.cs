using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

/// <summary>Content lists shorter than the classroom's indexes: logged, and the game goes on without the missing pictures.</summary>
public class ShortContentTests
{
    static void Toys(GameDataSO d, int count)
    {
        for (int i = 0; i < count; i++) d.GiftToysSpr.Add(ClassroomContent.Toy(i));
        if (count == 0) d.GiftToysSpr.Add(null!); // an empty list would be filled from the art; one blank entry stays short
    }

    static void Boxes(GameDataSO d, int count)
    {
        for (int i = 0; i < count; i++)
        {
            d.GiftBoxs.FullBox.Add(ClassroomContent.Box(i, "full"));
            d.GiftBoxs.LidBox.Add(ClassroomContent.Box(i, "lid"));
            d.GiftBoxs.BottomBox.Add(ClassroomContent.Box(i, "bottom"));
            d.GiftBoxs.BottomBoxF.Add(ClassroomContent.Box(i, "bottom_front"));
        }
    }

    public static TheoryData<string, int, int> GiftLists => new()
    {
        // list cut short, entries kept, gifts (in opening order) that find their picture
        { "toys", 19, 2 },   // toys 17 and 18 exist, 19 to 21 do not
        { "toys", 0, 0 },
        { "boxes", 3, 5 },   // children 3 and 4 have no box pictures; every toy is there
    };

    [Theory]
    [MemberData(nameof(GiftLists))]
    public void Five_gifts_open_and_the_workshop_follows_whatever_is_missing(string list, int kept, int toysShown)
    {
        using var r = new ClassroomRig(StateGame.UnboxGift, d => { if (list == "toys") Toys(d, kept); else Boxes(d, kept); });
        var s = r.Session;
        // a child without a box picture holds nothing rather than a blank card
        Assert.Equal(list != "boxes", s.kids[4].giftToy!.Enabled);
        for (int kid = 0; kid < 5; kid++)
        {
            r.OpenGift(kid);
            bool hasToy = kid < toysShown;
            Assert.Equal(hasToy, s.kids[kid].giftToy!.Enabled);
            if (list == "boxes" && kid >= kept) Assert.False(s.bottomBox!.Enabled); // no blank card where a box would be
        }
        Assert.Equal(5, s.countGift);
        r.Host.Seconds(ClassroomSession.ToWorkshop);
        Assert.Equal(new[] { StateGame.Handmade }, r.Requests);
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
        Assert.Contains(r.Warnings, w => w.Contains(list == "toys" ? "GiftToysSpr[" : "GiftBoxs.FullBox[3]"));
    }

    [Fact]
    public void Missing_lockers_content_leaves_things_out_and_the_turns_still_end()
    {
        using var r = new ClassroomRig(StateGame.Arrange, d =>
        {
            ClassroomContent.Fill(d);
            d.ArrageDatas[1].itemArrange.RemoveRange(1, 2); // the second child has one thing
            d.ArrageDatas[2].Cabinet = null;                // the third child's locker has no picture
            d.ArrageDatas.RemoveAt(4);                      // the fifth child has nothing at all
        });
        var a = r.Arrange;
        r.PlayTurn(0);
        r.PlayTurn(1, things: 1);
        r.PlayTurn(2);
        Assert.False(a.contentCabinet!.Enabled); // no blank card where the locker picture would be
        r.PlayTurn(3);
        r.PlayTurn(4, things: 0);
        r.Until(() => r.Requests.Count > 0, "the day moves on to the gifts");
        Assert.Equal(new[] { StateGame.UnboxGift }, r.Requests);
        Assert.Equal(3 + 1 + 3 + 3, r.Sounds.Count(SFXType.DropSomeThing));
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
        Assert.Contains(r.Warnings, w => w.Contains("ArrageDatas[4]"));
        Assert.Contains(r.Warnings, w => w.Contains("ArrageDatas[1].itemArrange[1]"));
    }

    [Fact]
    public void Fewer_children_than_turns_leaves_the_missing_turns_out()
    {
        using var r = new ClassroomRig(StateGame.Arrange);
        var a = r.Arrange;
        // as a template with two children too few would be
        a.characters.RemoveRange(3, 2);
        for (int turn = 0; turn < 3; turn++) r.PlayTurn(turn);
        r.Until(() => r.Requests.Count > 0, "the day moves on");
        Assert.Equal(new[] { StateGame.UnboxGift }, r.Requests);
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
    }
}
