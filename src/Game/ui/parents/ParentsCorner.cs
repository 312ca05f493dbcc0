/*
 * Builds and runs the grown-ups' settings panel from one component. AskAndOpen puts the gate's
 * question and goes on to Open only on a yes; Open reuses the corner held in the slot or has Build
 * make the whole tree of nodes. Five sibling pages lie on one card, and Page shows one of them at
 * a time. Each settings key writes to the stored setting and then calls Refresh, which reads the
 * labels back from the settings, so the text follows what was stored. Build leaves the value
 * labels empty and the pages unswitched, so Page and Refresh must follow it, as they do in Open.
 */
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Ui;

/// <summary>
/// The parents' corner: a small quiet button in the shell's corner opens the gate, and behind it the volumes, house
/// ads and other apps on or off, a fresh start of the child's progress (asked twice, the old save kept aside), and a
/// page that says what the game keeps and sends.
/// </summary>
public sealed class ParentsCorner : Component
{
    public const string ButtonName = "parentsCornerButton";
    public const string ViewName = "ParentsCorner";
    public const int SortOrder = 2500;
    /// <summary>
    /// Close does not empty this slot, so it can still hold a corner that is destroyed or dying;
    /// Showing and Open both test for that before using it.
    /// </summary>
    static readonly RuntimeSlot<ParentsCorner> slot = new();

    /// <summary>
    /// Filled by Build and written by Refresh, except status, which only the "Yes, start afresh"
    /// key writes.
    /// </summary>
    Label music = null!, sound = null!, ads = null!, kiosk = null!, kioskHold = null!, time = null!, gentle = null!, status = null!;
    Node main = null!, confirm = null!, info = null!, gallery = null!, day = null!;
    GalleryPage galleryPage = null!;
    DayPage dayPage = null!;

    /// <summary>The corner on screen, if any.</summary>
    public static ParentsCorner? Showing => slot.Value is { IsDestroyed: false, HasNode: true } c && !c.Node.IsDying && c.Node.ActiveSelf ? c : null;

    /// <summary>The small button; not a child's size, not animated.</summary>
    public static Node BuildButton(Node parent)
    {
        var size = Runtime.CanvasSize;
        // Positions count from the centre of the canvas with y upwards. The button's middle is 48
        // from the left and top edges, so at 72 wide it leaves a gap of 12.
        var n = new Node(ButtonName, parent) { Size = new Vector2(72, 72), Position = new Vector2(-size.X / 2 + 48, size.Y / 2 - 48) };
        n.AddComponent(new Image(Sprite.FromSvgFile("props/parents/corner_button.svg", n.Size)));
        var b = n.AddComponent<Button>();
        b.PressScale = 1;
        b.Clicked += AskAndOpen;
        return n;
    }

    /// <summary>The gate, then the corner.</summary>
    public static void AskAndOpen() => ParentGate.Ask(ok => { if (ok) Open(); });

    /// <summary>Shows the corner (behind the gate: callers ask it first).</summary>
    public static ParentsCorner Open()
    {
        var c = slot.Value;
        // A corner closed a moment ago may still be dying while its component is in the slot.
        // Showing that one again would lose it shortly after, so a new one is built instead.
        if (c == null || c.IsDestroyed || !c.HasNode || c.Node.IsDying) c = slot.Set(Build())!;
        c.Node.SetActive(true);
        // A reused corner may have been left on another page, so it goes back to the settings, and
        // Refresh picks up values changed since.
        c.Page(c.main);
        c.Refresh();
        return c;
    }

    public void Close() { if (HasNode) Node.Destroy(); }

    /// <summary>
    /// The page must be one of the five, or all of them end up hidden. The optional step runs after
    /// the switch and draws content that has to be fresh at each visit.
    /// </summary>
    void Page(Node page, Action? then = null)
    {
        foreach (var p in new[] { main, confirm, info, gallery, day }) p.SetActive(p == page);
        then?.Invoke();
    }

