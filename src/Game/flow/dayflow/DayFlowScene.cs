using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The game's two scenes: the first one (start-up and the ads bootstrap) and the game scene, which holds the
/// persistent managers it needs, the analytics manager and the day-flow panel with all its pieces.
/// </summary>
public static class DayFlowScene
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 StepButtonSize = new(160, 160);
    public static readonly Vector2 TapAreaSize = new(240, 240);
    public static readonly Vector2 ArrowSize = new(150, 190);
    public static readonly Vector2 PopupSize = new(900, 640);
    public static readonly Vector2 ReplaySize = new(220, 220);
    public static readonly Vector2 BadgeSize = new(100, 100);

    /// <summary>The next button's spot at the right edge, and below the screen where it waits.</summary>
    public static readonly Vector2 NextIn = new(830, -410), NextOut = new(830, -640);
    public static readonly Vector2 PrevAt = new(-830, -410);
    /// <summary>
    /// The hidden area that brings the next button back when it is away: the top right corner, the one spot on the
    /// right where no room has anything to tap (the rooms' pieces reach the bottom corner, their close buttons the top).
    /// </summary>
    public static readonly Vector2 BringBackAt = new(890, 500), BringBackSize = new(140, 80);
    public static readonly Vector2 LeftArrowAt = new(-840, 0), RightArrowAt = new(840, 0);

    /// <summary>Registers "First" and "Game"; the day starts at <paramref name="startState"/>.</summary>
    public static void Register(SceneManager scenes, StateGame startState = StateGame.Coming)
        => GameScenes.Register(scenes, _ => BuildGame(startState), _ => new Node(nameof(Bootstrap)).AddComponent<Bootstrap>());

    /// <summary>The game scene's contents.</summary>
    public static IngamePanel BuildGame(StateGame startState)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("the game scene needs a running engine");
        FrameworkAssets.Register(rt.Resources);
        ServiceAssets.RegisterDefaults(rt.Resources);
        SessionCatalog.RegisterAll(rt.Resources);

        // persistent managers, made here under their own names rather than as empty stand-ins on first use
        if (!ResourcesData.HasInstance) new Node(nameof(ResourcesData)).AddComponent<ResourcesData>();
        Effects.EnsureInstalled();
        if (!SoundManager.HasInstance) new Node(nameof(SoundManager)).AddComponent<SoundManager>();
        TweenHelpers.Instance?.Preload();

        new Node("FirebaseManager").AddComponent<GameServices>();
        var panel = BuildPanel(null, startState);
        OfflinePopUp.Build(null, onlyAfterOnline: true);
        return panel;
    }

    static Template? Load(string path)
    {
        var t = LoadSource.LoadPrefab(path);
        if (t == null) Log.Error($"IngamePanel: cannot load resources path: {path}");
        return t;
    }

    static Sprite Svg(string file, Vector2 size) => SceneKit.Art("ui/" + file, size);

    static Node Picture(string name, Node parent, string file, Vector2 position, Vector2 size, float scale = 1)
    {
        var n = SceneKit.Picture(parent, name, "ui/" + file, position, size).Node;
        n.Scale = new Vector2(scale);
        return n;
    }

    static ButtonBase Button(string name, Node parent, string file, Vector2 position, Vector2 size, float scale = 1)
        => SceneKit.Button(parent, name, "ui/" + file, position, size, scale);

    /// <summary>The panel and every piece it is given. Sessions it makes go in front of these children, drawn below them.</summary>
    public static IngamePanel BuildPanel(Node? parent, StateGame startState)
    {
        var root = new Node(nameof(IngamePanel), parent) { Size = Canvas };

        var tap = Button("_showButton", root, "tap_area.svg", BringBackAt, BringBackSize);
        tap.playSoundClick = false;
        tap.isClickScale = false;
        // nothing to see: it takes taps over its whole rectangle and draws nothing
        if (tap.GetComponent<Image>() is { } tapImage) { tapImage.Sprite = null; tapImage.Color = Color.White.WithAlpha(0); }
        var pointIn = new Node("_btnPointIn", root) { Position = NextIn };
        var pointOut = new Node("_btnPointOut", root) { Position = NextOut };

        var prev = Button("buttonPrevStep", root, "prev_button_back.svg", PrevAt, StepButtonSize, IngamePanel.ButtonScale);
        var next = Button("buttonNextStep", root, "next_button.svg", NextIn, StepButtonSize, IngamePanel.ButtonScale);

        var left = Button("buttonLeftLobby", root, "lobby_arrow_left.svg", LeftArrowAt, ArrowSize);
        var right = Button("buttonRightLobby", root, "lobby_arrow_right.svg", RightArrowAt, ArrowSize);
        left.Node.SetActive(false);
        right.Node.SetActive(false);

        // the strip of our other apps; the panel shows and hides it
        var crossPromo = CrossPromo.Build(root);
        ParentsCorner.BuildButton(root);
        crossPromo.SetActive(false);

        var (popup, replay, badge, nextLose, prevLose) = LosePopup(root);

        var fadeNode = new Node("blackFade", root) { Size = Canvas };
        var fade = fadeNode.AddComponent(new Image(Svg("black_fade.svg", Canvas)));
        // hidden until the first change; opaque, so the day starts from black
        fadeNode.SetActive(false);

        var panel = new IngamePanel
        {
            buttonNextStep = next,
            buttonPrevStep = prev,
            _showButton = tap,
            _btnPointIn = pointIn,
            _btnPointOut = pointOut,
            buttonRightLobby = right,
            buttonLeftLobby = left,
            stateGame = startState,
            crossPromo = crossPromo,
            blackFade = fade,
            losePopup = popup,
            buttonReplay = replay,
            buttonNextStepLose = nextLose,
            buttonPrevStepLose = prevLose,
            iconAdsReplay = badge,
            iconBack = Svg("prev_button_back.svg", StepButtonSize),
            iconHome = Svg("prev_button_home.svg", StepButtonSize),
        };
        foreach (var row in SessionCatalog.Sessions) panel.templates[row.Path] = Load(row.Path);
        root.AddComponent(panel);
        root.AddComponent<DayTimeLimit>();
        // the hint of every room, from what the room says the child does next
        root.AddComponent(new IdleHint { panel = panel });
        return panel;
    }

    /// <summary>The race's lose popup: a veil that keeps taps from the race, the panel, a sad Bofli, and replay, next and previous in its lower third.</summary>
    static (Node popup, ButtonBase replay, Node badge, ButtonBase next, ButtonBase prev) LosePopup(Node root)
    {
        var popup = new Node("losePopup", root) { Size = Canvas };
        var veil = new Node("Veil", popup) { Size = Canvas };
        veil.AddComponent(new Image { Color = new Color(0.23f, 0.14f, 0.25f, 0.55f) });
        var window = Picture("Window", popup, "lose_popup.svg", Vector2.Zero, PopupSize);
        var bofli = CharacterFactory.Create(window, CharacterFactory.Bofli, name: "BofliSad");
        bofli.Node.Position = new Vector2(0, -50);
        bofli.Node.Scale = new Vector2(0.8f);
        bofli.PlaySad();
        var replay = Button("buttonReplay", window, "replay_button.svg", new Vector2(0, -180), ReplaySize);
        var badge = Picture("iconAdsReplay", replay.Node, "video_badge.svg", new Vector2(80, 80), BadgeSize);
        badge.GetComponent<Image>()!.ReceivesTaps = false;
        badge.SetActive(false);
        var next = Button("buttonNextStepLose", window, "next_button.svg", new Vector2(290, -190), StepButtonSize, IngamePanel.ButtonScale);
        var prev = Button("buttonPrevStepLose", window, "prev_button_back.svg", new Vector2(-290, -190), StepButtonSize, IngamePanel.ButtonScale);
        popup.SetActive(false);
        return (popup, replay, badge, next, prev);
    }
}
