using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Drives one character's puppet: named animations by kind (a kind already on is not restarted),
/// movements across the screen by tween (one at a time), and the character's voice.
/// Positions are canvas (world) positions. Callers decide everything; it never acts on its own.
/// </summary>
public sealed class CharacterAnimation : Component
{
    public enum AnimState { None = 0, Idle = 1, Run = 2, Jump = 3, Happy = 4, Sad = 5, Special = 6, IdleSleep = 7, IdleNoShadow = 8, Eat = 9 }

    /// <summary>Run speed in units per second.</summary>
    public const float RunSpeed = 450;
    /// <summary>Walking speed along a path of waypoints.</summary>
    public const float PathSpeed = 300;
    /// <summary>How far left of a chair a character stops before hopping onto it.</summary>
    public const float ChairStopOffset = 150;
    const float HopHeight = 1, HopTime = 0.3f;
    const int Hops = 10;

    public Puppet? skeletonAnim;
    public Puppet? SkeletonAnim => skeletonAnim;

    public string idleAnim = "", idleBaloAnim = "", runAnim = "", runBaloAnim = "", jumpAnim = "",
        happyAnim = "", happyBaloAnim = "", sadAnim = "", specialAnim = "", specialBaloAnim = "",
        idle2Anim = "", idleSleepAnim = "", eatAnim = "";
    public bool isBofli, isBoy;

    public AnimState animState = AnimState.None;
    /// <summary>The movement now running, if any.</summary>
    public Tween tween;

    protected override void OnCreate() => skeletonAnim ??= Node.GetComponent<Puppet>();

    // ---------------- animations ----------------

    bool Enter(AnimState kind)
    {
        if (animState == kind) return false;
        animState = kind;
        return true;
    }

    void Play(string name, bool loop) => AnimationHelper.PlayAnimation(skeletonAnim, name, loop, 0);

    public void PlayIdle(bool haveBalo = false) { if (Enter(AnimState.Idle)) Play(haveBalo ? idleBaloAnim : idleAnim, true); }
    public void StopMove(bool haveBalo = false) => PlayIdle(haveBalo);
    public void PlayMove(bool haveBalo = false) { if (Enter(AnimState.Run)) Play(haveBalo ? runBaloAnim : runAnim, true); }
    public void PlayJump() { if (Enter(AnimState.Jump)) Play(jumpAnim, false); }
    public void PlayHappy(bool haveBalo = false) { if (Enter(AnimState.Happy)) Play(haveBalo ? happyBaloAnim : happyAnim, false); }
    public void PlaySad() { if (Enter(AnimState.Sad)) Play(sadAnim, false); }
    public void PlayIdleSleep() { if (Enter(AnimState.IdleSleep)) Play(idleSleepAnim, true); }
    public void PlayIdleNoShadow() { if (Enter(AnimState.IdleNoShadow)) Play(idle2Anim, true); }

    public void PlaySpecial(bool haveBalo = false)
    {
        if (!Enter(AnimState.Special)) return;
        Play(haveBalo ? specialBaloAnim : specialAnim, false);
        PlayOverSound();
    }

    /// <summary>Eats, then laughs, then stands idle. The two later steps run on real time and die with the character.</summary>
    public void PlayEat()
    {
        if (!Enter(AnimState.Eat)) return;
        GameSound.Play(SFXType.Eating);
        Play(eatAnim, false);
        var tweens = Rt.Tweens;
        tweens.DelayedCall(GetTimeAnimation(AnimState.Eat) + 0.1f, () =>
        {
            PlayHappy(false);
            GameSound.Play(SFXType.Laugh);
            tweens.DelayedCall(GetTimeAnimation(AnimState.Happy) + 0.1f, () => PlayIdle(false), unscaled: true, owner: Node);
        }, unscaled: true, owner: Node);
    }

    /// <summary>The character's voice: Bofli howls, the children say something.</summary>
    public void PlayOverSound()
        => GameSound.Play(isBofli ? SFXType.BofliHowl : isBoy ? SFXType.VoiceOver_boy : SFXType.VoiceOver_girl);

    /// <summary>Seconds of the sad, special (without bag) or eat animation; the happy one for any other kind.</summary>
    public float GetTimeAnimation(AnimState state)
    {
        var name = state switch
        {
            AnimState.Sad => sadAnim,
            AnimState.Special => specialAnim,
            AnimState.Eat => eatAnim,
            _ => happyAnim,
        };
        if (skeletonAnim == null || string.IsNullOrEmpty(name)) return 0;
        return skeletonAnim.GetDuration(name);
    }