    void Refresh()
    {
        music.Text = Percent(ParentSettings.MusicVolume);
        sound.Text = Percent(ParentSettings.SoundVolume);
        // The effective state is asked first and the command-line option only explains an "Off",
        // so a parent can see why the switch seems to have no effect.
        ads.Text = ParentSettings.AdsOn ? "On" : ParentSettings.AdsOffByOption ? "Off (--no-ads)" : "Off";
        // The stored choice wins over the option: with both set the label says plain "On".
        kiosk.Text = KioskMode.OnStored ? "On" : KioskMode.OnByOption ? "On (--kiosk)" : "Off";
        kioskHold.Text = KioskMode.HoldRefused is { } why ? "The window manager's keys still work here (" + why + ")." : "";
        // the refusal is said in the switch's own small line, in place of what the switch does
        main.Find("parentsKioskGist")?.SetActive(kioskHold.Text.Length == 0);
        time.Text = MinutesText(DayTimeLimit.Minutes);
        gentle.Text = ParentSettings.GentleRace ? "On" : "Off";
    }

    /// <summary>"Off" or "20 min".</summary>
    public static string MinutesText(int minutes) => minutes == 0 ? "Off" : minutes.ToString(CultureInfo.InvariantCulture) + " min";

    /// <summary>
    /// Rounds before the cast because steps of 0.1f drift: a volume a hair under 0.7 gives 69.99…,
    /// which a bare cast would show as 69 % and this shows as 70 %.
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    static ParentsCorner Build()
    {
        var size = Runtime.CanvasSize;
        var root = new Node(ViewName) { Size = size };
        root.MarkPersistent();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new Image { Color = ParentsLook.Veil });
        var c = root.AddComponent<ParentsCorner>();
        var card = new Node("parentsCard", root) { Size = new Vector2(1640, 1000) };
        ParentsLook.PanelOn(card, ParentsLook.Card, 56);
        // the heading in the letters the child is taught; the rest is running text in the game's friendly font
        StrokeLetters.Create(card, "Parents' corner", 60, ParentsLook.Grape, "parentsTitle").Position = new Vector2(0, 420);
        var close = new Node("parentsClose", card) { Size = new Vector2(100, 100), Position = new Vector2(730, 420) };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        close.AddComponent<Button>().Clicked += c.Close;

