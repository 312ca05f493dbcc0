using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// A corner of the classroom whose activity is not in yet: Bofli waits by it, a toy of the corner bobs over it
/// with a twinkle (no word: a child cannot read one, and a stand-in never shows a programmer's). Tapping Bofli
/// makes him cheer.
/// </summary>
public sealed class ClassroomCorner : Component
{
    public enum Kind { Puzzle, Tracing }

    public StateGame state;

    public CharacterAnimation? bofli;
    public ButtonBase? bofliButton;
    public Node? icon;
    public ParticleEmitter? twinkle;
    Vector2 iconRest;
    Tween cheer;

    public static Node Build(Node parent, string name, Kind kind)
    {
        var box = new Node(name, parent) { Size = Runtime.CanvasSize };
        // the puzzle corner (foam mat, puzzle shelf) is on the left of the room, the easel on the right
        bool puzzle = kind == Kind.Puzzle;
        var bofliAt = puzzle ? new Vector2(-300, -430) : new Vector2(330, -440);
        var iconAt = puzzle ? new Vector2(-660, -220) : new Vector2(680, -165);

        var corner = new ClassroomCorner { state = puzzle ? StateGame.PlayPuzzle : StateGame.PlayTracing };

        var tap = new Node("BofliCorner", box) { Position = bofliAt + new Vector2(0, 160), Size = new Vector2(320, 320) };
        tap.AddComponent(new Image { Color = Color.White.WithAlpha(0) });
        corner.bofliButton = tap.AddComponent<ButtonBase>();
        corner.bofliButton.isClickScale = false;
        var b = CharacterFactory.Create(box, CharacterFactory.Bofli, name: "Bofli");
        b.Node.Position = bofliAt;
        b.Node.TurnY = puzzle ? 0 : 180; // looking at the corner
        corner.bofli = b;

        var iconNode = new Node("CornerIcon", box) { Position = iconAt, Size = new Vector2(200, 200) };
        var sprite = puzzle ? ClassroomContent.Toy(19) : ClassroomContent.Toy(20);
        iconNode.AddComponent(new Image(sprite) { ReceivesTaps = false });
        if (!puzzle) iconNode.Scale = new Vector2(0.8f);
        corner.icon = iconNode;

        var fx = new Node("Twinkle", iconNode).AddComponent<ParticleEmitter>();
        fx.Sprite = GameContent.Svg("ui/sparkle.svg", 64, 64);
        fx.Looping = true;
        fx.Rate = 3;
        fx.Lifetime = new FloatRange(0.8f, 1.2f);
        fx.Speed = new FloatRange(10, 40);
        fx.SpawnRadius = 120;
        fx.Size = new FloatRange(30, 56);
        fx.SizeOverLifetime = Curve.Floats((0, 0), (0.4f, 1), (1, 0));
        fx.UseUnscaledTime = true;
        fx.PlayOnEnable = true;
        corner.twinkle = fx;

        box.AddComponent(corner);
        return box;
    }

    protected override void OnCreate()
    {
        if (icon != null) iconRest = icon.Position;
        bofliButton?.onClick.AddListener(Cheer);
    }

    protected override void OnEnable()
    {
        Log.Info("Stand-in: " + state);
        bofli?.PlayIdle();
        if (icon == null) return;
        icon.KillTweens();
        icon.Position = iconRest;
        icon.MoveLocalY(iconRest.Y + 24, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    void Cheer()
    {
        if (bofli == null) return;
        cheer.Kill();
        var b = bofli;
        b.PlayHappy();
        GameSound.Play(SFXType.BofliHowl);
        cheer = After(b.GetTimeAnimation(CharacterAnimation.AnimState.Happy), () => b.PlayIdle());
    }

    protected override void OnDisable() => icon?.KillTweens();
}
