/*
 * Tests the question that stands between a child and anything outside the game, and the links that
 * go through it. ExternalLinks checks an address, ParentGate asks for a sum written in words, and
 * a right answer counts the click, opens the address and reports that it is done. Wrong answers
 * shut the gate for a time that grows with each round. GateFinger plays the parent by tapping the
 * number keys, and RecordingOpener stands where the browser would be, so the tests can see exactly
 * what was opened.
 */
using System.Globalization;
using Pebblewood.Engine;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>An opener that only writes down what it was given.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    /// <summary>
    /// In the order opened, so a second opening or a changed address shows up in a comparison.
    /// </summary>
    public readonly List<string> Opened = new();
    /// <summary>
    /// Reports success each time, so the result of ExternalLinks.Open depends on the address check
    /// alone.
    /// </summary>
    public bool Open(string url) { Opened.Add(url); return true; }
}

/// <summary>Drives the parent gate by its keys, as a parent's finger does.</summary>
public static class GateFinger
{
    /// <summary>
    /// Queues the tap and then runs frames until the pointer script is through, so the caller can
    /// check the effect straight after.
    /// </summary>
    public static void Tap(GameTestRuntime t, string node)
    {
        t.Rt.Input.Script.Tap(node);
        Assert.True(t.Host.RunPointer(), "the pointer script did not finish: " + node);
    }

    /// <summary>
    /// One key for each digit, from the left: 340 taps 3, 4 and 0. The gate judges on the third
    /// digit without a confirm key, so the answer has been dealt with when this returns.
    /// </summary>
    public static void Type(GameTestRuntime t, int number)
    {
        foreach (var c in number.ToString(CultureInfo.InvariantCulture)) Tap(t, ParentGate.KeyPrefix + c);
    }

    /// <summary>An answer of as many digits that is not the right one.</summary>
    public static int Wrong(int answer) => answer == 999 ? 998 : answer + 1;
}