        c.main = new Node("parentsMain", card) { Size = card.Size };
        var settings = new Node("parentsSettings", c.main) { Size = new Vector2(1110, 700), Position = new Vector2(-235, -10) };
        ParentsLook.PanelOn(settings, ParentsLook.Sheet, 44, shadow: false);
        // Each row steps down by 118: 270, 152, 34, -84, -202, -320. A seventh would land at -438,
        // below the sheet's lower edge at -360 and on top of the status line at -420.
        float y = 270;
        Row(c.main, "parentsMusic", "music", "Music", y);
        // The key sets no bounds of its own; Refresh shows whatever the setting holds after the
        // write.
        Key(c.main, "parentsMusicDown", "-", new Vector2(-30, y), () => { ParentSettings.MusicVolume -= 0.1f; c.Refresh(); });
        c.music = Text(c.main, "parentsMusicValue", "", new Vector2(120, y), LineSize, new Vector2(170, 80));
        Key(c.main, "parentsMusicUp", "+", new Vector2(270, y), () => { ParentSettings.MusicVolume += 0.1f; c.Refresh(); });
        y -= RowStep;
        Row(c.main, "parentsSound", "sound", "Sounds and voices", y);
        Key(c.main, "parentsSoundDown", "-", new Vector2(-30, y), () => { ParentSettings.SoundVolume -= 0.1f; c.Refresh(); });
        c.sound = Text(c.main, "parentsSoundValue", "", new Vector2(120, y), LineSize, new Vector2(170, 80));
        Key(c.main, "parentsSoundUp", "+", new Vector2(270, y), () => { ParentSettings.SoundVolume += 0.1f; c.Refresh(); });
        y -= RowStep;
        Row(c.main, "parentsAds", "ads", "House ads and our other apps", y);
        // Flips the stored choice, not the effective one. If AdsOn reads false while the stored
        // value is true, flipping AdsOn would write true again and the tap would change nothing.
        var toggle = Key(c.main, "parentsAdsToggle", "", new Vector2(Toggle, y), () => { ParentSettings.AdsOn = !ParentSettings.AdsOnStored; c.Refresh(); }, ToggleBox);
        // ParentsLook.Key names its label node after the key plus "Text"; renaming either side
        // makes this lookup fail while the corner is being built.
        c.ads = toggle.Node.Find("parentsAdsToggleText")!.GetComponent<Label>()!;
        y -= RowStep;
        // The small line makes a node called "parentsKioskGist", which Refresh finds by that name
        // and hides when the refusal text takes the same place.
        Row(c.main, "parentsKiosk", "kiosk", "Child alone: full screen", y, "closing the game asks you first");
        var kiosk = Key(c.main, "parentsKioskToggle", "", new Vector2(Toggle, y), () => { KioskMode.Set(!KioskMode.OnStored); c.Refresh(); }, ToggleBox);
        c.kiosk = kiosk.Node.Find("parentsKioskToggleText")!.GetComponent<Label>()!;
        // said only when the keyboard cannot be held (a Wayland session, a grab refused)
        c.kioskHold = ParentsLook.Text(c.main, "parentsKioskHold", "", new Vector2(-430, y - 32), new Vector2(480, 40), 22, TextAlign.Left, ParentsLook.Cherry);
        y -= RowStep;
        Row(c.main, "parentsTime", "clock", "Play time a day", y, "then the bus goes home");
        // One key walks through the choices: NextChoice gives the value after the present one, and
        // 0 minutes reads as "Off".
        var time = Key(c.main, "parentsTimeToggle", "", new Vector2(Toggle, y), () => { DayTimeLimit.Minutes = DayTimeLimit.NextChoice(DayTimeLimit.Minutes); c.Refresh(); }, ToggleBox);
        c.time = time.Node.Find("parentsTimeToggleText")!.GetComponent<Label>()!;
        y -= RowStep;
        Row(c.main, "parentsGentle", "race", "Gentle race", y, "the friends run slowly");
        var gentle = Key(c.main, "parentsGentleToggle", "", new Vector2(Toggle, y), () => { ParentSettings.GentleRace = !ParentSettings.GentleRace; c.Refresh(); }, ToggleBox);
        c.gentle = gentle.Node.Find("parentsGentleToggleText")!.GetComponent<Label>()!;

        // the pages, one tap away
        var tile = new Vector2(400, 128);
        // The day, gallery and info nodes are made further down. These handlers work because they
        // read the fields of c when tapped, not when the key is built.
        ParentsLook.Key(c.main, "parentsDay", "The day", new Vector2(575, 230), () => c.Page(c.day, c.dayPage.Show), tile, ParentsLook.Cherry, "day");
        ParentsLook.Key(c.main, "parentsGallery", "Pictures", new Vector2(575, 80), () => c.Page(c.gallery, c.galleryPage.Show), tile, ParentsLook.Leaf, "pictures");
        ParentsLook.Key(c.main, "parentsInfo", "What is kept", new Vector2(575, -70), () => c.Page(c.info, c.DrawInfo), tile, ParentsLook.Sky, "info");
        ParentsLook.Key(c.main, "parentsReset", "Start afresh", new Vector2(575, -220), () => c.Page(c.confirm), tile, ParentsLook.Bubblegum, "fresh");
        c.status = Text(c.main, "parentsStatus", "", new Vector2(120, -420), ParentsLook.SmallSize, new Vector2(1200, 60));

        c.confirm = new Node("parentsConfirm", card) { Size = card.Size };
        ParentsLook.Heading(c.confirm, "parentsConfirmHead", "Start the child's progress afresh?", new Vector2(0, 200), 1300, TextAlign.Center);
        Text(c.confirm, "parentsConfirmLine", "The old save is kept aside; nothing is deleted.", new Vector2(0, 110), LineSize, new Vector2(1300, 70));
        ParentsLook.Text(c.confirm, "parentsConfirmIds", "The random ids sent to the house-ad server are made new too.", new Vector2(0, 40), new Vector2(1300, 50), 30, TextAlign.Center, ParentsLook.Soft);
        Key(c.confirm, "parentsResetYes", "Yes, start afresh", new Vector2(-260, -80), () =>
        {
            // There are three outcomes: reset with a backup, whose name is told; reset with a null
            // backup, where that sentence is left out; and a refusal, which says nothing was
            // changed.
            c.status.Text = ParentSettings.ResetProgress(out var backup)
                ? "The progress starts afresh, with new random ids." + (backup == null ? "" : " The old save is kept as " + backup + ".")
                : "The old save could not be kept aside, so nothing was changed.";
            // Both outcomes return to the main page, since the status label that tells the result
            // lives there.
            c.Page(c.main);
        }, new Vector2(460, 110));
        Key(c.confirm, "parentsResetNo", "No", new Vector2(260, -80), () => c.Page(c.main), new Vector2(300, 110));

