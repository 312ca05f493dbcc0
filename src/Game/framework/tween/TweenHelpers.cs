using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>How <see cref="TweenHelpers.TweenRotate(Node, float, float, RotateMode, bool, bool)"/> reads its angle.</summary>
public enum RotateMode
{
    /// <summary>To the angle, the short way round (never more than half a turn).</summary>
    Shortest,
    /// <summary>Straight from the current value to the angle: 720 from 0 turns twice.</summary>
    Straight,
    /// <summary>By that many degrees from where it is.</summary>
    Add,
}

/// <summary>
/// The tween helpers: one-line fades, colours, scales, moves, jumps, rotations, shakes, typewriter text and
/// free numbers on the engine's tweens, plus a few ready-made micro-animations. Every operation returns the
/// tween it starts (a default handle when it has nothing to animate), so callers can ease, chain or kill it.
/// Forms with a start value first set the target to it. "Velocity" forms take a speed in units per second and
/// compute the duration at once: the distance still to cover over the speed.
/// The instance is the "Dotween manager" data asset; touching <see cref="Instance"/> readies the tween pools.
/// </summary>
public sealed class TweenHelpers
{
    public const string AssetName = ResourceNames.TweenHelpersAsset;
    public const string MissingAssetError = "Create 'Dotween manager' in Resources. Scriptable Objects => DOTween";
    /// <summary>Tweens and sequences the pools hold from the start, so that a busy scene does not allocate.</summary>
    public const int TweenCapacity = 500, SequenceCapacity = 50;
    /// <summary>Height of the <see cref="JumpTo"/> hop, in world units.</summary>
    public const float JumpToHeight = 3f;

    static readonly RuntimeSlot<TweenHelpers> slot = new();

