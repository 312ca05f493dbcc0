using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Putting things away: five children come in one after the other; each waits for the child to tap their
/// locker, which opens on a dimmed screen, and a hand offers their three things one by one to drag onto their
/// places. The child cheers and runs off, and the next one comes. After the fifth the gifts follow.
/// </summary>
public sealed class SessionArrange : Component
{
    public const int Children = 5, ItemsPerChild = 3;
    public const float HandDelay = 0.2f, HandSlide = 0.35f, NextChildAfter = 0.5f;
    public const float DimAlpha = 0.6f;
    static readonly Vector3 FaceRight = new(0, 180, 0);

    // ---- template ----
    public Node? posCharIn, posCharOut;
    public List<CharacterAnimation> characters = new();
    public Node? blackContent;
    public Image? contentCabinet;
    public List<ItemCabinet> buttonCabinets = new();
    public Node? handIn;
    public Image? hand;
    public List<ItemArrange> itemArrange = new();
    public ItemDragArrange? itemDragArrange;
    [VoiceLine] public AudioSource? findLocker, whichLockerBoy, whichLockerGirl;

    // ---- state ----
    public Vector2 startPosHand;
    public int curIndex;
    /// <summary>
    /// Index of the next thing to hand out, so while a thing is on offer this already stands one
    /// past it.
    /// </summary>
    public int countArrange;
    /// <summary>
    /// True only from the child's arrival until the right locker is tapped; a wrong tap leaves it
    /// true so the child can try again.
    /// </summary>
    public bool doneKid;

    GameDataSO? data;
    GameDataSO.ArrageData? turnData;
    Tween handMove;
    // the child of the turn is still walking in; a tap on their locker meanwhile is kept for their arrival
    bool walkingIn, pickedEarly;

    protected override void OnStart()
    {
        data = ResourcesData.Instance.GameDataSO;
        ClassroomContent.Fill(data);
        // Read before the first slide, because ActiveItemArrange puts the hand back here for each
        // new thing.
        if (hand != null) startPosHand = hand.Node.WorldPosition;
        // Each locker gets its list index, the number OnPickCabinet compares with curIndex.
        for (int i = 0; i < buttonCabinets.Count; i++) buttonCabinets[i]?.AssignButton(i);
        this.RegisterListener<EventKey.OnPickCabinet>(OnPickCabinet, false);
        ActiveArrage();
    }

    // the hint belongs to this corner only
    protected override void OnDisable()
    {
        if (TutorialManager.HasInstance) TutorialManager.Instance.Stop();
    }

    protected override void OnDestroy() => handMove.Kill();

    /// <summary>What a child does next: tap the waiting child's locker, or drag the offered thing to its place.</summary>
    public ChildMove NextMove()
    {
        if (doneKid && curIndex < buttonCabinets.Count && buttonCabinets[curIndex] is { } locker)
            return ChildMove.Tap(locker.button?.Node ?? locker.Node);
        var d = itemDragArrange;
        // With no hand or no handIn there is no slide to wait for, so the thing counts as offered
        // at once.
        bool offered = hand == null || handIn == null || Vector2.Distance(hand.Node.WorldPosition, handIn.WorldPosition) < 0.01f;
        // The drag's offset is taken off the goal: for a place at (300, 100) and an offset of (10,
        // 5), the move ends at (290, 95).
        if (d is { CanTake: true, target: { } place } && offered)
            return ChildMove.Drag(d.Node, place.Node.WorldPosition - new Vector2(d.offset.X, d.offset.Y));
        return ChildMove.Wait;
    }

    // ---------------- a turn ----------------

