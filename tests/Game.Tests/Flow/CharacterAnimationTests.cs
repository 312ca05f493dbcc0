/*
 * Checks how a CharacterAnimation picks animations, moves its node and fires callbacks, by
 * stepping a headless game instead of waiting in real time. Kid builds a character through the
 * factory, a test calls one of its play or run methods, and t.Host.Seconds then advances the clock
 * so that state, position and callbacks can be read. SoundLog records the sounds asked for in the
 * meantime. Expected times follow from distance over speed or from clip lengths, so changing a
 * speed, a pause or a clip's length means reworking the seconds used here.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;
using static Pebblewood.Game.Flow.CharacterAnimation;

namespace Pebblewood.Game.Tests.Flow;

public class CharacterAnimationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the runtime exists
    /// by the time the sound log is made and the audio content is installed. xUnit makes a new
    /// instance per test case, so no clock or sound count carries over between cases.
    /// </summary>
    readonly GameTestRuntime t = new();
    readonly SoundLog sounds = new();
    // the real sound manager plays the committed clips, so a missing clip would show as an error line
    public CharacterAnimationTests() => Pebblewood.Game.Presentation.AudioContent.Install();
    /// <summary>
    /// Released in reverse order of creation: the sound log goes while its runtime is still alive.
    /// </summary>
    public void Dispose() { sounds.Dispose(); t.Dispose(); }

    /// <summary>
    /// Bofli is made without a skin name, while a kid gets "kid2", which the factory test expects
    /// back both as node name and as skin. The position is set after creation, so a test starts
    /// from a known spot.
    /// </summary>
    CharacterAnimation Kid(Vector2 at = default, bool isBoy = false, bool isBofli = false)
    {
        var c = CharacterFactory.Create(null, isBofli ? CharacterFactory.Bofli : CharacterFactory.Kid, isBofli ? null : "kid2", isBoy);
        c.Node.Position = at;
        return c;
    }

    /// <summary>
    /// The exclamation mark only quiets the compiler; a character without a skeleton would still
    /// throw at the first use of the result.
    /// </summary>
    Puppet P(CharacterAnimation c) => c.SkeletonAnim!;

    [Fact]
    public void Factory_builds_a_puppet_with_the_rigs_animation_names()
    {
        var kid = Kid(isBoy: true);
        Assert.Equal("kid2", kid.Node.Name);
        Assert.Equal("kid2", P(kid).Skin);
        Assert.True(kid.isBoy);
        Assert.False(kid.isBofli);
        // The names are read from the character's own fields, so a field pointing at an animation
        // the rig lacks fails here, with that name as the message.
        foreach (var name in new[] { kid.idleAnim, kid.idleBaloAnim, kid.runAnim, kid.runBaloAnim, kid.jumpAnim, kid.happyAnim, kid.happyBaloAnim,
                                     kid.sadAnim, kid.specialAnim, kid.specialBaloAnim, kid.idle2Anim, kid.idleSleepAnim, kid.eatAnim })
            Assert.True(P(kid).HasAnimation(name), name);
        Assert.Equal(AnimState.None, kid.animState);

        var bofli = Kid(isBofli: true);
        Assert.True(bofli.isBofli);
        Assert.True(P(bofli).HasAnimation("special_bag"));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Turn 0 looks left and 180 looks right. A target straight at the character's own x counts as
    /// left, so the last row goes from 180 back to 0 instead of keeping the old turn.
    /// </summary>
    public static TheoryData<float, float, float> Facing => new()
    {
        // start turn, target x (character at x 0), expected turn
        { 0, -300, 0 },
        { 0, 300, 180 },
        { 0, 0, 0 },
        { 180, -300, 0 },
        { 180, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Facing))]
    public void Running_looks_the_way_it_goes(float startTurn, float targetX, float expected)
    {
        var kid = Kid();
        kid.Node.TurnY = startTurn;
        // A tilt left over from something else, set so that the last assertion can prove the run
        // clears it.
        kid.Node.Rotation = 20;
        kid.RunToPos(new Vector2(targetX, 0), Vector3.Zero);
        Assert.Equal(expected, kid.Node.TurnY);
        Assert.Equal(0, kid.Node.Rotation);
    }

    [Fact]
    public void RunToPos_runs_at_450_a_second_then_turns_stands_and_calls_back()
    {
        var kid = Kid();
        int calls = 0;
        // 900 units at 450 a second take 2 s: the first check at 1 s expects about 450, and the
        // second at 2.1 s is just past the arrival.
        kid.RunToPos(new Vector2(900, 0), new Vector3(0, 0, 0), () => calls++, haveBalo: true);
        Assert.Equal(AnimState.Run, kid.animState);
        Assert.Equal("run_bag", P(kid).CurrentAnimation);
        t.Host.Seconds(1);
        Assert.InRange(kid.Node.WorldPosition.X, 440, 460);
        Assert.Equal(180, kid.Node.TurnY);
        t.Host.Seconds(1.1f);
        Assert.Equal(new Vector2(900, 0), kid.Node.WorldPosition);
        Assert.Equal(0, kid.Node.TurnY); // the rotation given for the arrival
        Assert.Equal(AnimState.Idle, kid.animState);
        Assert.Equal("idle_bag", P(kid).CurrentAnimation);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void RunToPos_in_a_given_time_and_a_new_movement_drops_the_old_callback()
    {
        var kid = Kid();
        int first = 0, second = 0;
        // With speedBase off the duration rules, not the distance: 900 units in 3 s puts the
        // character near -450 after 1.5 s.
        kid.RunToPos(new Vector2(-900, 0), Vector3.Zero, () => first++, speedBase: false, duration: 3);
        t.Host.Seconds(1.5f);
        Assert.InRange(kid.Node.WorldPosition.X, -460, -440);
        kid.RunToPos(new Vector2(0, 0), new Vector3(0, 180, 0), () => second++, speedBase: false, duration: 0.5f);
        // Long enough for the first run's remaining 1.5 s as well, so a callback that had survived
        // the replacement would have been counted.
        t.Host.Seconds(4);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(180, kid.Node.TurnY);
    }

    [Fact]
    public void A_kind_already_on_is_not_played_again()
    {
        var kid = Kid();
        kid.PlayIdle(false);
        kid.PlayIdle(true);
        Assert.Equal("idle", P(kid).CurrentAnimation); // the bag makes no difference

        kid.PlaySpecial();
        t.Host.Seconds(0.5f);
        kid.PlaySpecial();
        // A restart would have put the track time back to 0. The voice is tied to the same check,
        // so the repeated call adds no second sound either.
        Assert.InRange(P(kid).GetTrackTime(0), 0.45f, 0.55f); // not restarted
        Assert.Equal(1, sounds.Count(SFXType.VoiceOver_girl));

        kid.PlayJump();
        t.Host.Seconds(2); // the jump has ended on the skeleton; the kind stays
        Assert.Equal(AnimState.Jump, kid.animState);
        // The kind changes from Jump to Special here, so the call goes through and the voice count
        // rises to 2.
        kid.PlaySpecial(true);
        Assert.Equal("special_bag", P(kid).CurrentAnimation);
        Assert.Equal(2, sounds.Count(SFXType.VoiceOver_girl));
    }

    [Theory]
    [InlineData(false, false, SFXType.VoiceOver_girl)]
    [InlineData(false, true, SFXType.VoiceOver_boy)]
    [InlineData(true, false, SFXType.BofliHowl)]
    [InlineData(true, true, SFXType.BofliHowl)]
    public void The_voice_is_the_characters(bool isBofli, bool isBoy, SFXType expected)
    {
        var c = Kid(isBoy: isBoy);
        // Only the flag changes, the puppet is still a kid's: the voice follows isBofli first and
        // looks at isBoy only when that is false.
        c.isBofli = isBofli;
        c.PlayOverSound();
        Assert.Equal(new[] { expected }, sounds.Played);
    }

    [Theory]
    [InlineData(AnimState.Sad, 1.5f)]
    [InlineData(AnimState.Special, 2.0f)]
    [InlineData(AnimState.Eat, 1.8f)]
    [InlineData(AnimState.Idle, 0.8f)]
    [InlineData(AnimState.None, 0.8f)]
    [InlineData(AnimState.Run, 0.8f)]
    public void GetTimeAnimation_reads_sad_special_eat_or_else_happy(AnimState state, float seconds)
    {
        var kid = Kid();
        kid.happyAnim = "jump";          // 0.8 s, to tell it from the sad one
        kid.specialBaloAnim = "sleep";   // 3 s: the bag variant is never read
        // The 3 is a number of decimals, not a tolerance in seconds. Idle, None and Run have no
        // case of their own and give the happy clip's length, here the jump's 0.8 s.
        Assert.Equal(seconds, kid.GetTimeAnimation(state), 3);
    }

    [Fact]
    public void Eating_then_laughing_then_idle_on_real_time()
    {
        var kid = Kid();
        t.Rt.Time.TimeScale = 0; // the sequence runs on while the game is paused
        kid.PlayEat();
        // The second call comes while Eat is already on, so it must neither play the sound again
        // nor start a second sequence.
        kid.PlayEat();
        Assert.Equal(1, sounds.Count(SFXType.Eating));
        Assert.Equal("eat", P(kid).CurrentAnimation);

        // The clip has ended at 1.8 s, but the 0.1 s pause keeps the state at Eat until 1.9 s.
        t.Host.Seconds(1.85f);
        Assert.Equal(AnimState.Eat, kid.animState);
        t.Host.Seconds(0.1f); // 1.95 s: eat (1.8) + 0.1
        Assert.Equal(AnimState.Happy, kid.animState);
        Assert.Equal("happy", P(kid).CurrentAnimation);
        Assert.Equal(1, sounds.Count(SFXType.Laugh));
        t.Host.Seconds(1.5f); // 3.45 s
        Assert.Equal(AnimState.Happy, kid.animState);
        t.Host.Seconds(0.1f); // 3.55 s: + happy (1.5) + 0.1
        Assert.Equal(AnimState.Idle, kid.animState);
    }

    [Fact]
    public void A_movement_during_the_meal_is_still_followed_by_the_laugh()
    {
        var kid = Kid();
        kid.PlayEat();
        t.Host.Seconds(0.5f);
        kid.RunToPos(new Vector2(2000, 0), Vector3.Zero);
        // Now 2.0 s after the meal began, past the laugh at 1.9 s. The 2000 units need about 4.4
        // s, so the movement is still under way and the laugh replaces only the pose.
        t.Host.Seconds(1.5f);
        Assert.Equal(AnimState.Happy, kid.animState);
        Assert.True(kid.tween.IsActive); // still running
    }

    [Fact]
    public void Destroying_the_character_ends_its_meal_and_its_movement_without_callbacks()
    {
        var kid = Kid();
        int arrived = 0;
        kid.PlayEat();
        kid.RunToPos(new Vector2(600, 0), Vector3.Zero, () => arrived++);
        t.Host.Seconds(0.5f);
        kid.Node.Destroy();
        // Well past both the laugh due at 1.9 s and the arrival due after 600 / 450 = 1.33 s, so
        // anything still scheduled would have shown itself.
        t.Host.Seconds(5);
        Assert.Equal(0, arrived);
        Assert.Equal(0, sounds.Count(SFXType.Laugh));
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(-600f)]
    [InlineData(800f)]
    public void RunToChair_stops_150_left_of_the_chair_then_hops_on(float fromX)
    {
        // One start lies left of the stopping point and one right of it; both must stop at 200 -
        // 150 = 50, so the offset does not depend on the side the character comes from.
        var kid = Kid(new Vector2(fromX, -200));
        kid.Node.TurnY = 180;
        var chair = new Vector2(200, 50);
        int seated = 0;
        kid.RunToChair(chair, () => seated++);
        Assert.Equal(AnimState.Run, kid.animState);
        Assert.Equal(180, kid.Node.TurnY); // no facing on the way to a chair
        // The switch to Jump marks the end of the run, so the position read next is where the hop
        // starts. The run keeps its own height, -200, and only the hop climbs to the chair's 50.
        Assert.True(t.Host.Until(() => kid.animState == AnimState.Jump, 5));
        Assert.Equal(50, kid.Node.WorldPosition.X, 1);
        Assert.Equal(-200, kid.Node.WorldPosition.Y, 1);
        t.Host.Seconds(0.4f);
        Assert.Equal(chair, kid.Node.WorldPosition);
        Assert.Equal(AnimState.IdleNoShadow, kid.animState);
        Assert.Equal("idle_noshadow", P(kid).CurrentAnimation);
        Assert.Equal(1, seated);
    }

    [Fact]
    public void RunToBed_runs_level_hops_in_smaller_and_lies_down()
    {
        var kid = Kid(new Vector2(-500, -300));
        int inBed = 0;
        var bed = new Vector2(300, -100);
        kid.RunToBed(bed, () => inBed++);
        Assert.Equal(180, kid.Node.TurnY);
        Assert.True(t.Host.Until(() => kid.animState == AnimState.Jump, 5));
        // The run covers x alone and keeps y at -300; the hop then makes up the 200 units to the
        // bed and shrinks the character to 0.85.
        Assert.Equal(new Vector2(300, -300), kid.Node.WorldPosition);
        t.Host.Seconds(0.4f);
        Assert.Equal(bed, kid.Node.WorldPosition);
        Assert.Equal(new Vector2(0.85f), kid.Node.Scale);
        Assert.Equal(AnimState.IdleNoShadow, kid.animState);
        Assert.Equal(1, inBed);
    }

    [Fact]
    public void JumpToPos_hops_in_03s_and_stands()
    {
        var kid = Kid();
        int landed = 0;
        kid.JumpToPos(new Vector2(-100, 40), () => landed++);
        Assert.Equal(AnimState.Jump, kid.animState);
        // Checked on both sides of the 0.3 s hop: at 0.25 s the callback must not have come, at
        // 0.35 s it must have come once.
        t.Host.Seconds(0.25f);
        Assert.Equal(0, landed);
        t.Host.Seconds(0.1f);
        Assert.Equal(new Vector2(-100, 40), kid.Node.WorldPosition);
        Assert.Equal(AnimState.Idle, kid.animState);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void RunToArrPos_walks_the_points_taken_at_the_call_shrinks_at_the_waypoints_and_vanishes()
    {
        var kid = Kid(new Vector2(-600, 0));
        var a = new Node("A") { Position = new Vector2(0, 0) };
        var b = new Node("B") { Position = new Vector2(0, 600) };
        // Both legs are 600 units long, so at 300 a second the walk takes 2 s to A and 4 s in all.
        kid.RunToArrPos(new[] { a, b }, haveBalo: true);
        a.Position = new Vector2(-1000, -1000); // too late: the path is fixed
        Assert.Equal(180, kid.Node.TurnY);
        Assert.Equal("run_bag", P(kid).CurrentAnimation);

        t.Host.Seconds(1.9f);   // 300 units a second: A is 2 s away; the start scaled it to 0.7
        Assert.Equal(0.7f, kid.Node.Scale.X, 3);
        t.Host.Seconds(0.9f);   // reached A (waypoint 1) 0.75 s ago: 0.2
        Assert.Equal(0.2f, kid.Node.Scale.X, 3);
        Assert.True(kid.Node.ActiveSelf);
        // 4.1 s in total, just past the end. The node is switched off rather than destroyed, so
        // its final position can still be read.
        t.Host.Seconds(1.3f);
        Assert.False(kid.Node.ActiveSelf);
        Assert.Equal(new Vector2(0, 600), kid.Node.WorldPosition);
    }
}