/// <summary>
/// Waiting is done in frames of game time, 60 to the second, so a lock of a minute takes 3600
/// frames and no real minute.
/// </summary>
public class ParentGateTests
{
    /// <summary>
    /// The second value is the address as it will be opened, or null if refused. Spaces at the ends
    /// are trimmed, but one inside refuses the address, as does a line break. A store address
    /// passes only as details with a plain package id.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "https://apps.example.com/boflis_bubbles/install", "https://apps.example.com/boflis_bubbles/install" },
        { "  https://apps.example.com/a?b=1  ", "https://apps.example.com/a?b=1" },
        { "market://details?id=com.pebblewood.bubbles", "market://details?id=com.pebblewood.bubbles" },
        { "http://apps.example.com/install", null },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "intent://scan/#Intent;scheme=zxing;end", null },
        { "market://search?q=games", null },
        { "market://details?id=com.x;rm -rf", null },
        { "https://user:pw@apps.example.com/", null },
        { "https://apps.example.com/a b", null },
        { "https://apps.example.com/\n--new-window", null },
        { "--help", null },
        { "", null },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Only_https_and_store_pages_are_opened(string url, string? opened)
    {
        using var t = new GameTestRuntime();
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        // Check and Open are tried on the same address to show that they agree; a refusal must
        // give a reason, log a warning and never reach the opener.
        Assert.Equal(opened, ExternalLinks.Check(url, out var reason));
        Assert.Equal(opened != null, ExternalLinks.Open(url));
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, opener.Opened);
        if (opened == null)
        {
            Assert.NotEqual("", reason);
            Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("refused"));
        }
    }

    [Fact]
    public void A_right_answer_opens_exactly_the_address_and_counts_after_the_gate()
    {
        using var t = new GameTestRuntime();
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        int counted = 0, done = 0;
        const string url = "https://apps.example.com/paint_the_pond/install";
        // The first callback checks that nothing is open yet, which fixes the order: gate, count,
        // open, done.
        ExternalLinks.OpenBehindGate(url, () => { Assert.Empty(opener.Opened); counted++; }, () => done++);
        t.Host.Frames(2);
        var gate = ParentGate.Showing;
        Assert.NotNull(gate);
        // Showing the gate counts nothing; only passing it does.
        Assert.Equal(0, counted);
        // the numbers are words: nothing on the card gives the answer away in digits
        Assert.DoesNotContain(gate!.Question, char.IsDigit);

        GateFinger.Type(t, gate.Answer);
        Assert.Equal(new[] { url }, opener.Opened);
        Assert.Equal(1, counted);
        Assert.Equal(1, done);
        Assert.Null(ParentGate.Showing);
    }

    [Fact]
    public void A_wrong_answer_or_the_close_button_opens_nothing_and_counts_nothing()
    {
        using var t = new GameTestRuntime();
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        int counted = 0, done = 0;
        ExternalLinks.OpenBehindGate("https://apps.example.com/x", () => counted++, () => done++);
        t.Host.Frames(2);
        // Wrong gives the answer plus one, or 998 for 999, so it still has three digits and is
        // judged like a real attempt.
        GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        Assert.Null(ParentGate.Showing);

        ExternalLinks.OpenBehindGate("https://apps.example.com/x", () => counted++, () => done++);
        t.Host.Frames(2);
        GateFinger.Tap(t, ParentGate.CloseName);
        Assert.Null(ParentGate.Showing);

        Assert.Empty(opener.Opened);
        Assert.Equal(0, counted);
        // Once for each ask, passed or not, so a caller waiting for onDone can go on either way.
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_refused_address_shows_no_gate_and_each_gate_asks_anew()
    {
        using var t = new GameTestRuntime();
        ExternalLinks.Opener = new RecordingOpener();
        int done = 0;
        // A refused address calls onDone right away, before any frame runs, since there is no gate
        // to wait for.
        ExternalLinks.OpenBehindGate("ftp://apps.example.com/x", onDone: () => done++);
        Assert.Null(ParentGate.Showing);
        Assert.Equal(1, done);

        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            // Each ask replaces the gate before it, so no answer is needed between them.
            ParentGate.Ask(_ => { });
            seen.Add(ParentGate.Showing!.Question);
        }
        // More than one and not all six, because random questions may repeat.
        Assert.True(seen.Count > 1, "the gate asked the same question every time");
    }

    [Fact]
    public void A_second_gate_answers_the_first_with_no()
    {
        using var t = new GameTestRuntime();
        var answers = new List<string>();
        ParentGate.Ask(ok => answers.Add("first " + ok));
        // The first caller is told no as soon as it is replaced, so it is not left waiting; the
        // order in the list proves it.
        ParentGate.Ask(ok => answers.Add("second " + ok));
        t.Host.Frames(2);
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.Equal(new[] { "first False", "second True" }, answers);
    }

    /// <summary>
    /// One row or more for each way of building a number: a single word, round tens, a hyphened
    /// pair, and hundreds with and without a rest. No "and" is put in.
    /// </summary>
    [Theory]
    [InlineData(7, "seven"), InlineData(15, "fifteen"), InlineData(40, "forty"), InlineData(58, "fifty-eight"),
     InlineData(300, "three hundred"), InlineData(340, "three hundred forty"), InlineData(907, "nine hundred seven")]
    public void Numbers_are_written_in_words(int n, string words) => Assert.Equal(words, ParentGate.InWords(n));

    [Fact]
    public void Every_question_has_a_three_digit_answer_of_its_words()
    {
        // Maps words back to numbers. ToDictionary throws on a repeated key, so this also proves
        // that no two numbers up to 999 share their wording.
        var words = Enumerable.Range(0, 1000).ToDictionary(ParentGate.InWords, n => n);
        var random = new GameRandom(3);
        for (int i = 0; i < 300; i++)
        {
            var (text, answer) = ParentGate.NewQuestion(random);
            // Cuts the opening words and the question mark: "What is three hundred plus forty?"
            // leaves "three hundred plus forty", and 300 + 40 gives 340.
            var body = text["What is ".Length..^1];
            var parts = body.Split(" plus ");
            Assert.Equal(words[parts[0]] + words[parts[1]], answer);
            // The range matters because the gate judges after three digits; a shorter answer could
            // not be typed in.
            Assert.InRange(answer, 100, 999);
        }
    }

    [Fact]
    public void Three_wrong_answers_shut_the_gate_for_a_minute()
    {
        using var t = new GameTestRuntime();
        var answers = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // The list's own Add is the callback, so the answers are recorded in the order of the
            // asks.
            ParentGate.Ask(answers.Add);
            GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        }
        // A locked gate answers no at once and shows no question, which is the fourth false.
        ParentGate.Ask(answers.Add);
        Assert.Null(ParentGate.Showing);
        Assert.Equal(new[] { false, false, false, false }, answers);
        // LockSeconds at 60 frames each, with 10 frames to spare.
        t.Host.Frames((int)(ParentGate.LockSeconds * 60) + 10);
        ParentGate.Ask(answers.Add);
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.True(answers[^1]);
    }

    /// <summary>
    /// 60 seconds doubled for each lock before: three give 60 × 8 = 480, and five would give 1920,
    /// so the limit of 1800 applies. The row with 40 shows that a large count stays at that limit.
    /// </summary>
    [Theory]
    [InlineData(0, 60f)]
    [InlineData(1, 120f)]
    [InlineData(3, 480f)]
    [InlineData(5, 1800f)]
    [InlineData(40, 1800f)]
    public void Each_lock_in_a_row_is_twice_as_long_up_to_half_an_hour(int locksBefore, float seconds)
        => Assert.Equal(seconds, ParentGate.LockFor(locksBefore));

    [Fact]
    public void A_second_round_of_wrong_answers_shuts_the_gate_twice_as_long_and_a_right_answer_starts_over()
    {
        using var t = new GameTestRuntime();
        var answers = new List<bool>();
        // Call this only while the gate is open: a locked one leaves Showing null.
        void ThreeWrong()
        {
            for (int i = 0; i < ParentGate.WrongInARow; i++)
            {
                ParentGate.Ask(answers.Add);
                GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
            }
        }
        ThreeWrong();
        t.Host.Frames((int)(ParentGate.LockSeconds * 60) + 10);
        ThreeWrong();
        // a minute is not enough the second time
        t.Host.Frames((int)(ParentGate.LockSeconds * 60) + 10);
        // The second lock lasts 120 seconds and about 60 have gone. This refused ask must not make
        // it start again.
        ParentGate.Ask(answers.Add);
        Assert.Null(ParentGate.Showing);
        // Both waits together are 7220 frames, just past the 7200 of a two-minute lock.
        t.Host.Frames((int)(ParentGate.LockSeconds * 60) + 10);
        ParentGate.Ask(answers.Add);
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.True(answers[^1]);
        // after a right answer the next lock is a minute again
        ThreeWrong();
        // A minute is enough only if the right answer set the count of locks back; otherwise the
        // third lock would last 240 seconds.
        t.Host.Frames((int)(ParentGate.LockSeconds * 60) + 10);
        ParentGate.Ask(answers.Add);
        Assert.NotNull(ParentGate.Showing);
    }

    [Fact]
    public void A_finger_tapping_everywhere_never_passes_the_gate()
    {
        // This seed fixes the questions and the one below fixes where the finger lands, so the run
        // is the same each time.
        using var t = new GameTestRuntime(seed: 5);
        var random = new GameRandom(77);
        int passed = 0, asked = 0;
        for (int tap = 0; tap < 4000; tap++)
        {
            // Asks again as soon as the gate is neither up nor locked, so the finger meets as many
            // questions as it can.
            if (ParentGate.Showing == null && !ParentGate.IsLocked) { asked++; ParentGate.Ask(ok => { if (ok) passed++; }); }
            var p = new System.Numerics.Vector2(random.Range(-960f, 960f), random.Range(-540f, 540f));
            // With 0.2 seconds after each tap, 4000 taps take at least 800 seconds of game time,
            // long enough for the first locks to run out.
            t.Rt.Input.Script.Tap(p).Wait(0.2f);
            Assert.True(t.Host.RunPointer());
        }
        // Guards against an empty success: no passes would prove nothing if the gate had hardly
        // been shown.
        Assert.True(asked > 3, "the finger never met the gate");
        Assert.Equal(0, passed);
    }

    /// <summary>
    /// The middle value is the app's name from the ad list, or null. A website shows its host in
    /// lower case and in its ASCII form, with the port if one is given. A store page keeps the
    /// package id beside the name, and a character that reverses text is spelled out as an escape.
    /// </summary>
    public static TheoryData<string, string?, string> Destinations => new()
    {
        { "https://apps.example.com/paint_the_pond/install", null, "Opens the website apps.example.com" },
        { "https://Apps.Example.COM:8443/x", null, "Opens the website apps.example.com:8443" },
        // a look-alike name (a Cyrillic a) shows as the different name it is
        { "https://\u0430pple.com/app", null, "Opens the website xn--pple-43d.com" },
        { "https://b\u00fccher.example/", null, "Opens the website xn--bcher-kva.example" },
        { "market://details?id=com.pebblewood.bubbles", null, "Opens the store page of com.pebblewood.bubbles" },
        { "market://details?id=com.pebblewood.paint", "Paint the Pond", "Opens the store page of Paint the Pond (com.pebblewood.paint)" },
        // a name from the ad list says nothing that hides the package, nor turns the line around
        { "market://details?id=com.pebblewood.paint", "Paint\u202e the website bank.com", "Opens the store page of Paint\\u202e the website bank.com (com.pebblewood.paint)" },
    };

    [Theory, MemberData(nameof(Destinations))]
    public void The_gate_says_under_the_question_where_a_right_answer_leads(string url, string? app, string says)
    {
        // The expected text is not unescaped like these two, because one row wants a visible
        // backslash on the card.
        url = System.Text.RegularExpressions.Regex.Unescape(url);
        app = app == null ? null : System.Text.RegularExpressions.Regex.Unescape(app);
        using var t = new GameTestRuntime();
        ExternalLinks.Opener = new RecordingOpener();
        // The line is made from the address that Check returns, so it describes what would really
        // be opened.
        Assert.Equal(says, ExternalLinks.LeadsTo(ExternalLinks.Check(url, out _)!, app));
        ExternalLinks.OpenBehindGate(url, appName: app);
        t.Host.Frames(2);
        Assert.Equal(says, ParentGate.Showing!.LeadsTo);
        // Checks the label as well as the property, since the label is what a parent reads.
        Assert.Equal(says, ParentGate.Showing.Node.FindDeep(ParentGate.LeadsToName)!.GetComponent<Label>()!.Text);
        GateFinger.Tap(t, ParentGate.CloseName);

        // a gate that opens nothing outside the game says nothing of the kind
        ParentsCorner.AskAndOpen();
        t.Host.Frames(2);
        Assert.Equal("", ParentGate.Showing!.LeadsTo);
    }

    [Fact]
    public void The_undo_key_takes_the_last_digit_back_so_a_slip_can_be_mended()
    {
        using var t = new GameTestRuntime();
        var answers = new List<bool>();
        ParentGate.Ask(answers.Add);
        var gate = ParentGate.Showing!;
        var answer = gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GateFinger.Tap(t, ParentGate.KeyPrefix + answer[0]);
        // a slip of the finger, taken back
        GateFinger.Tap(t, ParentGate.KeyPrefix + (answer[1] == '9' ? '8' : '9'));
        // Has to come before a third digit, which would be judged at once. For 340 the keys are 3,
        // 9, undo, 4, 0.
        GateFinger.Tap(t, ParentGate.UndoName);
        Assert.Equal(answer[..1], gate.Node.FindDeep("ParentGateTypedText")!.GetComponent<Label>()!.Text);
        GateFinger.Tap(t, ParentGate.KeyPrefix + answer[1]);
        GateFinger.Tap(t, ParentGate.KeyPrefix + answer[2]);
        // A single true: the slip was never judged as an attempt.
        Assert.Equal(new[] { true }, answers);

        // undo with nothing typed does nothing
        ParentGate.Ask(answers.Add);
        GateFinger.Tap(t, ParentGate.UndoName);
        Assert.NotNull(ParentGate.Showing);
        Assert.Single(answers);
    }

    [Fact]
    public void While_the_gate_is_shut_asking_shows_how_long_in_its_place_and_it_goes_when_the_gate_opens()
    {
        using var t = new GameTestRuntime();
        var answers = new List<bool>();
        for (int i = 0; i < ParentGate.WrongInARow; i++)
        {
            ParentGate.Ask(answers.Add);
            GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        }
        // The third wrong answer locks the gate without a word; the notice comes only with the
        // next ask.
        Assert.Null(ParentGate.LockedShowing);
        ParentGate.Ask(answers.Add);
        // The caller still gets its no straight away, and the notice does not hold it up.
        Assert.False(answers[^1]);
        Assert.Null(ParentGate.Showing);
        var notice = ParentGate.LockedShowing!;
        Assert.Equal("Try again in 60 s", notice.Text);
        // 1200 frames are 20 seconds, and the notice already on screen counts them down.
        t.Host.Frames(60 * 20);
        Assert.Equal("Try again in 40 s", notice.Text);
        // a tap puts it away; asking again shows it again, not a second one
        GateFinger.Tap(t, ParentGate.LockedCloseName);
        t.Host.Frames(1);
        Assert.Null(ParentGate.LockedShowing);
        ParentGate.Ask(answers.Add);
        ParentGate.Ask(answers.Add);
        // A node being removed may still be among the roots, so dying ones are left out of the
        // count.
        Assert.Single(t.Rt.Scenes.Persistent.Roots, n => n.Name == ParentGate.LockedName && !n.IsDying);
        // With the 20 seconds before, more than the lock's 60 have passed, so the notice must go
        // without a tap.
        t.Host.Frames(60 * 41);
        Assert.Null(ParentGate.LockedShowing);
        ParentGate.Ask(answers.Add);
        Assert.NotNull(ParentGate.Showing);
    }
}
