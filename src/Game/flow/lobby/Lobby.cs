using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The school's hallway: four screens side by side with two doors each, and Bofli in front of them.
/// The day flow's arrows move along it (<see cref="EventKey.OnMoveLobby"/>): Bofli runs to the next screen's
/// spot and the strip slides after him. A door of the screen shown opens its activity through
/// <see cref="EventKey.ActiveStateGame"/>. A new lobby pans once over the whole hallway while taps are blocked.
/// The day flow keeps the object between visits, so the child comes back to the screen they left.
/// </summary>
[SessionOf(StateGame.Lobby)]
public sealed class Lobby : Component
{
    /// <summary>Width of one screen in the lobby's own units; the lobby is scaled so one is exactly a 1920 screen.</summary>
    public const float delta = 2000;
    public const int LastScreen = 3;
    public const float DoorStagger = 0.45f;
    public const float IntroDelay = 0.5f, IntroPanSeconds = 3.5f, IntroHold = 1f, IntroBackSeconds = 2f;
    /// <summary>The introduction pans over three screens, to the far end of the hallway.</summary>
    public const float IntroPan = LastScreen * delta;
    public const float IdleAfterSpecial = 1.8f;
    public const float RunSeconds = 1.75f, SlideSeconds = 0.75f;
    public const float ReshowDelay = 0.1f;
    /// <summary>The sound of a door swinging open, by its manifest key.</summary>
    public const string DoorSoundField = "doorOpen";

    /// <summary>What doors 1 to 8 open.</summary>
    public static readonly StateGame[] DoorStates =
    {
        StateGame.Arrange, StateGame.Handmade, StateGame.PlayPuzzle, StateGame.PlayTracing2,
        StateGame.PlayColoring, StateGame.HaveLunch, StateGame.GoToBed, StateGame.HideAndSeek,
    };

    /// <summary>Registers the real lobby where the day flow looks for it (a template already there is kept).</summary>
    public static void Register(ResourceRegistry r) => LobbyTemplate.Register(r);

    /// <summary>Screen of door <paramref name="door"/> (1 to 8).</summary>
    public static int ScreenOf(int door) => (door - 1) / 2;

    /// <summary>Bofli turns to look along the hallway after each run.</summary>
    static readonly Vector3 FaceRight = new(0, 180, 0);

    // ---- editor values ----
    public Node?[] listPosChar = new Node?[LastScreen + 1];
    public CharacterAnimation? charAnim;
    public ButtonBase? buttonDoor1, buttonDoor2, buttonDoor3, buttonDoor4, buttonDoor5, buttonDoor6, buttonDoor7, buttonDoor8;
    public Node? lockControl;
    public string openAnim = LobbyDoorRig.Open;
    public Puppet?[] doors = new Puppet?[8];

    // ---- state ----
    public int curIndexLobby;
    public bool doneMove = true;
    public Vector2 startPos;
    public Tween tweenDelayIdle;
    public bool isTutLobby = true;

    float startLocalX;
    Sequence intro;
    Tween slide;
    AudioClip? doorSound;
    bool doorSoundLooked;

    /// <summary>The door buttons in door order.</summary>
    public ButtonBase?[] DoorButtons => new[] { buttonDoor1, buttonDoor2, buttonDoor3, buttonDoor4, buttonDoor5, buttonDoor6, buttonDoor7, buttonDoor8 };

    /// <summary>The introduction or a move is running.</summary>
    public bool IsBusy => isTutLobby || !doneMove;

    // ---------------- first frame ----------------

    protected override void OnStart()
    {
        var buttons = DoorButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            int door = i + 1;
            buttons[i]?.onClick.AddListener(() => OnDoor(door));
        }

        // the doors come alive one after another as the introduction pans past them
        for (int i = 0; i < doors.Length; i++)
        {
            var view = doors[i];
            After(DoorStagger * (i + 1), () => AnimationHelper.PlayAnimation(view, openAnim, true, 0));
        }

        this.RegisterListener<EventKey.OnMoveLobby>(OnMoveLobby, false);

        startPos = Node.WorldPosition;
        startLocalX = Node.X;
        lockControl?.SetActive(true);
        EventDispatcher.Instance.Dispatch(new EventKey.ForceActiveMoveButton(false));

        intro = Rt.Tweens.NewSequence(Node)
            .AppendInterval(IntroDelay)
            .Append(Node.MoveLocalX(startLocalX - Step(IntroPan), IntroPanSeconds).SetEase(Ease.Flash))
            .AppendInterval(IntroHold)
            .Append(Node.MoveTo(startPos, IntroBackSeconds))
            .AppendCallback(EndIntro);