    public void ActiveArrage()
    {
        if (curIndex > Children - 1)
        {
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.UnboxGift, false));
            return;
        }
        var child = curIndex < characters.Count ? characters[curIndex] : null;
        var locker = curIndex < buttonCabinets.Count ? buttonCabinets[curIndex] : null;
        if (child == null || locker == null || posCharIn == null)
        {
            Log.Warning($"Classroom: the arrange game has no {(child == null ? "child" : locker == null ? "locker" : "place to stand")} for turn {curIndex}; that turn is left out");
            curIndex += 1;
            ActiveArrage();
            return;
        }
        if (curIndex == 0) findLocker?.Play();
        countArrange = 0;
        int turn = curIndex;
        walkingIn = true;
        pickedEarly = false;
        child.RunToPos(posCharIn.WorldPosition, FaceRight, () => Arrived(turn), haveBalo: true, speedBase: true);
        TutorialManager.Instance.StartPointer(locker.Node.WorldPosition, true);
    }

    void Arrived(int turn)
    {
        if (turn != curIndex) return;
        walkingIn = false;
        doneKid = true;
        if (pickedEarly)
        {
            // the locker was tapped while its child walked in: it opens now the child is there
            pickedEarly = false;
            OnPickCabinet(new EventKey.OnPickCabinet(curIndex));
            return;
        }
        if (curIndex == 1) whichLockerGirl?.Play();
        else if (curIndex >= 2) whichLockerBoy?.Play();
    }

    void OnPickCabinet(EventKey.OnPickCabinet e)
    {
        if (!doneKid)
        {
            if (walkingIn && e.idCabinet == curIndex && !pickedEarly)
            {
                pickedEarly = true;
                // a little nod, so the child sees the tap was taken
                var locker = curIndex < buttonCabinets.Count ? buttonCabinets[curIndex] : null;
                if (locker != null && !locker.Node.IsDying) locker.Node.PunchScale(new Vector2(0.08f), 0.3f);
            }
            return;
        }
        if (e.idCabinet != curIndex)
        {
            GameSound.Play(SFXType.Incorrect);
            // a little no-no wiggle, so the child sees which locker said no
            var wrong = e.idCabinet >= 0 && e.idCabinet < buttonCabinets.Count ? buttonCabinets[e.idCabinet] : null;
            if (wrong != null && !wrong.Node.IsDying)
            {
                wrong.Node.KillTweens(true);
                wrong.Node.ShakeRotation(0.35f, 6, 6, 0, true);
            }
            return;
        }
        doneKid = false;
        turnData = ClassroomContent.Entry(data?.ArrageDatas, curIndex, "ArrageDatas");
        OpenLocker(true);
        if (blackContent != null)
        {
            blackContent.SetActive(true);
            if (blackContent.GetComponent<Image>() is { } dim)
            {
                dim.Color = dim.Color.WithAlpha(0);
                dim.ColorAlphaTo(DimAlpha, 0.2f);
            }
        }
        ClassroomContent.Show(contentCabinet, turnData?.Cabinet);
        if (contentCabinet != null && contentCabinet.Enabled)
        {
            contentCabinet.Node.Scale = new Vector2(0.7f);
            contentCabinet.Node.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        }
        if (turnData != null && turnData.Hand == null) Log.Warning($"Classroom: ArrageDatas[{curIndex}] has no offering hand; the items come without it");
        ClassroomContent.Show(hand, turnData?.Hand);

        ActiveItemArrange();
        for (int i = 0; i < itemArrange.Count; i++)
            itemArrange[i]?.SetSprite(ItemSprite(i, quiet: true));
    }

    void OpenLocker(bool open)
    {
        var locker = curIndex < buttonCabinets.Count ? buttonCabinets[curIndex] : null;
        if (locker?.picture == null) return;
        var skin = curIndex < ClassroomContent.ArrangeSkins.Length ? ClassroomContent.ArrangeSkins[curIndex] : 0;
        // A skin of 0, or a turn beyond ArrangeSkins, leaves the locker's picture as it is.
        if (skin > 0) locker.picture.Sprite = ClassroomContent.Locker(skin, open);
    }

    Sprite? ItemSprite(int i, bool quiet = false)
    {
        var list = turnData?.itemArrange;
        // The quiet path reads the list directly and gives null for a missing thing, without going
        // through Entry and its label.
        if (quiet) return list != null && i < list.Count ? list[i] : null;
        return ClassroomContent.Entry(list, i, $"ArrageDatas[{curIndex}].itemArrange");
    }

    /// <summary>Hands out the next item, or ends the child's turn after the third.</summary>
    public void ActiveItemArrange()
    {
        // a thing missing from the content is left out: the turn goes on with the next one
        while (countArrange < ItemsPerChild && (ItemSprite(countArrange) == null || countArrange >= itemArrange.Count || itemArrange[countArrange] == null))
            countArrange += 1;

        // If only the second thing is missing, the loop above moves countArrange from 1 to 2 and
        // the third is offered; the next callback finds 3 and ends the turn.
        if (countArrange > ItemsPerChild - 1)
        {
            TurnDone();
            return;
        }

        var place = itemArrange[countArrange];
        itemDragArrange?.InitItem(place, ItemSprite(countArrange), ActiveItemArrange);
        if (hand != null)
        {
            var h = hand.Node;
            handMove.Kill();
            h.WorldPosition = startPosHand;
            var item = itemDragArrange;
            // The pointer starts after 0.2 s of delay and 0.35 s of slide, and reads both
            // positions at that moment, not when the slide is set up.
            handMove = h.MoveTo(handIn?.WorldPosition ?? startPosHand, HandSlide).SetEase(Ease.OutBack).SetDelay(HandDelay).OnComplete(() =>
            {
                if (item != null && place != null)
                    TutorialManager.Instance.StartPointer(item.Node.WorldPosition, place.Node.WorldPosition, true, LoopType.Yoyo, false);
            });
        }
        countArrange += 1;
    }

    void TurnDone()
    {
        TutorialManager.Instance.Stop();
        OpenLocker(false);
        blackContent?.SetActive(false);
        // Needs no bounds check, as ActiveArrage starts a turn only when characters holds this
        // index.
        var child = characters[curIndex];
        child.PlaySpecial(false);
        int turn = curIndex;
        // The child runs off once the Special animation's time is over, and the next turn follows
        // NextChildAfter later, even when posCharOut is null and nobody runs.
        After(child.GetTimeAnimation(CharacterAnimation.AnimState.Special), () =>
        {
            if (posCharOut != null) child.RunToPos(posCharOut.WorldPosition, FaceRight, null, haveBalo: false, speedBase: true);
            After(NextChildAfter, () =>
            {
                if (turn != curIndex) return;
                curIndex += 1;
                ActiveArrage();
            });
        });
    }
}
