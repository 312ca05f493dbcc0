/*
 * Runs the counter round as a chain of callbacks: a dish button dispatches its id as an event, the
 * manager compares it with the current wish, and a match sends a portion hopping to the plate. Its
 * landing leads either to the second wish or to the next child, until the queue ends and the
 * collected dishes go out in one event. countKid and countFood hold the place in the queue and in
 * the wishes. A round begins with AssignListKid.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>A dish button at the counter: a tap asks for its dish.</summary>
public sealed class ItemFood : Component
{
    public ButtonBase? button;
    public int id_;

    /// <summary>
    /// The button must be set before creation, since a null one is skipped here and its taps would
    /// dispatch nothing.
    /// </summary>
    protected override void OnCreate() => button?.onClick.AddListener(OnClick);

    public void OnClick() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickFood(id_, new Vector3(Node.WorldPosition, 0)));
}

/// <summary>
/// The counter: the children come up one by one in chair order, each wishes for two different dishes (shown in a
/// thought bubble), and the child taps the matching dish buttons; each portion hops onto the counter plate. After
/// the fifth child it says which dishes were served and hides.
/// </summary>
public sealed class PickFoodManager : Component
{
    public const float PlateSeconds = 0.3f, BubbleSeconds = 0.2f, HopHeight = 150, HopSeconds = 0.3f;
    public const float BobDepth = 15, BobSeconds = 0.15f, NextWishAfter = 0.5f;

    public List<CharacterAnimation?> listCharacter = new();
    public CharacterAnimation? character;
    public List<Image?> listItemFoods = new();
    public List<Image?> foodsPlate = new();
    public Image? contentFoodBubble;
    public Image? plate;
    public Node? posInKid, posInPlate;
    public Node? bubble;
    [VoiceLine] public AudioSource? whichDish;
    /// <summary>A portion landing on the plate.</summary>
    [VoiceLine] public AudioSource? serve;

    /// <summary>
    /// The current child's two dish ids in wishing order. countFood indexes this list, so it is
    /// also the number of portions landed for that child.
    /// </summary>
    public List<int> indexPlates = new();
    public int countFood;
    public int countKid;
    /// <summary>
    /// Local positions on the plate, in the order of foodsPlate, so a portion lands correctly even
    /// while the plate moves. The child's and the plate's start positions are in world space.
    /// </summary>
    public List<Vector3> startPosFood = new();
    public GameDataSO? GameDataSO;
    public List<int> listKids = new();
    /// <summary>
    /// Two ids per child in queue order: the third child's dishes are at indices 4 and 5.
    /// </summary>
    public List<int> listFoods = new();
    public Vector3 startPosKid, startPosPlate;
    public bool readyPickFood = true;

    bool started, done, wishShown;

    /// <summary>The dish the current child wishes for now, or -1.</summary>
    public int CurrentWish => countFood < indexPlates.Count ? indexPlates[countFood] : -1;
    public bool Done => done;

    protected override void OnEnable() => FirstShown();

    void FirstShown()
    {
        // Reached from both OnEnable and AssignListKid. A second pass would record positions
        // already changed by play and register the listener again.
        if (started) return;
        started = true;
        GameDataSO = ResourcesData.Instance.GameDataSO;
        LunchContent.Fill(GameDataSO);
        if (character != null) startPosKid = new Vector3(character.Node.WorldPosition, 0);
        if (plate != null) startPosPlate = new Vector3(plate.Node.WorldPosition, 0);
        startPosFood.Clear();
        foreach (var f in foodsPlate) startPosFood.Add(new Vector3(f != null ? f.Node.Position : Vector2.Zero, 0));
        this.RegisterListener<EventKey.OnPickFood>(OnPickFood, false);
    }

    public void AssignListKid(List<int> list)
    {
        FirstShown();
        // A copy, so later changes to the caller's list leave the queue alone.
        listKids = new List<int>(list);
        countKid = 0;
        listFoods.Clear();
        done = false;
        // An empty queue ends at once with an empty list of dishes. The done flag has to be
        // cleared first, or Finish would return without reporting.
        if (listKids.Count == 0) { Finish(); return; }
        Serve(listKids[0]);
        DrawWishes();
    }

    void Serve(int id)
    {
        readyPickFood = true;
        if (plate != null)
        {
            // The plate picture follows the place in the queue, not the child's id.
            SceneKit.Show(plate, SceneKit.Entry(GameDataSO?.plates, countKid, "plates", "Lunch"));
            plate.Enabled = true;
        }
        foreach (var f in foodsPlate) f?.Node.SetActive(false);
        character = id >= 0 && id < listCharacter.Count ? listCharacter[id] : null;
        if (character == null || !SessionBits.Alive(character.Node) || posInKid == null)
        {
            Log.Warning($"PickFoodManager: no child {id} at the counter; its wishes are shown without it");
            ShowWish(0);
            return;
        }
        character.Node.SetActive(true);
        character.RunToPos(posInKid.WorldPosition, Vector3.Zero, () =>
        {
            ShowWish(0);
            SceneKit.Say(whichDish);
        });
        // The plate slides in while the child runs; neither waits for the other.
        if (plate != null && posInPlate != null)
            plate.Node.MoveTo(posInPlate.WorldPosition, PlateSeconds).SetEase(Ease.OutBack);
    }

    void DrawWishes()
    {
        countFood = 0;
        var (a, b) = LunchRules.DrawWishes(Rt.Random);
        indexPlates.Clear();
        indexPlates.Add(a);
        indexPlates.Add(b);
    }

    void ShowWish(int n)
    {
        if (n >= indexPlates.Count) return;
        int dish = indexPlates[n];
        wishShown = true;
        SceneKit.Show(contentFoodBubble, SceneKit.Entry(GameDataSO?.Food, dish, "Food", "Lunch"));
        if (bubble != null)
        {
            bubble.SetActive(true);
            // Stops a closing tween that may still be running, which would otherwise shrink the
            // bubble while it opens.
            bubble.KillTweens();
            bubble.Scale = Vector2.Zero;
            bubble.ScaleTo(1, BubbleSeconds);
        }
        var button = dish < listItemFoods.Count ? listItemFoods[dish] : null;
        // the dish stands on its foot: the hand points at the pot itself, not at the counter below it
        if (button != null && SessionBits.Alive(button.Node)) TutorialManager.Instance.StartPointer(button.Node.WorldBounds.Center, true);
    }

    void OnPickFood(EventKey.OnPickFood e)
    {
        // After the second landing countFood is 2, which refuses taps until new wishes are drawn.
        // During a hop and the bob after it, readyPickFood does that.
        if (countFood > 1 || !readyPickFood || done) return;
        if (e.id != CurrentWish)
        {
            GameSound.Play(SFXType.Incorrect);
            return;
        }
        readyPickFood = false;
        wishShown = false;
        int slot = countFood;
        var portion = slot < foodsPlate.Count ? foodsPlate[slot] : null;
        bubble?.ScaleTo(0, BubbleSeconds);
        if (portion == null || !SessionBits.Alive(portion.Node))
        {
            Log.Warning($"PickFoodManager: no portion {slot} on the counter plate");
            // Without a picture the portion counts as landed at once, so the round goes on.
            Landed(e.id);
            return;
        }
        SceneKit.Show(portion, SceneKit.Entry(GameDataSO?.Food, e.id, "Food", "Lunch"));
        portion.Node.SetActive(true);
        // Starts at the tapped dish in world space, then jumps to its home in the plate's local
        // space.
        portion.Node.WorldPosition = new Vector2(e.pos.X, e.pos.Y);
        var home = slot < startPosFood.Count ? startPosFood[slot] : Vector3.Zero;
        portion.Node.JumpLocal(new Vector2(home.X, home.Y), HopHeight, 1, HopSeconds).SetEase(Ease.Flash).OnComplete(() => Landed(e.id));
    }

    void Landed(int id)
    {
        TutorialManager.Instance.Stop();
        SceneKit.Say(serve);
        countFood++;
        listFoods.Add(id);
        if (plate != null && posInPlate != null)
        {
            var p = plate.Node;
            // Taken from the resting point rather than the plate's present height, so the bob ends
            // at the right level.
            float y = posInPlate.WorldPosition.Y;
            Rt.Tweens.NewSequence(p)
                .Append(p.MoveY(y - BobDepth, BobSeconds).SetEase(Ease.Flash))
                .Append(p.MoveY(y, BobSeconds).SetEase(Ease.Flash))
                .AppendCallback(() => readyPickFood = true);
        }
        else readyPickFood = true;
        // Taps count again after the bob, 2 × 0.15 = 0.3 s, while the next wish follows at 0.5 s.
        // NextMove therefore checks wishShown as well.
        After(NextWishAfter, () =>
        {
            if (countFood >= 2) NextKid();
            else ShowWish(countFood);
        });
    }

    void NextKid()
    {
        int before = countKid;
        countKid++;
        // Ends at whichever limit comes first: with three ids queued, countKid going from 2 to 3
        // finishes.
        if (before >= LunchRules.Children - 1 || countKid >= listKids.Count)
        {
            Finish();
            return;
        }
        bubble?.ScaleTo(0, BubbleSeconds);
        var kid = character;
        plate?.Node.MoveTo(new Vector2(startPosPlate.X, startPosPlate.Y), PlateSeconds).SetEase(Ease.InBack);
        if (kid == null || !SessionBits.Alive(kid.Node))
        {
            Serve(listKids[countKid]);
            DrawWishes();
            return;
        }
        kid.PlaySpecial(false);
        // Lets the special animation play out before the child runs off; the next one is served
        // only when this one has reached the start.
        After(kid.GetTimeAnimation(CharacterAnimation.AnimState.Special), () =>
            kid.RunToPos(new Vector2(startPosKid.X, startPosKid.Y), Vector3.Zero, () =>
            {
                Serve(listKids[countKid]);
                DrawWishes();
            }));
    }

    void Finish()
    {
        if (done) return;
        done = true;
        // Sends a copy, because the next AssignListKid clears listFoods.
        EventDispatcher.Instance.Dispatch(new EventKey.DonePickFood(new List<int>(listFoods)));
        Node.SetActive(false);
    }

    /// <summary>What a child does now: tap the dish the bubble shows, once it shows one and a tap counts.</summary>
    public ChildMove NextMove()
    {
        int wish = CurrentWish;
        if (done || !wishShown || !readyPickFood || wish < 0 || wish >= listItemFoods.Count) return ChildMove.Wait;
        return listItemFoods[wish] is { } b && b.Node.ActiveInHierarchy ? ChildMove.Tap(b.Node) : ChildMove.Wait;
    }
}
