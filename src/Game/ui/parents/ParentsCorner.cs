using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Tavi.Common;

namespace Tavi.Parents;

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
    static readonly Color Ink = new(0.22f, 0.18f, 0.30f, 1f);
    static readonly Color KeyColor = new(0.55f, 0.78f, 0.95f, 1f);
    static readonly RuntimeSlot<ParentsCorner> slot = new();

    Label music = null!, sound = null!, ads = null!, kiosk = null!, gentle = null!, status = null!;
    Node main = null!, confirm = null!, info = null!;

    /// <summary>The corner on screen, if any.</summary>
    public static ParentsCorner? Showing => slot.Value is { IsDestroyed: false, HasNode: true } c && !c.Node.IsDying && c.Node.ActiveSelf ? c : null;

    /// <summary>The small button; not a child's size, not animated.</summary>
    public static Node BuildButton(Node parent)
    {
        var size = Runtime.CanvasSize;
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
        if (c == null || c.IsDestroyed || !c.HasNode || c.Node.IsDying) c = slot.Set(Build())!;
        c.Node.SetActive(true);
        c.Page(c.main);
        c.Refresh();
        return c;
    }

    public void Close() { if (HasNode) Node.Destroy(); }

    void Page(Node page)
    {
        foreach (var p in new[] { main, confirm, info }) p.SetActive(p == page);
    }

    void Refresh()
    {
        music.Text = Percent(ParentSettings.MusicVolume);
        sound.Text = Percent(ParentSettings.SoundVolume);
        ads.Text = ParentSettings.AdsOn ? "On" : ParentSettings.AdsOffByOption ? "Off (--no-ads)" : "Off";
        kiosk.Text = KioskMode.OnStored ? "On" : KioskMode.OnByOption ? "On (--kiosk)" : "Off";
        gentle.Text = ParentSettings.GentleRace ? "On" : "Off";
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    static ParentsCorner Build()
    {
        var size = Runtime.CanvasSize;
        var root = new Node(ViewName) { Size = size };
        root.MarkPersistent();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new Image { Color = new Color(0.10f, 0.12f, 0.22f, 0.9f) });
        var c = root.AddComponent<ParentsCorner>();
        var card = new Node("parentsCard", root) { Size = new Vector2(1400, 940) };
        card.AddComponent(new Image { Color = new Color(0.98f, 0.95f, 0.86f, 1f) });
        // the heading in the letters the child is taught; the rest is running text in the system font
        StrokeLetters.Create(card, "Parents' corner", 64, new Color(0.45f, 0.35f, 0.75f, 1f), "parentsTitle").Position = new Vector2(0, 400);
        var close = new Node("parentsClose", card) { Size = new Vector2(100, 100), Position = new Vector2(630, 400) };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        close.AddComponent<Button>().Clicked += c.Close;

        c.main = new Node("parentsMain", card) { Size = card.Size };
        const float row = 115;
        float y = 260;
        Text(c.main, "parentsMusicLine", "Music", new Vector2(-380, y), 46, new Vector2(560, 80), TextAlign.Left);
        Key(c.main, "parentsMusicDown", "-", new Vector2(150, y), () => { ParentSettings.MusicVolume -= 0.1f; c.Refresh(); });
        c.music = Text(c.main, "parentsMusicValue", "", new Vector2(330, y), 46, new Vector2(200, 80));
        Key(c.main, "parentsMusicUp", "+", new Vector2(510, y), () => { ParentSettings.MusicVolume += 0.1f; c.Refresh(); });
        y -= row;
        Text(c.main, "parentsSoundLine", "Sounds and voices", new Vector2(-380, y), 46, new Vector2(560, 80), TextAlign.Left);
        Key(c.main, "parentsSoundDown", "-", new Vector2(150, y), () => { ParentSettings.SoundVolume -= 0.1f; c.Refresh(); });
        c.sound = Text(c.main, "parentsSoundValue", "", new Vector2(330, y), 46, new Vector2(200, 80));
        Key(c.main, "parentsSoundUp", "+", new Vector2(510, y), () => { ParentSettings.SoundVolume += 0.1f; c.Refresh(); });
        y -= row;
        Text(c.main, "parentsAdsLine", "House ads and our other apps", new Vector2(-380, y), 46, new Vector2(560, 80), TextAlign.Left);
        var toggle = Key(c.main, "parentsAdsToggle", "", new Vector2(330, y), () => { ParentSettings.AdsOn = !ParentSettings.AdsOnStored; c.Refresh(); }, new Vector2(380, 100));
        c.ads = toggle.Node.Find("parentsAdsToggleText")!.GetComponent<Label>()!;
        y -= row;
        Text(c.main, "parentsKioskLine", "Child alone: full screen, closing asks", new Vector2(-380, y), 46, new Vector2(560, 80), TextAlign.Left);
        var kiosk = Key(c.main, "parentsKioskToggle", "", new Vector2(330, y), () => { KioskMode.Set(!KioskMode.OnStored); c.Refresh(); }, new Vector2(380, 100));
        c.kiosk = kiosk.Node.Find("parentsKioskToggleText")!.GetComponent<Label>()!;
        y -= row;
        Text(c.main, "parentsGentleLine", "Gentle race: the friends run slowly", new Vector2(-380, y), 46, new Vector2(560, 80), TextAlign.Left);
        var gentle = Key(c.main, "parentsGentleToggle", "", new Vector2(330, y), () => { ParentSettings.GentleRace = !ParentSettings.GentleRace; c.Refresh(); }, new Vector2(380, 100));
        c.gentle = gentle.Node.Find("parentsGentleToggleText")!.GetComponent<Label>()!;
        y -= 135;
        Key(c.main, "parentsReset", "Start the progress afresh", new Vector2(-300, y), () => c.Page(c.confirm), new Vector2(620, 110));
        Key(c.main, "parentsInfo", "What the game keeps", new Vector2(360, y), () => c.Page(c.info), new Vector2(560, 110));
        c.status = Text(c.main, "parentsStatus", "", new Vector2(0, y - 85), 28, new Vector2(1340, 60));

        c.confirm = new Node("parentsConfirm", card) { Size = card.Size };
        Text(c.confirm, "parentsConfirmLine", "Start the child's progress afresh? The old save is kept aside.", new Vector2(0, 150), 44, new Vector2(1300, 100));
        Key(c.confirm, "parentsResetYes", "Yes, start afresh", new Vector2(-300, -60), () =>
        {
            c.status.Text = ParentSettings.ResetProgress(out var backup)
                ? "The progress starts afresh." + (backup == null ? "" : " The old save is kept as " + backup + ".")
                : "The old save could not be kept aside, so nothing was changed.";
            c.Page(c.main);
        }, new Vector2(520, 110));
        Key(c.confirm, "parentsResetNo", "No", new Vector2(300, -60), () => c.Page(c.main), new Vector2(360, 110));

        c.info = new Node("parentsInfoPage", card) { Size = card.Size };
        var lines = ParentSettings.WhatTheGameKeeps();
        for (int i = 0; i < lines.Count; i++)
            Text(c.info, "parentsInfoLine" + i, lines[i], new Vector2(0, 330 - i * 46), 26, new Vector2(1340, 44), TextAlign.Left);
        Key(c.info, "parentsInfoBack", "Back", new Vector2(0, -390), () => c.Page(c.main), new Vector2(300, 100));
        return c;
    }

    static Label Text(Node parent, string name, string text, Vector2 at, float size, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var n = new Node(name, parent) { Size = box, Position = at };
        return n.AddComponent(new Label(text) { FontSize = size, Color = Ink, Align = align });
    }

    static Button Key(Node parent, string name, string text, Vector2 at, Action onClick, Vector2? box = null)
    {
        var n = new Node(name, parent) { Size = box ?? new Vector2(110, 100), Position = at };
        n.AddComponent(new Image { Color = KeyColor });
        var t = new Node(name + "Text", n) { Size = n.Size };
        t.AddComponent(new Label(text) { FontSize = 44, Color = Ink });
        var b = n.AddComponent<Button>();
        b.Clicked += onClick;
        return b;
    }
}