    // ---------------- movements ----------------

    /// <summary>Looks the way it is about to go: right turns it (0, 180, 0), left or straight up (0, 0, 0).</summary>
    void Face(Vector2 target)
    {
        Node.TurnY = target.X > Node.WorldPosition.X ? 180 : 0;
        Node.Rotation = 0;
    }

    void SetLocalRotation(Vector3 euler)
    {
        Node.TurnY = euler.Y;
        Node.Rotation = euler.Z;
    }

    Tween Replace(Tween next)
    {
        tween.Kill();
        tween = next;
        return next;
    }

    static void Call(Action? callback, string what)
    {
        if (callback != null) Guard.Run(callback, what);
    }

    /// <summary>
    /// Runs to the point, by default at the run speed, otherwise in <paramref name="duration"/> seconds; on arrival
    /// takes the rotation <paramref name="rotateOnComplete"/> (degrees about x, y, z), stands idle and calls back.
    /// </summary>
    public void RunToPos(Vector2 posTarget, Vector3 rotateOnComplete, Action? callback = null, bool haveBalo = false, bool speedBase = true, float duration = 1)
    {
        tween.Kill();
        Face(posTarget);
        PlayMove(haveBalo);
        var t = Node.MoveTo(posTarget, speedBase ? RunSpeed : duration).SetEase(Ease.Linear);
        if (speedBase) t.SetSpeedBased();
        Replace(t.OnComplete(() =>
        {
            SetLocalRotation(rotateOnComplete);
            PlayIdle(haveBalo);
            Call(callback, "RunToPos callback");
        }));
    }

    /// <summary>Runs level to a point left of the chair, hops onto it and sits.</summary>
    public void RunToChair(Vector2 posTarget, Action? callback = null)
    {
        tween.Kill();
        PlayMove(false);
        Replace(Node.MoveX(posTarget.X - ChairStopOffset, RunSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() =>
        {
            PlayJump();
            Replace(Hop(posTarget).OnComplete(() =>
            {
                PlayIdleNoShadow();
                Call(callback, "RunToChair callback");
            }));
        }));
    }

    /// <summary>Runs level with the bed, hops in while shrinking a little, and lies down.</summary>
    public void RunToBed(Vector2 posTarget, Action? callback = null)
    {
        tween.Kill();
        PlayMove(false);
        Face(posTarget);
        Replace(Node.MoveX(posTarget.X, RunSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() =>
        {
            PlayJump();
            Node.ScaleTo(0.85f, 0.25f).SetEase(Ease.Linear);
            Replace(Hop(posTarget).OnComplete(() =>
            {
                PlayIdleNoShadow();
                Call(callback, "RunToBed callback");
            }));
        }));
    }

    public void JumpToPos(Vector2 posTarget, Action? callback = null)
    {
        tween.Kill();
        Face(posTarget);
        PlayJump();
        Replace(Hop(posTarget).OnComplete(() =>
        {
            PlayIdle(false);
            Call(callback, "JumpToPos callback");
        }));
    }

    Tween Hop(Vector2 to) => Node.JumpTo(to, HopHeight, Hops, HopTime).SetEase(Ease.Linear);

    /// <summary>
    /// Walks through the nodes' present positions and disappears at the end. Waypoint 0 is where it starts,
    /// waypoint k the k-th node: reaching waypoint 1 shrinks it to 0.2 (walking away), any other to 0.7.
    /// </summary>
    public void RunToArrPos(IReadOnlyList<Node?> posTarget, bool haveBalo = false)
    {
        tween.Kill();
        var points = new List<Vector2>(posTarget?.Count ?? 0);
        if (posTarget != null)
            foreach (var n in posTarget)
                if (n != null && !n.IsDestroyed) points.Add(n.WorldPosition);
        if (points.Count == 0) { Log.Warning($"RunToArrPos on '{Node.Path}': no waypoints"); return; }
        Face(points[0]);
        PlayMove(haveBalo);
        ScaleAtWaypoint(0);
        Replace(Node.MovePath(points.ToArray(), PathSpeed).SetSpeedBased().SetEase(Ease.Linear)
            .OnWaypoint(i => ScaleAtWaypoint(i + 1))
            .OnComplete(() => Node.SetActive(false)));
    }

    void ScaleAtWaypoint(int index) => Node.ScaleTo(index == 1 ? 0.2f : 0.7f, 0.75f).SetEase(Ease.Linear);

    protected override void OnDestroy() => tween.Kill();
}
