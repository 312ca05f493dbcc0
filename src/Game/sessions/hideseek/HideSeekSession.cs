using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Hide and seek: the five children jump from their places to hiding spots drawn at random (no two alike in one
/// turn), the child finds them by tapping, and each found child jumps back and cheers. Five seconds after the
/// fifth find they hide again, for as long as the state lasts: the child moves on with next.
/// </summary>
[SessionOf(StateGame.HideAndSeek)]
public sealed class HideSeekSession : Component, ISessionEnding
{
    /// <summary>Its section of the voice lines in the audio content (named before the room was).</summary>
    public const string ClipSection = "Session5";
    public const float FirstTurn = 1.5f, NextTurn = 5;

    public List<Node?> posStartChar = new();
    public List<Node?> posHides = new();
    public List<HidingKid?> hidingKids = new();
    [VoiceLine] public AudioSource? findSound;
    /// <summary>The puff of a child disappearing, once for the whole turn.</summary>
    [VoiceLine] public AudioSource? hide;
    public int countSeek;
    public Tween tweenDelay;
    /// <summary>Turns started so far (for the log and tests).</summary>
    public int turns;

    protected override void OnStart()
    {
        this.RegisterListener<EventKey.OnSeekCharacter>(OnSeekCharacter, false);
        tweenDelay.Kill();
        tweenDelay = After(FirstTurn, OnInitHideAndSeek);
    }

    /// <summary>A turn: every child hides at a spot of its own.</summary>
    public void OnInitHideAndSeek()
    {
        countSeek = 0;
        turns++;
        var spots = new List<Node>();
        foreach (var p in posHides) if (p != null && !p.IsDying) spots.Add(p);
        if (spots.Count < hidingKids.Count) Log.Warning($"HideSeekSession: {spots.Count} hiding spots for {hidingKids.Count} children; some share");
        var bag = new RandomNoRepeat<Node>(spots);
        for (int i = 0; i < hidingKids.Count; i++)
        {
            var kid = hidingKids[i];
            var start = i < posStartChar.Count ? posStartChar[i] : null;
            if (kid == null || start == null || !bag.TryRandom(out var spot)) continue;
            kid.InitHideAndSeek(spot, start);
        }
        SceneKit.Say(findSound);
        SceneKit.Say(hide);
    }

    void OnSeekCharacter()
    {
        countSeek += 1;
        if (countSeek != hidingKids.Count) return;
        tweenDelay.Kill();
        tweenDelay = After(NextTurn, OnInitHideAndSeek);
    }

    protected override void OnDestroy() => tweenDelay.Kill();

    /// <summary>Hide and seek has no ending of its own; a child plays it by tapping whoever is hidden.</summary>
    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        foreach (var k in hidingKids)
            if (k is { IsHidden: true, btnSeek: not null }) return ChildMove.Tap(k.btnSeek.Node);
        return ChildMove.Wait;
    }

    public static void Register(ResourceRegistry resources) => SessionCatalog.Register(resources, StateGame.HideAndSeek);
}

/// <summary>One hiding child: it jumps to its spot and goes behind it; a tap finds it, and it jumps back and cheers.</summary>
public sealed class HidingKid : Component
{
    public ParticleEmitter? effectSeek;
    public CharacterAnimation? charAnim;
    public ButtonBase? btnSeek;
    public Node? posHide, posStart;
    /// <summary>Says "found you" (a clip of <see cref="foundYou"/>) when the child is found.</summary>
    public AudioSource? voice;
    public List<AudioClip?> foundYou = new();

    /// <summary>How long a jump to or from a spot lasts.</summary>
    public const float JumpSeconds = 0.3f;
    bool bound;
    /// <summary>Behind its spot, waiting to be found (its tap is bound).</summary>
    public bool IsHidden => bound;

    public void InitHideAndSeek(Node hide, Node start)
    {
        posHide = hide;
        posStart = start;
        Unbind();
        effectSeek?.Burst(16);
        if (charAnim?.SkeletonAnim is { } p) p.ReceivesTaps = true;
        if (charAnim == null) return;
        // a spot farther away is smaller: the child shrinks to its size on the way
        if (Node.Parent is { } from)
            Node.ScaleTo(MathF.Abs(hide.LossyScale.Y) / MathF.Max(0.01f, MathF.Abs(from.LossyScale.Y)), JumpSeconds);
        charAnim.JumpToPos(hide.WorldPosition, () =>
        {
            if (hide.IsDying) return;
            Node.SetParent(hide, keepWorldPosition: false);
            Node.Position = Vector2.Zero;
            Node.Rotation = 0;
            Node.TurnY = 0;
            Node.Scale = Vector2.One;
            // behind the thing it hides behind
            Node.SiblingIndex = 0;
            Bind();
            if (btnSeek != null) btnSeek.Node.TurnY = Node.Mirrored ? 180 : 0;
        });
    }

    void Bind()
    {
        if (btnSeek == null || bound) return;
        bound = true;
        btnSeek.onClick.AddListener(OnSeek);
    }

    void Unbind()
    {
        if (!bound) return;
        bound = false;
        btnSeek?.onClick.RemoveListener(OnSeek);
    }

    public void OnSeek()
    {
        if (!bound) return;
        Unbind();
        if (charAnim?.SkeletonAnim is { } p) p.ReceivesTaps = false;
        charAnim?.PlayOverSound();
        if (voice is { HasNode: true } && foundYou.Count > 0 && foundYou[Rt.Random.Range(0, foundYou.Count)] is { } clip)
        {
            voice.Clip = clip;
            voice.Play();
        }
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Aim.Centre(Node), 0)));
        EventDispatcher.Instance.Dispatch(new EventKey.OnSeekCharacter());
        if (posStart == null || posStart.IsDying || charAnim == null) return;
        var c = charAnim;
        Node.SetParent(posStart, keepWorldPosition: true);
        Node.UniformScale = MathF.Abs(Node.Scale.Y);
        Node.Rotation = 0;
        Node.TurnY = 0;
        Node.ScaleTo(1, JumpSeconds);
        c.JumpToPos(posStart.WorldPosition, () =>
        {
            c.PlaySpecial(false);
            After(c.GetTimeAnimation(CharacterAnimation.AnimState.Special) + 0.2f, () =>
            {
                c.PlayHappy(false);
                After(c.GetTimeAnimation(CharacterAnimation.AnimState.Happy) + 0.2f, () => c.PlayIdle(false));
            });
        });
    }

    protected override void OnDestroy() => Unbind();
}
