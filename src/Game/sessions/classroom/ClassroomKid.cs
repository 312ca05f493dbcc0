using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// One child of the gift game: holds a small gift box that shakes now and then until the child is tapped,
/// then holds the toy from the big box and cheers.
/// </summary>
public sealed class ClassroomKid : Component
{
    /// <summary>
    /// The toy's scale in the hands. At 0.4 of 180 units a toy was a speck next to a 420-unit child, so it is held
    /// at 0.75 (135 units), a little bigger than it flew in (100), and grows into the hands.
    /// </summary>
    public const float ToyScale = 0.75f;
    public static readonly Vector2 ToySize = new(180, 180);

    public ButtonBase? giftButton;
    public Image? giftToy;
    public CharacterAnimation? charAnim;
    public BoneFollower? boneFollow;
    public int idKid;
    public int IdKid => idKid;
    public bool isUnboxGift;
    public Tween animShake;

    bool shaking;

    protected override void OnStart()
    {
        charAnim = Node.GetComponentInChildren<CharacterAnimation>(true);
        if (giftToy != null)
        {
            // the small box is the child's own big box, drawn at the size it is held
            var size = giftToy.Node.Size;
            var box = ClassroomContent.Entry(ResourcesData.Instance.GameDataSO?.GiftBoxs.FullBox, idKid, "GiftBoxs.FullBox");
            giftToy.Sprite = box;
            giftToy.Enabled = box != null;
            giftToy.Node.Size = size;
        }
        giftButton?.onClick.AddListener(OnButtonClick);
        shaking = true;
        animShake = After(Rt.Random.Range(0f, 1f), Shake);
    }

    void Shake()
    {
        if (!shaking || giftToy == null) return;
        animShake = giftToy.Node.ShakeScale(0.25f, 0.3f, 1, 90, true).SetEase(Ease.Flash).OnComplete(() =>
        {
            if (!shaking) return;
            animShake = After(Rt.Random.Range(0f, 1f), Shake);
        });
    }

    public void OnButtonClick()
    {
        if (isUnboxGift) return;
        isUnboxGift = true;
        EventDispatcher.Instance.Dispatch(new EventKey.OnUnboxGift(idKid));
    }

    /// <summary>The toy arrives: the child holds it up and cheers. Without a toy picture the hands stay empty.</summary>
    public void OnInitToy(Sprite? sprToy)
    {
        shaking = false;
        animShake.Kill();
        if (giftToy != null)
        {
            if (boneFollow != null) { boneFollow.Enabled = true; boneFollow.Follow(); }
            EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(giftToy.Node.WorldPosition, 0)));
            var n = giftToy.Node;
            n.KillTweens();
            n.Scale = new Vector2(ToyScale * 0.7f);
            n.ScaleTo(ToyScale, 0.25f).SetEase(Ease.OutBack);
            giftToy.Sprite = sprToy;
            giftToy.Enabled = sprToy != null;
            n.Size = ToySize;
        }
        if (charAnim == null) return;
        charAnim.PlaySpecial(false);
        var anim = charAnim;
        After(anim.GetTimeAnimation(CharacterAnimation.AnimState.Special), () => anim.PlayIdle(false));
    }

    protected override void OnDestroy() => animShake.Kill();
}
