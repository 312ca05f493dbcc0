using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Ui;

/// <summary>
/// The question a parent answers before anything leaves the game: two numbers written as words, added, with a
/// three-digit answer typed on a keypad. Each showing asks a new question; a wrong answer closes the gate and nothing
/// opens; three wrong answers in a row shut it for a minute, and each time again for twice as long (up to half an
/// hour), so a finger tapping at random for an hour gets a handful of tries, not a hundred and eighty.
/// </summary>
public static class ParentGate
{
    public const string ViewName = "ParentGate";
    public const string KeyPrefix = "ParentGateKey";
    public const string CloseName = "ParentGateClose";
    public const string QuestionName = "ParentGateQuestion";
    public const string LeadsToName = "ParentGateLeadsTo";
    /// <summary>The key that takes the last typed digit back.</summary>
    public const string UndoName = "ParentGateUndo";
    /// <summary>The quiet notice shown in the gate's place while it is shut.</summary>
    public const string LockedName = "ParentGateLocked", LockedTextName = "ParentGateLockedText", LockedCloseName = "ParentGateLockedClose";
    /// <summary>Above every other layer, the house video's included.</summary>
    public const int SortOrder = 3000;

    static readonly string[] Ones =
    {
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
        "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    };
    static readonly string[] Tens = { "", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety" };

    /// <summary>Wrong answers in a row after which the gate stays shut for <see cref="LockSeconds"/>.</summary>
    public const int WrongInARow = 3;
    public const float LockSeconds = 60;
    /// <summary>The longest the gate stays shut; the lock doubles up to it and starts over after a right answer.</summary>
    public const float MaxLockSeconds = 1800;

    /// <summary>A whole number below 1000 in words ("three hundred forty-five").</summary>
    public static string InWords(int n)
    {
        if (n < 0 || n > 999) throw new ArgumentOutOfRangeException(nameof(n));
        if (n < 20) return Ones[n];
        if (n < 100) return Tens[n / 10] + (n % 10 == 0 ? "" : "-" + Ones[n % 10]);
        var rest = n % 100;
        return Ones[n / 100] + " hundred" + (rest == 0 ? "" : " " + InWords(rest));
    }

    /// <summary>
    /// A question and its answer: a round number of hundreds and tens plus a two-digit number, in words, with a
    /// three-digit answer, easy for a grown-up and one chance in a thousand for a finger tapping at random.
    /// </summary>
    public static (string Text, int Answer) NewQuestion(GameRandom random)
    {
        int a = random.Range(1, 9) * 100 + random.Range(1, 10) * 10;
        int b = random.Range(11, 90);
        if (b % 10 == 0) b++;
        return ($"What is {InWords(a)} plus {InWords(b)}?", a + b);
    }

    static readonly RuntimeSlot<ParentGateView> slot = new();

    /// <summary>The gate on screen, if any.</summary>
    public static ParentGateView? Showing => slot.Value is { IsShown: true } v ? v : null;

    /// <summary>The wrong answers of one run: a fresh runtime starts with the gate open.</summary>
    sealed class Lock
    {
        public int WrongInARow, LocksInARow;
        public double LockedUntil = double.NegativeInfinity;
    }
    static readonly RuntimeSlot<Lock> lockSlot = new();

    /// <summary>After three wrong answers in a row the gate stays shut for a while (<see cref="LockFor"/>).</summary>
    public static bool IsLocked => Runtime.Current is { } rt && lockSlot.Value is { } l && rt.Time.UnscaledTime < l.LockedUntil;

    /// <summary>Whole seconds until the gate opens again (0 when it is open).</summary>
    public static int SecondsLocked => Runtime.Current is { } rt && lockSlot.Value is { } l && rt.Time.UnscaledTime < l.LockedUntil
        ? Math.Max(1, (int)Math.Ceiling(l.LockedUntil - rt.Time.UnscaledTime)) : 0;

    /// <summary>The sentence of the notice while the gate is shut.</summary>
    public static string LockedText(int seconds) => $"Try again in {seconds.ToString(CultureInfo.InvariantCulture)} s";

    static readonly RuntimeSlot<ParentGateLockedView> lockedSlot = new();

    /// <summary>The notice on screen that the gate is shut, if any.</summary>
    public static ParentGateLockedView? LockedShowing => lockedSlot.Value is { IsShown: true } v ? v : null;

    internal static void Answered(bool right)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var l = lockSlot.GetOrMake(() => new Lock())!;
        if (right) { l.WrongInARow = 0; l.LocksInARow = 0; return; }
        if (++l.WrongInARow < WrongInARow) return;
        l.WrongInARow = 0;
        float seconds = LockFor(l.LocksInARow++);
        l.LockedUntil = rt.Time.UnscaledTime + seconds;
        Log.Info($"ParentGate: {WrongInARow} wrong answers; the gate stays shut for {seconds:0} s");
    }

    /// <summary>How long the gate stays shut the (n+1)-th time in a row: a minute, then twice as long each time.</summary>
    public static float LockFor(int n) => MathF.Min(MaxLockSeconds, LockSeconds * MathF.Pow(2, Math.Min(n, 16)));

    /// <summary>
    /// Shows the gate; <paramref name="onAnswered"/> gets true once the right answer is typed, false for a wrong one or a
    /// close. <paramref name="leadsTo"/> says under the question what a right answer opens. A gate already showing is
    /// answered false and replaced.
    /// </summary>
    public static void Ask(Action<bool> onAnswered, string? leadsTo = null)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        if (IsLocked)
        {
            Log.Info("ParentGate: shut for a while after wrong answers");
            // the grown-up sees why nothing opens, in the gate's place
            if (LockedShowing == null) lockedSlot.Set(ParentGateLockedView.Build());
            onAnswered(false);
            return;
        }
        // a fresh gate each time: an answered one is gone, so nothing of it stays behind in the game
        var view = slot.Value;
        if (view == null || !view.IsShown) view = slot.Set(ParentGateView.Build());
        view!.Ask(NewQuestion(Runtime.Current!.Random), onAnswered, leadsTo);
    }
}

