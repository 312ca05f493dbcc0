using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The pointing hand of a session's first-time hints: glides from where it starts to its target and back,
/// for ever, at 270 units per second. Shown and hidden by its session.
/// </summary>
public sealed class Hand : Component
{
    /// <summary>Glide speed in units per second.</summary>
    public const float Speed = 270;
    /// <summary>The picture and its fingertip: (70, 6) from the top left of a 200 x 230 drawing.</summary>
    public const string SpritePath = "ui/hint_hand.svg";
    public static readonly Vector2 SpriteSize = new(200, 230);
    public static readonly Vector2 FingertipPivot = new(0.35f, 1 - 6f / 230f);

    public Node? posTarget;
    /// <summary>Where the hand was when it came to life (canvas position).</summary>
    public Vector2 startPos;
    public Tween tween;
    bool startKnown;

    /// <summary>A hand node with the hint picture, pivoted on the fingertip so that its position is where it points.</summary>
    public static Hand Create(Node? parent, string name = "Hand", Node? target = null)
    {
        var node = new Node(name, parent) { Size = SpriteSize, Pivot = FingertipPivot };
        node.AddComponent<Image>().Sprite = GameContent.Svg(SpritePath, SpriteSize.X, SpriteSize.Y);
        node.GetComponent<Image>()!.ReceivesTaps = false;
        var hand = node.AddComponent<Hand>();
        hand.posTarget = target;
        return hand;
    }

    // the template places the hand after adding the component: read the start on the first frame,
    // unless a session asked for the hand before that
    protected override void OnStart()
    {
        RememberStart();
        if (posTarget != null) AnimHand();
    }

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPos = Node.WorldPosition;
    }

    /// <summary>Points at <paramref name="target"/> from the start node's position, or from where the hand came to life.</summary>
    public void InitHandTut(Node? target, Node? start = null)
    {
        RememberStart();
        tween.Kill();
        Node.WorldPosition = start != null ? start.WorldPosition : startPos;
        posTarget = target;
        AnimHand();
    }

    public void AnimHand()
    {
        tween.Kill();
        if (posTarget == null || posTarget.IsDestroyed) return;
        var to = posTarget.WorldPosition;
        float seconds = Vector2.Distance(Node.WorldPosition, to) / Speed;
        tween = Node.MoveTo(to, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => tween.Kill();
}