    /// <summary>The data asset, loaded once per run; null (after one error line) when it is missing.</summary>
    public static TweenHelpers? Instance
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null || slot.IsSet) return slot.Value;
            var instance = slot.Set(LoadSource.LoadObject<TweenHelpers>(AssetName));
            if (instance == null)
            {
                // the engine's pools then grow on demand
                Log.Error(MissingAssetError);
                return null;
            }
            rt.Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
            return instance;
        }
    }

    /// <summary>Does nothing; <c>TweenHelpers.Instance?.Preload()</c> readies the tweens.</summary>
    public void Preload() { }

    static TweenEngine? Engine
    {
        get
        {
            var e = Runtime.Current?.Tweens;
            if (e == null) Log.Error("[TweenHelpers] no running engine");
            return e;
        }
    }

    /// <summary>Distance over speed; a speed that is not positive logs and gives an instant tween.</summary>
    static float ByVelocity(float distance, float speed)
    {
        if (!(speed > 0) || !float.IsFinite(speed))
        {
            Log.Warning($"[TweenHelpers] speed {speed} is not positive; the tween ends at once");
            return 0;
        }
        return MathF.Abs(distance) / speed;
    }

    static Tween Mode(Tween t, bool unscaled) => unscaled ? t.SetUnscaled() : t;
    static Sequence Mode(Sequence s, bool unscaled) => unscaled ? s.SetUnscaled() : s;

    // ---------------- image fill ----------------

    public static Tween TweenFillImageTime(Image img, float to, float duration, bool isUsingUnscaleTime = false)
        => img == null ? default : Mode(img.FillTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenFillImageTime(Image img, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => img == null ? default : Mode(img.FillTo(to, duration).From(start), isUsingUnscaleTime);

    public static Tween TweenFillImageVelocity(Image img, float to, float velocity, bool isUsingUnscaleTime = false)
        => img == null ? default : TweenFillImageTime(img, to, ByVelocity(to - img.FillAmount, velocity), isUsingUnscaleTime);

    public static Tween TweenFillImageVelocity(Image img, float start, float to, float velocity, bool isUsingUnscaleTime = false)
        => TweenFillImageTime(img, start, to, ByVelocity(to - start, velocity), isUsingUnscaleTime);

    // ---------------- alpha and colour ----------------

    public static Tween TweenChangeAlphaImage(Image img, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(img, to, duration, isUsingUnscaleTime);
    public static Tween TweenChangeAlphaImage(Image img, float start, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(img, start, to, duration, isUsingUnscaleTime);
    public static Tween TweenColorImage(Image img, Color to, float duration, bool isUsingUnscaleTime = false) => Colour(img, to, duration, isUsingUnscaleTime);
    public static Tween TweenColorImage(Image img, Color start, Color to, float duration, bool isUsingUnscaleTime = false) => Colour(img, start, to, duration, isUsingUnscaleTime);

    public static Tween TweenChangeAlphaText(Label text, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(text, to, duration, isUsingUnscaleTime);
    public static Tween TweenChangeAlphaText(Label text, float start, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(text, start, to, duration, isUsingUnscaleTime);
    public static Tween TweenerColorText(Label text, Color to, float duration, bool isUsingUnscaleTime = false) => Colour(text, to, duration, isUsingUnscaleTime);
    public static Tween TweenerColorText(Label text, Color start, Color to, float duration, bool isUsingUnscaleTime = false) => Colour(text, start, to, duration, isUsingUnscaleTime);

    /// <summary>Any tinted picture on a node (an image, a puppet part's sprite...).</summary>
    public static Tween TweenChangeAlphaSpriteRend(ITintable sprite, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(sprite, to, duration, isUsingUnscaleTime);
    public static Tween TweenChangeAlphaSpriteRend(ITintable sprite, float start, float to, float duration, bool isUsingUnscaleTime = false) => Alpha(sprite, start, to, duration, isUsingUnscaleTime);
    public static Tween TweenColorSpriteRend(ITintable sprite, Color start, Color to, float duration, bool isUsingUnscaleTime = false) => Colour(sprite, start, to, duration, isUsingUnscaleTime);

    public static Tween TweenChangeAlphaCanvasGroup(Group group, float to, float duration, bool isUsingUnscaleTime = false)
        => group == null ? default : Mode(group.FadeTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenChangeAlphaCanvasGroup(Group group, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => group == null ? default : Mode(group.FadeTo(to, duration).From(start), isUsingUnscaleTime);

    static Tween Alpha(ITintable t, float to, float duration, bool unscaled)
        => t == null ? default : Mode(t.ColorAlphaTo(to, duration), unscaled);
    static Tween Alpha(ITintable t, float start, float to, float duration, bool unscaled)
        => t == null ? default : Mode(t.ColorAlphaTo(to, duration).From(start), unscaled);
    static Tween Colour(ITintable t, Color to, float duration, bool unscaled)
        => t == null ? default : Mode(t.ColorTo(to, duration), unscaled);
    static Tween Colour(ITintable t, Color start, Color to, float duration, bool unscaled)
        => t == null ? default : Mode(t.ColorTo(to, duration).From(start), unscaled);

    // ---------------- typewriter ----------------

    /// <summary>Types <paramref name="st"/> into the label letter by letter over <paramref name="duration"/>, linearly.</summary>
    public static Tween TweenRunTextTime(Label text, string st, float duration, bool isUsingUnscaleTime = false)
    {
        var e = Engine;
        if (e == null || text == null) return default;
        st ??= "";
        int letters = Typewriter.Letters(st);
        int shown = 0;
        text.Text = "";
        var t = e.Float(0, letters, duration, v =>
        {
            int n = Math.Clamp((int)(v + 1e-3f), 0, letters);
            if (n == shown) return;
            shown = n;
            text.Text = n >= letters ? st : Typewriter.Prefix(st, n);
        });
        t = t.SetEase(Ease.Linear).SetTarget(text);
        if (text.HasNode) t = t.SetOwner(text.Node);
        return Mode(t, isUsingUnscaleTime);
    }

    /// <summary>Types <paramref name="st"/> at <paramref name="secondPerLetter"/> seconds a letter.</summary>
    public static Tween TweenRunTextVelocity(Label text, string st, float secondPerLetter, bool isUsingUnscaleTime = false)
        => TweenRunTextTime(text, st, Typewriter.Letters(st ?? "") * MathF.Max(0, secondPerLetter), isUsingUnscaleTime);

    // ---------------- scale and size ----------------

    public static Tween TweenScaleTime(Node obj, Vector2 to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenScaleTime(Node obj, Vector2 start, Vector2 to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleTo(to, duration).From(start), isUsingUnscaleTime);

    public static Tween TweenScaleY(Node obj, float to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleYTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenScaleY(Node obj, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleYTo(to, duration).From(start), isUsingUnscaleTime);

    public static Tween TweenScale(Node obj, float to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleTo(to, duration), isUsingUnscaleTime);

    // a uniform start goes in as a vector: the engine's From(float) would leave the height at 0
    public static Tween TweenScale(Node obj, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(obj.ScaleTo(to, duration).From(new Vector2(start, start)), isUsingUnscaleTime);

    /// <summary>Uniform scale at a speed measured on the horizontal axis.</summary>
    public static Tween TweenScaleVelocity(Node obj, float to, float velocity, bool isUsingUnscaleTime = false)
        => obj == null ? default : TweenScale(obj, to, ByVelocity(to - obj.Scale.X, velocity), isUsingUnscaleTime);

    public static Tween TweenScaleVelocity(Node obj, float start, float to, float velocity, bool isUsingUnscaleTime = false)
        => TweenScale(obj, start, to, ByVelocity(to - start, velocity), isUsingUnscaleTime);

    public static Tween TweenSizeDelta(Node rect, Vector2 to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : Mode(rect.SizeTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenSizeDelta(Node rect, Vector2 start, Vector2 to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : Mode(rect.SizeTo(to, duration).From(start), isUsingUnscaleTime);

    public static Tween TweenSizeDeltaY(Node rect, float to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : Mode(rect.HeightTo(to, duration), isUsingUnscaleTime);

    // ---------------- move ----------------

    static Vector2 PositionOf(Node n, bool isLocal) => isLocal ? n.Position : n.WorldPosition;

    public static Tween TweenMoveTime(Node obj, Vector2 to, float duration, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : Mode(isLocal ? obj.MoveLocal(to, duration) : obj.MoveTo(to, duration), isUsingUnscaleTime);

    public static Tween TweenMoveTime(Node obj, Vector2 start, Vector2 to, float duration, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : TweenMoveTime(obj, to, duration, isLocal, isUsingUnscaleTime).From(start);

    public static Tween TweenMoveVelocity(Node obj, Vector2 to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : TweenMoveTime(obj, to, ByVelocity(Vector2.Distance(PositionOf(obj, isLocal), to), velocity), isLocal, isUsingUnscaleTime);

    public static Tween TweenMoveVelocity(Node obj, Vector2 start, Vector2 to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => TweenMoveTime(obj, start, to, ByVelocity(Vector2.Distance(start, to), velocity), isLocal, isUsingUnscaleTime);

    static Tween MoveX(Node obj, float to, float duration, bool isLocal, bool unscaled)
        => Mode(isLocal ? obj.MoveLocalX(to, duration) : obj.MoveX(to, duration), unscaled);
    static Tween MoveY(Node obj, float to, float duration, bool isLocal, bool unscaled)
        => Mode(isLocal ? obj.MoveLocalY(to, duration) : obj.MoveY(to, duration), unscaled);

    public static Tween TweenMoveVelocityX(Node obj, float to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : MoveX(obj, to, ByVelocity(to - PositionOf(obj, isLocal).X, velocity), isLocal, isUsingUnscaleTime);

    public static Tween TweenMoveVelocityX(Node obj, float start, float to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : MoveX(obj, to, ByVelocity(to - start, velocity), isLocal, isUsingUnscaleTime).From(start);

    public static Tween TweenMoveVelocityY(Node obj, float to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : MoveY(obj, to, ByVelocity(to - PositionOf(obj, isLocal).Y, velocity), isLocal, isUsingUnscaleTime);

    public static Tween TweenMoveVelocityY(Node obj, float start, float to, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : MoveY(obj, to, ByVelocity(to - start, velocity), isLocal, isUsingUnscaleTime).From(start);

    // a node's Position is its anchored position, so anchored moves are local moves

    public static Tween TweenMoveAnchorTime(Node rect, Vector2 to, float duration, bool isUsingUnscaleTime = false) => TweenMoveTime(rect, to, duration, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorTime(Node rect, Vector2 start, Vector2 to, float duration, bool isUsingUnscaleTime = false) => TweenMoveTime(rect, start, to, duration, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorVelocity(Node rect, Vector2 to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocity(rect, to, velocity, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorVelocity(Node rect, Vector2 start, Vector2 to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocity(rect, start, to, velocity, true, isUsingUnscaleTime);

    public static Tween TweenMoveAnchorTimeX(Node rect, float to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : MoveX(rect, to, duration, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorTimeX(Node rect, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : MoveX(rect, to, duration, true, isUsingUnscaleTime).From(start);
    public static Tween TweenMoveAnchorVelocityX(Node rect, float to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocityX(rect, to, velocity, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorVelocityX(Node rect, float start, float to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocityX(rect, start, to, velocity, true, isUsingUnscaleTime);

    public static Tween TweenMoveAnchorTimeY(Node rect, float to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : MoveY(rect, to, duration, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorTimeY(Node rect, float start, float to, float duration, bool isUsingUnscaleTime = false)
        => rect == null ? default : MoveY(rect, to, duration, true, isUsingUnscaleTime).From(start);
    public static Tween TweenMoveAnchorVelocityY(Node rect, float to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocityY(rect, to, velocity, true, isUsingUnscaleTime);
    public static Tween TweenMoveAnchorVelocityY(Node rect, float start, float to, float velocity, bool isUsingUnscaleTime = false) => TweenMoveVelocityY(rect, start, to, velocity, true, isUsingUnscaleTime);

    // ---------------- jump ----------------

    /// <summary><paramref name="numJump"/> hops of <paramref name="jumpPower"/> height to the point, as a sequence.</summary>
    public static Sequence TweenJumpTime(Node obj, Vector2 to, float jumpPower, int numJump, float duration, bool isLocal = true, bool isUsingUnscaleTime = false)
    {
        var e = Engine;
        if (e == null || obj == null) return default;
        var hop = isLocal ? obj.JumpLocal(to, jumpPower, numJump, duration) : obj.JumpTo(to, jumpPower, numJump, duration);
        return Mode(e.NewSequence(obj).Append(hop).SetTarget(obj), isUsingUnscaleTime);
    }

    /// <summary>The same from a start point, which is a world position whichever space the hops use.</summary>
    public static Sequence TweenJumpTime(Node obj, Vector2 start, Vector2 to, float jumpPower, int numJump, float duration, bool isLocal = true, bool isUsingUnscaleTime = false)
    {
        if (obj == null) return default;
        obj.WorldPosition = start;
        return TweenJumpTime(obj, to, jumpPower, numJump, duration, isLocal, isUsingUnscaleTime);
    }

    public static Sequence TweenJumpVelocity(Node obj, Vector2 to, float jumpPower, int numJump, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => obj == null ? default : TweenJumpTime(obj, to, jumpPower, numJump, ByVelocity(Vector2.Distance(PositionOf(obj, isLocal), to), velocity), isLocal, isUsingUnscaleTime);

    public static Sequence TweenJumpVelocity(Node obj, Vector2 start, Vector2 to, float jumpPower, int numJump, float velocity, bool isLocal = true, bool isUsingUnscaleTime = false)
        => TweenJumpTime(obj, start, to, jumpPower, numJump, ByVelocity(Vector2.Distance(start, to), velocity), isLocal, isUsingUnscaleTime);

    // ---------------- rotate and shake ----------------

    /// <summary>Rotation about the view axis to <paramref name="to"/> degrees.</summary>
    public static Tween TweenRotate(Node obj, float to, float duration, RotateMode mode = RotateMode.Shortest, bool isLocal = true, bool isUsingUnscaleTime = false)
    {
        if (obj == null) return default;
        float current = isLocal ? obj.Rotation : obj.WorldRotation;
        float end = mode switch
        {
            RotateMode.Shortest => current + DeltaAngle(current, to),
            RotateMode.Add => current + to,
            _ => to,
        };
        return Mode(isLocal ? obj.RotateTo(end, duration) : obj.RotateWorldTo(end, duration), isUsingUnscaleTime);
    }

    public static Tween TweenRotate(Node obj, float start, float to, float duration, RotateMode mode = RotateMode.Shortest, bool isLocal = true, bool isUsingUnscaleTime = false)
    {
        if (obj == null) return default;
        if (isLocal) obj.Rotation = start; else obj.WorldRotation = start;
        return TweenRotate(obj, to, duration, mode, isLocal, isUsingUnscaleTime);
    }

    /// <summary>Signed shortest turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Shakes the local position around where it is; <paramref name="snapping"/> keeps it on whole units.</summary>
    public static Tween TweenShake(Node obj, float duration, float strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true, bool isUsingUnscaleTime = false)
    {
        if (obj == null) return default;
        var t = obj.ShakePosition(duration, strength, vibrato, randomness, fadeOut);
        if (snapping) t = t.OnUpdate(() => obj.Position = new Vector2(MathF.Round(obj.Position.X), MathF.Round(obj.Position.Y)));
        return Mode(t, isUsingUnscaleTime);
    }

    // ---------------- camera ----------------

    public static Tween TweenOrthoCameraSize(Camera2D cam, float to, float duration, bool isUsingUnscaleTime = false)
    {
        var e = Engine;
        if (e == null || cam == null) return default;
        var t = e.To(() => cam.OrthographicSize, v => cam.OrthographicSize = v, to, duration).SetTarget(cam);
        if (cam.HasNode) t = t.SetOwner(cam.Node);
        return Mode(t, isUsingUnscaleTime);
    }

    public static Tween TweenOrthoCameraSizeVelocity(Camera2D cam, float to, float velocity, bool isUsingUnscaleTime = false)
        => cam == null ? default : TweenOrthoCameraSize(cam, to, ByVelocity(to - cam.OrthographicSize, velocity), isUsingUnscaleTime);

    // ---------------- free numbers, eased values, delays ----------------

    public static Tween TweenFloatTime(float from, float to, float duration, Action<float> onUpdate, bool isUsingUnscaleTime = false)
    {
        var e = Engine;
        if (e == null) return default;
        return Mode(e.Float(from, to, duration, onUpdate ?? (_ => { })), isUsingUnscaleTime);
    }

    public static Tween TweenFloatVelocity(float from, float to, float velocity, Action<float> onUpdate, bool isUsingUnscaleTime = false)
        => TweenFloatTime(from, to, ByVelocity(to - from, velocity), onUpdate, isUsingUnscaleTime);

    /// <summary>The value at <paramref name="lifetimePercentage"/> (0..1) of the way from one value to the other, through the ease.</summary>
    public static float TweenEasedValue(float from, float to, float lifetimePercentage, Ease ease) => Eases.Lerp(from, to, lifetimePercentage, ease);
    public static float TweenEasedValue(float from, float to, float lifetimePercentage, EaseCurve curve)
        => curve == null ? Eases.Lerp(from, to, lifetimePercentage, Ease.Linear) : Eases.Lerp(from, to, lifetimePercentage, curve);

    /// <summary>Calls back after <paramref name="delayTime"/> seconds; with an owner it dies unrun when the owner goes.</summary>
    public static Tween TweenDelay(float delayTime, Action callback, bool isUsingUnscaleTime = false, Node? owner = null)
        => Engine?.DelayedCall(delayTime, callback ?? (() => { }), isUsingUnscaleTime, owner) ?? default;

    // ---------------- control ----------------

    /// <summary>Stops a running tween where it is, without completing it; nothing for none or an ended one.</summary>
    public static void KillTween(Tween tween)
    {
        if (!tween.IsActive) return;
        tween.Pause();
        tween.Kill(false);
    }

    /// <summary>Stops every tween, sequence and delayed call, without completing them.</summary>
    public static void KillAllTween() => Runtime.Current?.Tweens.KillAll(false);

    // ---------------- micro-animations (scaled time, local space) ----------------

    public static Tween ScaleToShow(Node obj)
        => obj == null ? default : obj.ScaleTo(1f, 0.4f).From(Vector2.Zero).SetEase(Ease.OutBack);

    public static Tween ScaleToHide(Node obj)
        => obj == null ? default : obj.ScaleTo(0f, 0.4f).From(Vector2.One).SetEase(Ease.InBack);

    /// <summary>A "no" wiggle: 15 degrees one way, 15 the other, and back.</summary>
    public static Sequence ShakeFail(Node trans)
    {
        var e = Engine;
        if (e == null || trans == null) return default;
        return e.NewSequence(trans)
            .Append(trans.RotateTo(15, 0.1f))
            .Append(trans.RotateTo(-15, 0.2f))
            .Append(trans.RotateTo(0, 0.1f))
            .SetTarget(trans);
    }

    /// <summary>A "yes" pulse: up to 1.2, back to 1, then <paramref name="onComplete"/>.</summary>
    public static Sequence ScaleConfirm(Node trans, Action? onComplete = null)
    {
        var e = Engine;
        if (e == null || trans == null) return default;
        var s = e.NewSequence(trans)
            .Append(trans.ScaleTo(1.2f, 0.2f))
            .Append(trans.ScaleTo(1f, 0.1f))
            .SetTarget(trans);
        if (onComplete != null) s.AppendCallback(onComplete);
        return s;
    }

    /// <summary>One hop to a world point.</summary>
    public static Sequence JumpTo(Node trans, Vector2 to) => TweenJumpTime(trans, to, JumpToHeight, 1, 0.5f, isLocal: false);

    /// <summary>Squash and stretch on landing; whatever the node was doing is stopped first.</summary>
    public static Sequence FallToGroundAnim(Node trans)
    {
        var e = Engine;
        if (e == null || trans == null) return default;
        trans.KillTweens();
        return e.NewSequence(trans)
            .Append(trans.ScaleTo(new Vector2(1.1f, 0.9f), 0.1f))
            .Append(trans.ScaleTo(new Vector2(0.9f, 1.1f), 0.1f))
            .Append(trans.ScaleTo(Vector2.One, 0.05f))
            .SetTarget(trans);
    }
}

/// <summary>Typing text letter by letter; markup tags count as no letters and appear whole.</summary>
internal static class Typewriter
{
    /// <summary>Letters of the text, tags left out.</summary>
    internal static int Letters(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int end = TagEnd(s, i);
            if (end >= 0) { i = end; continue; }
            n++;
        }
        return n;
    }

    /// <summary>The text up to its <paramref name="letters"/>-th letter, with every tag met on the way.</summary>
    internal static string Prefix(string s, int letters)
    {
        if (letters <= 0) return "";
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int end = TagEnd(s, i);
            if (end >= 0) { i = end; continue; }
            if (++n == letters) return s[..(i + 1)];
        }
        return s;
    }

    /// <summary>Index of the '>' closing a tag ("<b>", "</b>", "<color=#f00>") that opens at i, or -1.</summary>
    static int TagEnd(string s, int i)
    {
        if (s[i] != '<') return -1;
        int j = i + 1;
        if (j < s.Length && s[j] == '/') j++;
        if (j >= s.Length || !char.IsLetter(s[j])) return -1; // "a < b" is text
        int close = s.IndexOf('>', j);
        if (close < 0 || s.AsSpan(j, close - j).IndexOfAny('<', '\n') >= 0) return -1;
        return close;
    }
}