/// <summary>The gate's full-screen card: the question, the typed digits, the keypad and a close button.</summary>
public sealed class ParentGateView : Component
{
    Label question = null!, typed = null!, leadsTo = null!;
    Action<bool>? pending;
    string entered = "";

    public string Question => question.Text;
    /// <summary>What a right answer opens, in words; empty when it opens nothing outside the game.</summary>
    public string LeadsTo => leadsTo.Text;
    public int Answer { get; private set; }
    public bool IsShown => !IsDestroyed && HasNode && !Node.IsDying && Node.ActiveSelf;

    internal static ParentGateView Build()
    {
        var root = new Node(ParentGate.ViewName) { Size = Runtime.CanvasSize };
        root.MarkPersistent();
        root.AddComponent(new Canvas { SortOrder = ParentGate.SortOrder });
        // the veil takes every tap, so nothing behind the gate can be touched
        root.AddComponent(new Image { Color = ParentsLook.Veil });
        var view = root.AddComponent<ParentGateView>();

        var card = new Node("ParentGateCard", root) { Size = new Vector2(1000, 860) };
        ParentsLook.PanelOn(card, ParentsLook.Card, 56);
        var head = new Node("ParentGateTitle", card) { Size = new Vector2(900, 70), Position = new Vector2(0, 360) };
        head.AddComponent(new Label("For grown-ups") { FontSize = 56, Color = ParentsLook.Grape });
        var q = new Node(ParentGate.QuestionName, card) { Size = new Vector2(960, 70), Position = new Vector2(0, 285) };
        view.question = q.AddComponent(new Label("") { FontSize = 40, Color = ParentsLook.Ink });
        var to = new Node(ParentGate.LeadsToName, card) { Size = new Vector2(960, 34), Position = new Vector2(0, 238) };
        view.leadsTo = to.AddComponent(new Label("") { FontSize = 28, Color = ParentsLook.Grape });
        var box = new Node("ParentGateTyped", card) { Size = new Vector2(280, 100), Position = new Vector2(0, 170) };
        box.AddComponent(new Image(ParentsLook.Panel(box.Size, ParentsLook.Sheet, 30, shadow: false)) { ReceivesTaps = false });
        var t = new Node("ParentGateTypedText", box) { Size = box.Size };
        view.typed = t.AddComponent(new Label("") { FontSize = 64, Color = ParentsLook.Ink });

        // keypad: 1-9 in three rows, 0 under them
        for (int d = 0; d <= 9; d++)
        {
            int row = d == 0 ? 3 : (d - 1) / 3, col = d == 0 ? 1 : (d - 1) % 3;
            var key = new Node(ParentGate.KeyPrefix + d, card) { Size = new Vector2(150, 110), Position = new Vector2((col - 1) * 180, 40 - row * 130) };
            key.AddComponent(new Image(ParentsLook.Panel(key.Size, ParentsLook.Sky, 34)));
            var label = new Node("Digit", key) { Size = key.Size, Position = new Vector2(0, 3) };
            label.AddComponent(new Label(d.ToString(CultureInfo.InvariantCulture)) { FontSize = 64, Color = Color.White, Outline = 4, OutlineColor = new Color(0.23f, 0.14f, 0.25f, 0.55f) });
            int digit = d;
            key.AddComponent<Button>().Clicked += () => view.Type(digit);
        }

        var undo = new Node(ParentGate.UndoName, card) { Size = new Vector2(150, 110), Position = new Vector2(180, 40 - 3 * 130) };
        undo.AddComponent(new Image(ParentsLook.Panel(undo.Size, ParentsLook.Tangerine, 34)));
        var undoLabel = new Node("Undo", undo) { Size = undo.Size, Position = new Vector2(0, 3) };
        undoLabel.AddComponent(new Label("Undo") { FontSize = 40, Color = Color.White, Outline = 3, OutlineColor = new Color(0.23f, 0.14f, 0.25f, 0.55f) });
        undo.AddComponent<Button>().Clicked += view.Undo;

        var close = new Node(ParentGate.CloseName, card) { Size = new Vector2(110, 110), Position = new Vector2(430, 360) };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        close.AddComponent<Button>().Clicked += () => view.Finish(false);
        root.SetActive(false);
        return view;
    }

