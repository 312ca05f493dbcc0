using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds the race's scene tree: the track strip that scrolls behind (two screens of track and the start line),
/// the finish band, five lanes of runners on sliders (four friends behind, Bofli in front with his tap ring and
/// hand), the tap area, the countdown digit, the start flag, the confetti, the voice lines, and the input blocker
/// over everything.
/// </summary>
public static class RaceTemplate
{
    public const string Name = "Session6";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    /// <summary>Where every runner starts and ends, in design units.</summary>
    public const float StartX = -640, FinishX = 700;
    /// <summary>The track's lanes, back to front: the feet's height and the runner's scale there.</summary>
    public static readonly (float Y, float Scale)[] Lanes = { (20, 0.5f), (-65, 0.56f), (-167, 0.63f), (-287, 0.71f), (-425, 0.85f) };
    public static readonly (string Skin, bool IsBoy)[] Friends = { ("kid5", false), ("kid2", true), ("kid3", false), ("kid4", true) };

    /// <summary>The strip behind: two screens of track; it scrolls one screen over the race.</summary>
    public const float StripWidth = 3840, ScrollWidth = 1920;
    public const float StartLineOnStrip = 360;
    public static readonly Vector2 DigitSize = new(360, 440), DigitAt = new(0, 150);
    /// <summary>The countdown's digits are written with the tracing strokes, this tall, in the colours of a light going green.</summary>
    public const float DigitHeight = 300;
    public static readonly Color[] DigitColours = { Color.Hex("#6cc24a"), Color.Hex("#ffd23f"), Color.Hex("#ff5a5f") };

    static Slider RunnerSlider(string name, Node parent, float laneY, out Node handle)
    {
        var n = new Node(name, parent) { Position = new Vector2((StartX + FinishX) / 2, laneY), Size = new Vector2(FinishX - StartX, 20) };
        handle = new Node("Handle", n);
        var s = n.AddComponent<Slider>();
        s.Interactable = false;
        s.HandleNode = handle;
        s.SetValueWithoutNotify(0);
        return s;
    }

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };

        // ---- the moving track: value 1 shows its first screen, 0 its last ----
        var back = new Node("sliderBack", root) { Position = new Vector2(-Canvas.X / 2 - ScrollWidth / 2, 0), Size = new Vector2(ScrollWidth, Canvas.Y) };
        var strip = new Node("Track", back) { Size = new Vector2(StripWidth, Canvas.Y), Pivot = new Vector2(0, 0.5f) };
        SceneKit.Picture(strip, "TrackPicture", "places/race_strip.svg", new Vector2(StripWidth / 2, 0), new Vector2(StripWidth, Canvas.Y), taps: false);
        SceneKit.Picture(strip, "StartLine", "props/race/start_line.svg", new Vector2(StartLineOnStrip, 0), new Vector2(120, Canvas.Y), taps: false);
        var sliderBack = back.AddComponent<Slider>();
        sliderBack.Interactable = false;
        sliderBack.HandleNode = strip;
        sliderBack.SetValueWithoutNotify(1);

        SceneKit.Picture(root, "FinishLine", "places/race_finish.svg", new Vector2(FinishX + 40, 0), new Vector2(240, Canvas.Y), taps: false);

        // ---- the friends, back lanes first ----
        var lanes = new Node("Lanes", root);
        var friends = new List<FriendRunner?>();
        for (int i = 0; i < Friends.Length; i++)
        {
            var (y, scale) = Lanes[i];
            var slider = RunnerSlider("slideRun" + i, lanes, y, out var handle);
            var (skin, isBoy) = Friends[i];
            var kid = CharacterFactory.Create(handle, CharacterFactory.Kid, skin, isBoy, name: "Friend" + i);
            kid.Node.UniformScale = scale;
            kid.Node.TurnY = 180;
            kid.PlayIdle();
            var runner = slider.Node.AddComponent(new FriendRunner { slideRun = slider, charAnim = kid });
            friends.Add(runner);
        }

        // ---- Bofli in the front lane ----
        var (by, bscale) = Lanes[^1];
        var mainSlider = RunnerSlider("sliderMainChar", lanes, by, out var bHandle);
        var bofli = CharacterFactory.Create(bHandle, CharacterFactory.Bofli, name: "Bofli");
        bofli.Node.UniformScale = bscale;
        bofli.Node.TurnY = 180;
        bofli.PlayIdle();
        var hint = BuildHint(bHandle);
        var main = mainSlider.Node.AddComponent(new BofliRunner
        {
            sliderMainChar = mainSlider, charAnim = bofli, handTutRun = hint, tapSound = SceneKit.Voice(mainSlider.Node, RaceSession.ClipSection, "tap"),
        });

        // ---- the tap area: anywhere on the track ----
        var tap = SceneKit.TapArea(root, "tapArea", Vector2.Zero, Canvas).Node;
        tap.AddComponent(new RaceTapArea { mainChar = main });

        // ---- countdown, start flag, confetti ----
        var digitNode = SceneKit.Picture(root, "textCountTime", "props/race/count_disc.svg", DigitAt, DigitSize, taps: false).Node;
        var digitImage = SceneKit.Picture(digitNode, "Digit", (Sprite?)null, new Vector2(0, 6), DigitSize, taps: false);
        var digits = digitNode.AddComponent(new CountdownDigits { image = digitImage });
        for (int n = 1; n <= 3; n++) digits.digits[n - 1] = StrokeLetters.Picture(n.ToString(System.Globalization.CultureInfo.InvariantCulture), DigitHeight, DigitColours[n - 1]);
        var flag = SceneKit.Picture(root, "goFlag", "props/race/go_flag.svg", DigitAt, DigitSize, taps: false).Node;
        flag.SetActive(false);
        var confetti = Confetti(root);

        // ---- the blocker over it all, shown during the countdown and after the finish ----
        var lockAction = SceneKit.TapArea(root, "lockAction", Vector2.Zero, Canvas).Node;

        var session = new RaceSession
        {
            sliderBack = sliderBack,
            friends = friends,
            mainChar = main,
            lockAction = lockAction,
            textCountTime = digits,
            confetti = confetti,
            goFlag = flag,
            tapArea = tap,
        };
        SceneKit.Voices(root, RaceSession.ClipSection, session);
        root.AddComponent(session);
        return root;
    }

    /// <summary>The invitation to tap: a ring pulsing round Bofli and the hand tapping on him.</summary>
    static Node BuildHint(Node bofliHandle)
    {
        var hint = new Node("handTutRun", bofliHandle);
        var ring = SceneKit.Picture(hint, "TapRing", "props/race/tap_ring.svg", new Vector2(0, 140), new Vector2(300, 300), taps: false).Node;
        ring.ScaleTo(1.12f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var hand = new Node("Hand", hint) { Position = new Vector2(-30, 170), Size = Hand.SpriteSize, Pivot = Hand.FingertipPivot };
        hand.AddComponent(new Image(GameContent.Svg(Hand.SpritePath, Hand.SpriteSize.X, Hand.SpriteSize.Y))).ReceivesTaps = false;
        hand.MoveLocalY(120, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return hint;
    }

    /// <summary>Confetti thrown up from both sides of the finish and raining down.</summary>
    static ParticleGroup Confetti(Node root) =>
        Presentation.Confetti.Create(new Node("confetti", root), Presentation.Confetti.FinishStyle,
            (new Vector2(-760, -560), 65), (new Vector2(760, -560), 115), (new Vector2(0, -560), 90));

}