        // Holds only the Back key at first; DrawInfo adds the body on each visit.
        c.info = new Node("parentsInfoPage", card) { Size = card.Size };
        Key(c.info, "parentsInfoBack", "Back", new Vector2(-640, -420), () => c.Page(c.main), new Vector2(240, 96));

        c.gallery = new Node("parentsGalleryPage", card) { Size = card.Size };
        // Built before its Back key, so that the key comes later among the siblings and is not
        // covered by the page.
        c.galleryPage = GalleryPage.Build(c.gallery);
        Key(c.gallery, "parentsGalleryBack", "Back", new Vector2(-640, -420), () => c.Page(c.main), new Vector2(240, 96));

        c.day = new Node("parentsDayPage", card) { Size = card.Size };
        c.dayPage = DayPage.Build(c.day);
        Key(c.day, "parentsDayBack", "Back", new Vector2(-640, -420), () => c.Page(c.main), new Vector2(240, 96));
        return c;
    }

    /// <summary>The page says what this run does now (a switch just turned, an address just set).</summary>
    void DrawInfo()
    {
        // Removed at once rather than later, so two bodies with the same name never stand under
        // the page together.
        info.Find("parentsInfoBody")?.DestroyImmediate();
        var body = new Node("parentsInfoBody", info) { Size = info.Size };
        // A new node joins behind its siblings in order, which would put this full-size body over
        // the Back key; moving it first keeps the key on top and tappable.
        body.SetAsFirstSibling();
        PrivacyPage.Draw(body, PrivacyPage.Build());
    }

    /// <summary>
    /// Toggle is the x of the switch keys, the same 120 at which the volume values are centred, so
    /// the column lines up.
    /// </summary>
    const float RowStep = 118, Toggle = 120, LineSize = ParentsLook.LineSize;
    static readonly Vector2 ToggleBox = new(330, 96);

    /// <summary>A setting's icon, its name and, below it in small letters, what it does.</summary>
    static void Row(Node page, string name, string icon, string text, float y, string? gist = null)
    {
        ParentsLook.Icon(page, name + "Icon", icon, new Vector2(-720, y));
        // Without a small line the name sits level with the icon; with one it moves up 18 and the
        // small line goes 32 below the row's middle.
        if (gist == null) { Text(page, name + "Line", text, new Vector2(-430, y), LineSize, new Vector2(480, 70), TextAlign.Left); return; }
        Text(page, name + "Line", text, new Vector2(-430, y + 18), LineSize, new Vector2(480, 56), TextAlign.Left);
        ParentsLook.Text(page, name + "Gist", gist, new Vector2(-430, y - 32), new Vector2(480, 40), 28, TextAlign.Left, ParentsLook.Soft);
    }

    /// <summary>
    /// Takes size before box, the reverse of ParentsLook.Text, and centres by default where that
    /// one aligns left.
    /// </summary>
    static Label Text(Node parent, string name, string text, Vector2 at, float size, Vector2 box, TextAlign align = TextAlign.Center)
        => ParentsLook.Text(parent, name, text, at, box, size, align);

    /// <summary>
    /// Texts of one character or none get size 56. That covers "-" and "+", and also the switches,
    /// which are built empty and get their words from Refresh.
    /// </summary>
    static Button Key(Node parent, string name, string text, Vector2 at, Action onClick, Vector2? box = null)
        => ParentsLook.Key(parent, name, text, at, onClick, box, size: text.Length <= 1 ? 56 : LineSize);
}