    internal void Ask((string Text, int Answer) q, Action<bool> onAnswered, string? leads = null)
    {
        var earlier = pending;
        pending = null;
        if (earlier != null) Guard.Run(earlier, false, "ParentGate: replaced");
        question.Text = q.Text;
        leadsTo.Text = leads ?? "";
        Answer = q.Answer;
        entered = "";
        typed.Text = "";
        pending = onAnswered;
        Node.SetActive(true);
    }

    /// <summary>What a key does.</summary>
    public void Type(int digit)
    {
        if (pending == null) return;
        entered += digit.ToString(CultureInfo.InvariantCulture);
        typed.Text = entered;
        var answer = Answer.ToString(CultureInfo.InvariantCulture);
        if (entered.Length < answer.Length) return;
        bool right = entered == answer;
        if (!right) Log.Info("ParentGate: a wrong answer; nothing is opened");
        ParentGate.Answered(right);
        Finish(right);
    }

    /// <summary>Takes the last typed digit back.</summary>
    public void Undo()
    {
        if (pending == null || entered.Length == 0) return;
        entered = entered[..^1];
        typed.Text = entered;
    }

    internal void Finish(bool passed)
    {
        var done = pending;
        pending = null;
        entered = "";
        if (HasNode) { Node.SetActive(false); Node.Destroy(); }
        if (done != null) Guard.Run(done, passed, "ParentGate: answered");
    }

    protected override void OnDestroy()
    {
        var done = pending;
        pending = null;
        if (done != null) Guard.Run(done, false, "ParentGate: gone");
    }
}

/// <summary>
/// Shown where the gate would be while it is shut after wrong answers: a calm line with the seconds left, which goes
/// by itself when the gate opens again, or at a tap.
/// </summary>
public sealed class ParentGateLockedView : Component
{
    Label text = null!;
    int shown = -1;

    public bool IsShown => !IsDestroyed && HasNode && !Node.IsDying && Node.ActiveSelf;
    public string Text => text.Text;

    internal static ParentGateLockedView Build()
    {
        var root = new Node(ParentGate.LockedName) { Size = Runtime.CanvasSize };
        root.MarkPersistent();
        root.AddComponent(new Canvas { SortOrder = ParentGate.SortOrder });
        root.AddComponent(new Image { Color = ParentsLook.Veil });
        var view = root.AddComponent<ParentGateLockedView>();
        // a tap anywhere puts the notice away: nothing behind it is touched meanwhile
        var veil = root.AddComponent<Button>();
        veil.PressScale = 1;
        veil.Clicked += view.Close;
        var card = new Node("ParentGateLockedCard", root) { Size = new Vector2(900, 360) };
        ParentsLook.PanelOn(card, ParentsLook.Card, 56).ReceivesTaps = false;
        var head = new Node("ParentGateLockedTitle", card) { Size = new Vector2(800, 70), Position = new Vector2(0, 90) };
        head.AddComponent(new Label("For grown-ups") { FontSize = 56, Color = ParentsLook.Grape });
        var t = new Node(ParentGate.LockedTextName, card) { Size = new Vector2(800, 80), Position = new Vector2(0, -40) };
        view.text = t.AddComponent(new Label("") { FontSize = 48, Color = ParentsLook.Ink });
        var close = new Node(ParentGate.LockedCloseName, card) { Size = new Vector2(100, 100), Position = new Vector2(390, 120) };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        close.AddComponent<Button>().Clicked += view.Close;
        view.Refresh();
        return view;
    }

    protected override void OnUpdate(float dt) => Refresh();

    void Refresh()
    {
        int left = ParentGate.SecondsLocked;
        if (left <= 0) { Close(); return; }
        if (left == shown) return;
        shown = left;
        text.Text = ParentGate.LockedText(left);
    }

    public void Close() { if (HasNode && !Node.IsDying) Node.Destroy(); }
}
