using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>A child at the lunch table: its bib (hidden until put on) with the child's sticker, and the bib's outline that shows while its bib is carried over.</summary>
public sealed class LunchKid : Component
{
    public const float OutlineWhileDragging = 0.6f;

    public Image? bibs;
    public Image? StickerBibs;
    public CharacterAnimation? charAnim;
    public Group? grBib;
    public int idKid;
    /// <summary>Where a plate is put down for this child: the table in front of it.</summary>
    public Node? plateSpot;

    protected override void OnStart()
    {
        this.RegisterListener<EventKey.OnDragBib>(OnDragBib, false);
        this.RegisterListener<EventKey.OnEndDragBib>(OnEndDragBib, false);
    }

    void OnDragBib(EventKey.OnDragBib e)
    {
        if (e.idKid != idKid || grBib == null) return;
        grBib.Node.SetActive(true);
        grBib.Alpha = OutlineWhileDragging;
    }

    void OnEndDragBib(EventKey.OnEndDragBib e)
    {
        if (e.idKid != idKid) return;
        if (grBib != null) grBib.Alpha = 0;
        charAnim?.PlayOverSound();
    }

    /// <summary>The bib is on: shown with its outline fully up.</summary>
    public void ShowBib()
    {
        if (grBib != null) { grBib.Node.SetActive(true); grBib.Alpha = 1; }
        bibs?.Node.SetActive(true);
    }

    /// <summary>The point a bib is aimed at: the bib's place on the chest.</summary>
    public Node BibTarget => bibs != null && bibs.HasNode ? bibs.Node : Node;
    public Node PlateTarget => plateSpot ?? Node;
}

/// <summary>A chair at the lunch table. A tap on a free chair asks for the waiting child to sit there.</summary>
public sealed class LunchChair : Component
{
    public int idChair;
    public ButtonBase? chairBtn;
    public bool hasCharacter;
    /// <summary>Who sits here, set when the child lands; -1 until then.</summary>
    public int idKid = -1;

    protected override void OnCreate() => chairBtn?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        // somebody sits here already: the child hears that this one will not do
        if (hasCharacter) { GameSound.Play(SFXType.Incorrect); return; }
        EventDispatcher.Instance.Dispatch(new EventKey.OnSelectChair(idChair, Node));
    }

    /// <summary>Where the child's feet go when it sits.</summary>
    public Vector2 Seat => Node.WorldPosition;
}

/// <summary>Marks the chairs-and-bibs part of the lunch scene; it does nothing itself.</summary>
public sealed class PickChairAndBib : Component { }
