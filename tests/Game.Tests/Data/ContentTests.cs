/*
 * Checks how DocNode reads and stores JSON values, how the content and the tutorial flag come out
 * of ResourcesData, and how that hub reacts to taps, events and application signals. Tests with a
 * fake view put it in the hub's fields and run a frame before they send input or events, because
 * the listeners are registered on the first frame. The fakes log their calls in order, so the
 * order itself is tested. Tests of saved state call Restart and read the value back through the
 * same static members, which then answer from the new runtime.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Data;

/// <summary>
/// Looking up a missing key isn't free of effects here: the lookup gives a placeholder, and reading
/// AsBool on it writes false into the document.
/// </summary>
public class DocNodeTests
{
    [Theory]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"yes\"", true)]
    [InlineData("\"no\"", true)]          // any other non-empty text is true
    [InlineData("\"\"", false)]
    [InlineData("\" false\"", true)]      // only the exact words are bools
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("[1]", false)]
    public void AsBool_reads_the_text_of_the_node(string value, bool expected)
    {
        // The row is pasted in as raw JSON, so true arrives as text when it has quotes and as a
        // bool when it has none. AsBool judges the text: 0 is true because it is neither empty nor
        // the word false, while null, objects and arrays are false.
        var doc = DocNode.Parse("{\"k\": " + value + "}");
        Assert.Equal(expected, doc["k"].AsBool);
    }

    [Fact]
    public void A_missing_key_reads_false_and_stores_false_under_the_key()
    {
        var doc = DocNode.Parse("{\"other\": true}");
        // Indexing alone stores nothing, so this is still a placeholder; the AsBool on the next
        // line writes the false, and the last line finds a real node.
        Assert.True(doc["missing"].IsPlaceholder);
        Assert.False(doc["missing"].AsBool);
        Assert.Equal("{\"other\":true,\"missing\":false}", doc.ToString());
        Assert.False(doc["missing"].IsPlaceholder);
    }

    [Fact]
    public void A_placeholder_of_a_placeholder_builds_the_objects_it_needs()
    {
        var doc = DocNode.EmptyObject();
        // Nothing exists until AsBool is read; then b is stored as false and the object for a is
        // made to hold it.
        Assert.False(doc["a"]["b"].AsBool);
        Assert.Equal("{\"a\":{\"b\":false}}", doc.ToString());
    }

    [Fact]
    public void Keys_are_case_sensitive_and_members_can_be_set()
    {
        var doc = DocNode.Parse("{\"is_config_ad\": true}");
        Assert.False(doc["IS_CONFIG_AD"].AsBool);
        doc[Config.IS_CONFIG] = false;
        Assert.False(doc[Config.IS_CONFIG].AsBool);
        Assert.Equal("false", doc[Config.IS_CONFIG].Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    public void Text_that_is_not_JSON_gives_an_empty_document(string text)
    {
        // TryParse reports the failure with a message, while Parse answers with a document whose
        // lookups still work.
        Assert.False(DocNode.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
        var doc = DocNode.Parse(text);
        Assert.False(doc[Config.REPLAY_RUNNING].AsBool);
    }

    [Fact]
    public void Setting_a_member_on_a_value_does_nothing()
    {
        var doc = DocNode.Parse("{\"n\": 5}");
        // A number can't hold members, so the assignment is dropped without an exception.
        doc["n"]["x"] = true;
        Assert.Equal("{\"n\":5}", doc.ToString());
    }
}

public class ContentTests
{
    [Fact]
    public void The_content_hub_gives_an_empty_content_and_no_key_is_set_before_the_first_fetch()
    {
        using var t = GameTestRuntime.WithServices();
        var data = ResourcesData.Instance.GameDataSO;
        Assert.NotNull(data);
        Assert.Empty(data!.Balloons);
        Assert.False(data.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        Assert.False(data.CurrentOwned[Config.REPLAY_RUNNING].AsBool);
        Assert.Same(data, ResourcesData.Instance.GameDataSO);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void The_default_content_is_registered_only_where_nothing_is()
    {
        using var t = GameTestRuntime.WithServices();
        var mine = new GameDataSO();
        t.Rt.Resources.Register(GameDataSO.ResourcePath, mine);
        GameDataSO.RegisterDefault(t.Rt.Resources);
        Assert.Same(mine, ResourcesData.Instance.GameDataSO);
    }

    [Fact]
    public void Content_of_the_wrong_kind_is_an_error_and_nothing()
    {
        using var t = GameTestRuntime.WithServices();
        // A string under the content path plays the wrong type: the read gives null and logs an
        // error, with no exception.
        t.Rt.Resources.Register(GameDataSO.ResourcePath, "not content");
        Assert.Null(ResourcesData.Instance.GameDataSO);
        Assert.Contains(t.Logs.Errors, e => e.Message == "Cannot load resources path: GameDataSO");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void The_tutorial_flag_reads_the_stored_integer(int? stored, bool expected)
    {
        using var t = GameTestRuntime.WithServices();
        // A null row stores nothing, which covers a first start. The flag is stored inverted:
        // missing or 0 means the tutorial is on, and 1 or 7 means it is off.
        if (stored is int v) t.Rt.Settings.SetInt(ResourcesData.isTutorial, v);
        Assert.Equal(expected, ResourcesData.IsTut);
    }

    [Fact]
    public void The_tutorial_flag_survives_a_restart()
    {
        using var t = GameTestRuntime.WithServices();
        ResourcesData.IsTut = false;
        // The fallback of -1 can't pass for a stored 0 or 1, so this proves a value was written.
        Assert.Equal(1, t.Rt.Settings.GetInt(ResourcesData.isTutorial, -1));
        using var next = t.Restart();
        Assert.False(ResourcesData.IsTut);
        ResourcesData.IsTut = true;
        Assert.Equal(0, next.Rt.Settings.GetInt(ResourcesData.isTutorial, -1));
    }
}

public class ResourcesDataTests
{
    /// <summary>
    /// Logs its calls in one list, so a test can compare their order as well as their number; Z is
    /// left out of the position.
    /// </summary>
    sealed class FakeEffect : IEffectView
    {
        public readonly List<string> Calls = new();
        public void SetAsLastSibling() => Calls.Add("front");
        public void SetPosition(Vector3 p) => Calls.Add($"at {p.X},{p.Y}");
        public void Play() => Calls.Add("play");
    }

    sealed class FakeBalloon : IBalloonView
    {
        public readonly List<string> Calls = new();
        public Sprite? Sprite;
        public void Show() => Calls.Add("show");
        public void SetSprite(Sprite? s) { Sprite = s; Calls.Add("sprite"); }
        public void OnAnimation() => Calls.Add("fly");
    }

    [Fact]
    public void A_tap_anywhere_plays_the_ripple_at_the_tap()
    {
        using var t = GameTestRuntime.WithServices();
        var hub = ResourcesData.Instance;
        var ripple = new FakeEffect();
        hub.effectMouse = ripple;
        t.Host.Frame();

        t.Rt.Input.Post(PointerAction.Down, new Vector2(120, -40));
        t.Host.Frame();
        t.Host.Frame(); // held: no new ripple
        t.Rt.Input.Post(PointerAction.Up, new Vector2(120, -40));
        t.Host.Frame();
        // One press gives one ripple: neither the held frame nor the lift adds a call. The ripple
        // isn't brought to the front as the stars are.
        Assert.Equal(new[] { "at 120,-40", "play" }, ripple.Calls);
    }

    [Fact]
    public void Each_star_burst_is_brought_to_the_front_before_it_plays()
    {
        using var t = GameTestRuntime.WithServices();
        var hub = ResourcesData.Instance;
        var star = new FakeEffect();
        hub.effectStar = star;
        t.Host.Frame(); // listeners are registered on the first frame

        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(1, 2, 0)));
        // The same view serves both bursts, so it has to be raised and moved again for the second.
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(3, 4, 0)));
        Assert.Equal(new[] { "front", "at 1,2", "play", "front", "at 3,4", "play" }, star.Calls);
    }

    [Fact]
    public void The_balloon_shower_shows_every_balloon_with_a_sprite_of_the_content()
    {
        using var t = GameTestRuntime.WithServices();
        var hub = ResourcesData.Instance;
        var sprites = new[] { new Sprite("b1", new SvgTextSource("<svg/>"), new Vector2(10, 10)), new Sprite("b2", new SvgTextSource("<svg/>"), new Vector2(10, 10)) };
        hub.GameDataSO!.Balloons.AddRange(sprites);
        // Six balloons share two sprites, so sprites must repeat; the test asks only that each
        // balloon's sprite comes from the content.
        var balloons = Enumerable.Range(0, 6).Select(_ => new FakeBalloon()).ToList();
        hub.listBalloon.AddRange(balloons);
        t.Host.Frame();

        EventDispatcher.Instance.Dispatch(new EventKey.OnBalloonEffect());
        foreach (var b in balloons)
        {
            Assert.Equal(new[] { "show", "sprite", "fly" }, b.Calls);
            Assert.Contains(b.Sprite, sprites);
        }
    }

    [Fact]
    public void The_hub_keeps_the_screen_on_at_60_frames()
    {
        using var t = GameTestRuntime.WithServices();
        // Set to other values first, so the asserts can't pass on what was already there.
        t.Rt.Time.KeepScreenOn = false;
        t.Rt.Time.TargetFrameRate = 30;
        _ = ResourcesData.Instance;
        t.Host.Frame();
        Assert.True(t.Rt.Time.KeepScreenOn);
        Assert.Equal(60, t.Rt.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("focus lost")]
    [InlineData("focus gained")]
    [InlineData("quit")]
    public void The_hub_saves_the_record_on_every_application_signal(string signal)
    {
        using var t = GameTestRuntime.WithServices();
        _ = ResourcesData.Instance;
        PlayerData.SetCompleteTracing2(9);
        switch (signal)
        {
            case "pause": t.Rt.SignalPause(true); break;
            case "resume": t.Rt.SignalPause(false); break;
            case "focus lost": t.Rt.SignalFocus(false); break;
            case "focus gained": t.Rt.SignalFocus(true); break;
            case "quit": t.Rt.SignalQuit(); break;
        }
        using var next = t.Restart();
        Assert.True(PlayerData.Tracing2Complete(9), signal);
    }

    [Fact]
    public void Pausing_and_resuming_writes_the_file_on_both_transitions()
    {
        using var t = GameTestRuntime.WithServices();
        _ = ResourcesData.Instance;
        PlayerData.SetCompleteTracing2(1);
        t.Rt.SignalPause(true);
        var afterPause = t.Data.ReadBytes("Pebblewood1.tavi");
        PlayerData.SetCompleteTracing2(2);
        t.Rt.SignalPause(false);
        var afterResume = t.Data.ReadBytes("Pebblewood1.tavi");
        // Road 2 was added between the two signals, so equal bytes would mean the file still
        // lacked it after the resume.
        Assert.NotEqual(afterPause, afterResume);
        using var next = t.Restart();
        Assert.Equal(new[] { 1, 2 }, LocalDataManager.Instance.userData.listTracing2);
    }
}