        SetDoors();
    }

    void EndIntro()
    {
        charAnim?.PlaySpecial();
        isTutLobby = false;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveMoveButton(curIndexLobby));
        tweenDelayIdle.Kill();
        var character = charAnim;
        tweenDelayIdle = After(IdleAfterSpecial, () => character?.PlayIdle());
        lockControl?.SetActive(false);
    }

    /// <summary>Lobby units along x in the units of its parent, where it moves.</summary>
    float Step(float lobbyUnits) => lobbyUnits * Node.Scale.X;

    float ScreenX(int screen) => startLocalX - Step(screen * delta);

    // ---------------- shown again ----------------

    protected override void OnEnable()
    {
        if (!Started) return;
        Mend();
        // the day flow sets its arrows as it shows the lobby; a moment later they are put right for this screen
        After(ReshowDelay, () =>
        {
            if (isTutLobby) EventDispatcher.Instance.Dispatch(new EventKey.ForceActiveMoveButton(false));
            else EventDispatcher.Instance.Dispatch(new EventKey.ActiveMoveButton(curIndexLobby));
        });
    }

    /// <summary>
    /// What the day flow's kill of every tween may have cut short while the lobby was away is finished at once:
    /// the introduction (else the blocker would stay for good), a move, the doors' swing and Bofli's idle.
    /// </summary>
    void Mend()
    {
        foreach (var d in doors)
            if (d != null && !d.IsDestroyed) d.ClearTrack(LobbyDoorRig.EnterTrack);

        if (isTutLobby && !intro.IsActive)
        {
            Node.X = startLocalX;
            for (int i = 0; i < doors.Length; i++)
                if (doors[i] is { } d && d.GetAnimation(0) == null) AnimationHelper.PlayAnimation(d, openAnim, true, 0);
            isTutLobby = false;
            lockControl?.SetActive(false);
            charAnim?.PlayIdle();
        }
        if (!doneMove && !slide.IsActive && !(charAnim != null && charAnim.tween.IsActive))
        {
            Node.X = ScreenX(curIndexLobby);
            if (charAnim != null && PosChar(curIndexLobby) is { } spot)
            {
                charAnim.Node.WorldPosition = spot;
                charAnim.Node.TurnY = FaceRight.Y;
            }
            doneMove = true;
        }
        if (!isTutLobby && doneMove && !tweenDelayIdle.IsActive) charAnim?.PlayIdle();
    }

    // ---------------- moves ----------------

    void OnMoveLobby(EventKey.OnMoveLobby data)
    {
        if (data.isRight) MoveRight();
        else MoveLeft();
    }

    bool CanMove => doneMove && !isTutLobby && Node.ActiveInHierarchy;

    public void MoveRight()
    {
        if (!CanMove || curIndexLobby >= LastScreen) return;
        BeginMove(+1);
        RunToScreen(Slide);
    }

    public void MoveLeft()
    {
        if (!CanMove || curIndexLobby <= 0) return;
        BeginMove(-1);
        Slide(() => RunToScreen(Arrived));
    }

    void BeginMove(int step)
    {
        tweenDelayIdle.Kill();
        doneMove = false;
        curIndexLobby += step;
        SetDoors();
    }

    // a move right calls Slide with Arrived after the run; a move left slides first
    void Slide() => Slide(Arrived);

    void Slide(Action then)
    {
        slide.Kill();
        slide = Node.MoveLocalX(ScreenX(curIndexLobby), SlideSeconds).OnComplete(then);
    }

    void RunToScreen(Action then)
    {
        var spot = PosChar(curIndexLobby);
        if (charAnim == null || spot == null) { then(); return; }
        charAnim.RunToPos(spot.Value, FaceRight, then, haveBalo: false, speedBase: false, duration: RunSeconds);
    }

    Vector2? PosChar(int screen)
    {
        var n = screen >= 0 && screen < listPosChar.Length ? listPosChar[screen] : null;
        if (n == null || n.IsDestroyed)
        {
            Log.Warning($"Lobby: no place for the character on screen {screen}; it stays where it is");
            return null;
        }
        return n.WorldPosition;
    }

    void Arrived()
    {
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveMoveButton(curIndexLobby));
        doneMove = true;
    }

    // ---------------- doors ----------------

    /// <summary>Only the two doors of the screen shown react.</summary>
    public void SetDoors()
    {
        var buttons = DoorButtons;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) buttons[i]!.interactable = ScreenOf(i + 1) == curIndexLobby;
    }

    public void OnDoor1() => OnDoor(1);
    public void OnDoor2() => OnDoor(2);
    public void OnDoor3() => OnDoor(3);
    public void OnDoor4() => OnDoor(4);
    public void OnDoor5() => OnDoor(5);
    public void OnDoor6() => OnDoor(6);
    public void OnDoor7() => OnDoor(7);
    public void OnDoor8() => OnDoor(8);

    void OnDoor(int door)
    {
        if (door < 1 || door > DoorStates.Length) return;
        if (IsBusy) return;

        var view = doors[door - 1];
        if (view != null && !view.IsDestroyed) view.SetAnimation(LobbyDoorRig.EnterTrack, LobbyDoorRig.Enter, false);
        PlayDoorSound();
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(DoorStates[door - 1], false));
    }

    void PlayDoorSound()
    {
        if (!doorSoundLooked)
        {
            doorSoundLooked = true;
            doorSound = AudioContent.Installed?.SessionClip(nameof(Lobby), DoorSoundField);
        }
        if (doorSound != null) AudioPlayer.Instance.PlaySound(doorSound, false, false, null, false, false);
    }
}
