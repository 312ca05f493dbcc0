using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// A bed of the nap room, with its blanket and its lamp. Until its child lands a tap asks for the waiting child to
/// come; after lights out a tap switches its lamp: lowered and lit, or pulled up and dark.
/// </summary>
public sealed class NapBed : Component
{
    public const float PreviewAlpha = 0.6f, LampSeconds = 0.3f;

    public int idBed;
    public ButtonBase? bedBtn;
    public Image? blanket;
    public Node? transLight;
    public Node? posLightIn;
    public Node? spotLight;
    public CharacterAnimation? charAnim;
    public CharacterAnimation? CharAnim => charAnim;
    public bool hasCharacter;
    public bool HasCharacter { get => hasCharacter; set => hasCharacter = value; }
    public int idKid = -1;
    public bool isLightOn;
    public Vector3 startPosLightOut;
    /// <summary>The click of the light switch.</summary>
    public AudioSource? lightClick;

    bool lightsOut;
    public bool LightsOut => lightsOut;

    protected override void OnStart()
    {
        if (transLight != null) startPosLightOut = new Vector3(transLight.WorldPosition, 0);
        bedBtn?.onClick.AddListener(OnSelectBed);
        this.RegisterListener<EventKey.OnDragBlanket>(OnDragBlanket, false);
        this.RegisterListener<EventKey.OnEndDragBlanket>(OnEndDragBlanket, false);
    }

    void OnSelectBed()
    {
        if (hasCharacter) return;
        EventDispatcher.Instance.Dispatch(new EventKey.OnSelectBed(idBed, Node));
    }

    /// <summary>The child has landed: it lies under the bed's front and blanket, its back to the pillow.</summary>
    public void OnKidGoToBed(int kid, CharacterAnimation anim)
    {
        bedBtn?.onClick.RemoveListener(OnSelectBed);
        idKid = kid;
        charAnim = anim;
        anim.Node.SetParent(Node, keepWorldPosition: true);
        anim.Node.SetAsFirstSibling();
        anim.Node.TurnY = 0;
    }

    public void ShowBlanket(float alpha)
    {
        if (blanket == null) return;
        blanket.Node.SetActive(true);
        blanket.Color = blanket.Color with { A = alpha };
    }

    void OnDragBlanket(EventKey.OnDragBlanket e)
    {
        if (e.idBed == idBed) ShowBlanket(PreviewAlpha);
    }

    void OnEndDragBlanket(EventKey.OnEndDragBlanket e)
    {
        if (e.idBed != idBed) return;
        ShowBlanket(0);
        if (e.isMatch) charAnim?.PlayIdleSleep();
    }

    // ---------------- the lamp ----------------

    public void InitLight()
    {
        if (lightsOut) return;
        lightsOut = true;
        bedBtn?.onClick.AddListener(ToggleLight);
        isLightOn = false;
        ToggleLight();
    }

    void ToggleLight()
    {
        if (!lightsOut) return;
        isLightOn = !isLightOn;
        if (lightClick != null && lightClick.HasNode && !lightClick.Node.IsDying) lightClick.Play();
        if (transLight == null)
        {
            ShowSpot();
            return;
        }
        var to = isLightOn && posLightIn != null ? posLightIn.WorldPosition : new Vector2(startPosLightOut.X, startPosLightOut.Y);
        if (!isLightOn) spotLight?.SetActive(false);
        transLight.KillTweens();
        transLight.MoveTo(to, LampSeconds).SetEase(Ease.Linear).OnComplete(ShowSpot);
    }

    void ShowSpot()
    {
        spotLight?.SetActive(isLightOn);
        EventDispatcher.Instance.Dispatch(new EventKey.RefreshMaskLight());
    }
}
