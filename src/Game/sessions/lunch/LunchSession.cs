/*
 * Runs the lunch scene as a chain of steps, where the end of one starts the next and the step
 * field decides which taps and events still count. Chair taps arrive as events and send the
 * waiting child to a seat; the landing that fills the table starts the bibs. The bib and the
 * plates report an accepted drop through callbacks, which advance countBibs and countPlate. Both
 * counters are chair numbers, and the child is looked up through the chair's idKid, so seating
 * must finish first. A round lacking its child or its piece is logged and passed over, so the
 * chain keeps moving.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Lunch. Five children come to the table one after another and the child taps a free chair for each; a bib goes
/// on each child in chair order, the table comes up, each child is served two dishes at the counter, and the
/// plates are carried to the children, who eat and laugh. Two seconds after the last one the table is cleared
/// (<see cref="SessionCleaning"/>), which moves the day on. Every wait is owned by the session's node.
/// </summary>
[SessionOf(StateGame.HaveLunch)]
public sealed class LunchSession : Component, ISessionEnding
{
    /// <summary>
    /// The counter opens 1 s after the table starts up, well past the 0.35 s rise; keep that order
    /// when retiming.
    /// </summary>
    public const float TableDrop = 1000, TableSeconds = 0.35f, TableToCounter = 1f;
    /// <summary>
    /// The same bib node serves each child, so NextBibAfter must outlast its 0.1 s flight, which
    /// ends by hiding it. PointerAfter (0.4 s) likewise lets the bib finish its 0.35 s rise.
    /// </summary>
    public const float NextBibAfter = 0.5f, TableAfterBibs = 1f, PointerAfter = 0.4f, CleaningAfter = 2f;
    public const string ClipSection = "Session3";

    // ---- template ----
    public List<LunchKid?> lunchKids = new();
    public Node? posLineUp;
    public List<LunchChair?> lunchChairs = new();
    public Node? table;
    public List<LunchPlate?> lunchPlates = new();
    public BibDrag? bibs;
    public Node? handTutChair, handTutBibs, handTutFood;
    public PickFoodManager? pickFoodManager;
    public SessionCleaning? sessionCleaning;
    [VoiceLine] public AudioSource? putBibs, letsEat, cleaningSound;
    public AudioClip? wowClip;

    // ---- state ----
    public List<int> listIdKids = new();
    /// <summary>
    /// Index in lunchKids of the child being seated; it stays on the last child once that one has a
    /// chair.
    /// </summary>
    public int currentIndexKid;
    /// <summary>
    /// False only while a child walks to the waiting point. It starts true so that the first
    /// OnLineUp call gets through.
    /// </summary>
    public bool isLineUp = true;
    public Vector3 posStartTable;
    /// <summary>
    /// With child 3 on chair 0, countBibs 0 means child 3's bib.
    /// </summary>
    public int countPlate, countBibs;
    public Tween tweenDelay;
    /// <summary>
    /// Two dish ids per chair, in chair order.
    /// </summary>
    public List<int> listIdFoods = new();

    public enum Step { Seating, Bibs, Table, Counter, Eating, Cleaning }
    public Step step = Step.Seating;

    GameDataSO? gameData;
    bool bibsStarted;

    protected override void OnCreate()
    {
        gameData = ResourcesData.Instance.GameDataSO;
        LunchContent.Fill(gameData);
        Effects.EnsureInstalled();
    }

    protected override void OnStart()
    {
        if (table != null)
        {
            // The raised position is kept before the table is lowered, because RaiseTable moves
            // back to it: a table at y 200 waits at -800.
            posStartTable = new Vector3(table.Position, 0);
            table.Position -= new Vector2(0, TableDrop);
        }
        this.RegisterListener<EventKey.OnSelectChair>(OnSelectChair, false);
        this.RegisterListener<EventKey.DonePickFood>(DonePickFood, false);
        OnLineUp();
        handTutChair?.SetActive(ResourcesData.IsTut);
    }

    protected override void OnDestroy() => tweenDelay.Kill();

    CharacterAnimation? KidAnim(int i) => i >= 0 && i < lunchKids.Count ? lunchKids[i]?.charAnim : null;
    LunchKid? Kid(int i) => i >= 0 && i < lunchKids.Count ? lunchKids[i] : null;

    // ---------------- seating ----------------

    void OnLineUp()
    {
        if (!isLineUp) return;
        var kid = KidAnim(currentIndexKid);
        if (kid == null || posLineUp == null)
        {
            Log.Warning($"LunchSession: child {currentIndexKid} or the waiting point is missing");
            return;
        }
        isLineUp = false;
        kid.Node.SetActive(true);
        kid.RunToPos(posLineUp.WorldPosition, new Vector3(0, 180, 0), () =>
        {
            isLineUp = true;
            PointAtFreeChair();
        });
    }

    // past the tutorial nothing else shows where a waiting child may sit: a hand taps a free chair after a quiet while
    void PointAtFreeChair()
    {
        // The tutorial has its own hand for this. The pointer only suggests the first free chair
        // in the list; a tap on another free one is accepted too.
        if (ResourcesData.IsTut || step != Step.Seating) return;
        foreach (var c in lunchChairs)
            if (c != null && !c.hasCharacter && SessionBits.Alive(c.Node))
            {
                TutorialManager.Instance.StartPointer(c.Node.WorldBounds.Center, true);
                return;
            }
    }

    void OnSelectChair(EventKey.OnSelectChair e)
    {
        // A tap while the next child is still walking up is dropped, since nobody is there to
        // seat.
        if (!isLineUp || step != Step.Seating) return;
        var chair = e.idChair >= 0 && e.idChair < lunchChairs.Count ? lunchChairs[e.idChair] : null;
        if (chair == null || chair.hasCharacter) return;
        // Kept in a local because currentIndexKid moves on below, before this child reaches the
        // chair.
        int i = currentIndexKid;
        var kid = KidAnim(i);
        if (kid == null) return;
        handTutChair?.SetActive(false);
        if (!ResourcesData.IsTut) TutorialManager.Instance.Stop();
        // Taken at the tap, so the next child cannot choose this chair during the run. idKid is
        // set only on landing, and AllSeated counts idKid, so the bibs wait for the slowest
        // runner.
        chair.hasCharacter = true;
        kid.RunToChair(chair.Seat, () =>
        {
            chair.idKid = i;
            if (LunchRules.AllSeated(lunchChairs)) StartBibs();
        });
        // Children 0 to 3 call up the next one at once, without waiting for the landing; child 4
        // is the last.
        if (i <= LunchRules.Children - 2)
        {
            currentIndexKid = i + 1;
            OnLineUp();
        }
    }

    // ---------------- bibs ----------------

    void StartBibs()
    {
        if (bibsStarted) return;
        bibsStarted = true;
        step = Step.Bibs;
        countBibs = 0;
        OnStateBibs();
    }

    /// <summary>
    /// Gives -1 for a chair that is missing or has nobody on it, which Kid then turns into null.
    /// </summary>
    int ChairKid(int chairIndex) => chairIndex < lunchChairs.Count && lunchChairs[chairIndex] is { } c ? c.idKid : -1;

    void OnStateBibs()
    {
        int k = ChairKid(countBibs);
        var kid = Kid(k);
        if (kid == null || bibs == null)
        {
            Log.Warning($"LunchSession: no child on chair {countBibs} or no bib to carry; it goes without");
            OnMatchBibKid();
            return;
        }
        // The bib picture goes by chair and the sticker by child: child 3 on chair 0 gets bib 0
        // with sticker 3.
        var bibSprite = SceneKit.Entry(gameData?.Bibs, countBibs, "Bibs", "Lunch");
        var sticker = SceneKit.Entry(gameData?.StickerBibs, k, "StickerBibs", "Lunch");
        SceneKit.Show(kid.bibs, bibSprite);
        SceneKit.Show(kid.StickerBibs, sticker);
        bibs.Init(bibSprite, sticker, k, kid.BibTarget, OnMatchBibKid);
        if (countBibs == 0) SceneKit.Say(putBibs);
        var from = bibs.startPosBib;
        var target = kid.BibTarget;
        After(PointerAfter, () =>
        {
            // The wait may end after the bibs are over or the child is gone, so both are checked
            // again.
            if (!SessionBits.Alive(target) || step != Step.Bibs) return;
            if (ResourcesData.IsTut && handTutBibs != null)
            {
                handTutBibs.SetActive(true);
                handTutBibs.GetComponent<Hand>()?.InitHandTut(target, bibs.Node);
            }
            else TutorialManager.Instance.StartPointer(from, target.WorldPosition, true, LoopType.Restart, false);
        });
    }

    void OnMatchBibKid()
    {
        handTutBibs?.SetActive(false);
        // Must come before the count moves on, or the next chair's child would be shown wearing
        // the bib. It also restores the outline that the end-of-drag event has just faded to 0.
        Kid(ChairKid(countBibs))?.ShowBib();
        countBibs++;
        if (!ResourcesData.IsTut) TutorialManager.Instance.Stop();
        if (countBibs < LunchRules.Children) After(NextBibAfter, OnStateBibs);
        else After(TableAfterBibs, RaiseTable);
    }

    // ---------------- the table and the counter ----------------

    void RaiseTable()
    {
        step = Step.Table;
        if (table != null) table.MoveLocal(new Vector2(posStartTable.X, posStartTable.Y), TableSeconds).SetEase(Ease.Flash);
        After(TableToCounter, StartCounter);
    }

    void StartCounter()
    {
        // Set before the counter is used, because DonePickFood ignores calls in any other step,
        // including the direct one below.
        step = Step.Counter;
        listIdKids.Clear();
        // A missing chair still adds -1, so a position in this list is always the chair number.
        foreach (var c in lunchChairs) listIdKids.Add(c?.idKid ?? -1);
        if (pickFoodManager == null)
        {
            Log.Warning("LunchSession: no counter; every child gets the first dishes");
            DonePickFood(new EventKey.DonePickFood(new List<int>()));
            return;
        }
        pickFoodManager.Node.SetActive(true);
        pickFoodManager.AssignListKid(listIdKids);
    }

    void DonePickFood(EventKey.DonePickFood e)
    {
        // A repeated or late event would otherwise start the plates again from chair 0.
        if (step != Step.Counter) return;
        step = Step.Eating;
        // Copied, so later changes to the event's list cannot alter the dishes being served.
        listIdFoods = e.listFood != null ? new List<int>(e.listFood) : new List<int>();
        countPlate = 0;
        InitFood();
    }

    // ---------------- eating ----------------

    Sprite? Dish(int n) => n < listIdFoods.Count ? SceneKit.Entry(gameData?.Food, listIdFoods[n], "Food", "Lunch") : null;

    void InitFood()
    {
        int k = ChairKid(countPlate);
        var kid = Kid(k);
        var plate = countPlate < lunchPlates.Count ? lunchPlates[countPlate] : null;
        if (kid == null || plate == null)
        {
            Log.Warning($"LunchSession: no child or no plate for chair {countPlate}; it is skipped");
            OnEatFood();
            return;
        }
        if (countPlate == 0) SceneKit.Say(letsEat);
        var target = kid.PlateTarget;
        if (ResourcesData.IsTut && handTutFood != null)
        {
            handTutFood.SetActive(true);
            handTutFood.GetComponent<Hand>()?.InitHandTut(target, plate.Node);
        }
        else
        {
            var from = plate.startPos;
            After(PointerAfter, () => { if (SessionBits.Alive(target)) TutorialManager.Instance.StartPointer(from, target.WorldPosition, true, LoopType.Restart, false); });
        }
        // Chair 3 takes entries 6 and 7 of the food list; an entry past its end gives a null
        // picture.
        plate.InitFood(Dish(2 * countPlate), Dish(2 * countPlate + 1), k, target, kid.charAnim, OnEatFood);
    }

    /// <summary>
    /// Runs when a plate's drop is accepted, before it lands and before the child eats, so the next
    /// plate rises while the last child is still being served.
    /// </summary>
    void OnEatFood()
    {
        if (!ResourcesData.IsTut) TutorialManager.Instance.Stop();
        countPlate++;
        // The first plate ends the tutorial for the whole game data, so later plates use the
        // pointer instead of the hand.
        if (countPlate == 1)
        {
            ResourcesData.IsTut = false;
            handTutFood?.SetActive(false);
        }
        // A skipped chair comes straight back here through InitFood; the count grows each time, so
        // this ends after five.
        if (countPlate < LunchRules.Children) { InitFood(); return; }
        if (wowClip != null) AudioPlayer.Instance.PlaySound(wowClip);
        tweenDelay.Kill();
        tweenDelay = After(CleaningAfter, () =>
        {
            step = Step.Cleaning;
            // the clearing up has the table to itself
            foreach (var p in lunchPlates) p?.Clear();
            sessionCleaning?.Node.SetActive(true);
            SceneKit.Say(cleaningSound);
        });
    }

    // ---------------- as a child plays it ----------------

    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        // Only reads the state, and answers Wait whenever a drag or tap would be refused or has
        // nothing to act on.
        switch (step)
        {
            case Step.Seating:
                if (!isLineUp) return ChildMove.Wait;
                foreach (var c in lunchChairs)
                    if (c != null && !c.hasCharacter && c.Node.ActiveInHierarchy) return ChildMove.Tap(c.Node);
                return ChildMove.Wait;
            case Step.Bibs:
                return bibs is { canDrag: true, isDrag: false, targetPos: { IsDying: false } t } && bibs.Node.ActiveInHierarchy
                    ? ChildMove.Drag(bibs.Node, t.WorldPosition)
                    : ChildMove.Wait;
            case Step.Counter:
                return pickFoodManager?.NextMove() ?? ChildMove.Wait;
            case Step.Eating:
                var plate = countPlate < lunchPlates.Count ? lunchPlates[countPlate] : null;
                // A plate still rising or sliding back is left until it stands still. After the
                // fifth plate the count is 5, so a list of five gives null and the answer is Wait
                // until the clearing starts.
                return plate is { canDrag: true, isDrag: false, targetPos: { IsDying: false } to } && plate.Node.ActiveInHierarchy && !Rt.Tweens.IsTweening(plate.Node)
                    ? ChildMove.Drag(plate.Node, to.WorldPosition)
                    : ChildMove.Wait;
            case Step.Cleaning:
                return sessionCleaning != null && sessionCleaning.Node.ActiveInHierarchy ? sessionCleaning.NextMove() : ChildMove.Wait;
            default:
                return ChildMove.Wait;
        }
    }
}
