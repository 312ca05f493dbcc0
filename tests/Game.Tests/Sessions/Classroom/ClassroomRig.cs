using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

/// <summary>
/// The classroom made from its template on the headless host, shown in one state, with the day's change requests
/// it sends and the effects it asks for recorded, and helpers that play it as a child does with the scripted pointer.
/// </summary>
public sealed class ClassroomRig : SessionRig
{
    /// <summary>The states the classroom asked for, in order.</summary>
    public IReadOnlyList<StateGame> Requests => StateRequests.Select(e => e.stateGame).ToList();
    public readonly List<Vector3> Stars = new();
    public ClassroomSession Session { get; private set; } = null!;
    readonly TestHost listener;

    /// <param name="content">changes to the content before the classroom is made (a short list, say)</param>
    /// <param name="voices">the lockers game's three lines as short clips named after their fields</param>
    public ClassroomRig(StateGame state, Action<GameDataSO>? content = null, bool voices = false) : base(new GameTestRuntime())
    {
        listener = T.NewHost("Listener");
        if (voices) InstallVoices();
        Pebblewood.Game.Presentation.AudioContent.Install(Rt.Resources);
        RecordRequests();
        EventDispatcher.Instance.RegisterListener<EventKey.EffectStar>(OnStar);
        var data = ResourcesData.Instance.GameDataSO!;
        content?.Invoke(data);
        var node = Room(StateGame.Arrange);
        Session = node.GetComponent<ClassroomSession>()!;
        switch (state)
        {
            case StateGame.Arrange: Session.ActiveStateArrange(); break;
            case StateGame.UnboxGift: Session.ActiveStateGiveGift(); break;
            case StateGame.PlayPuzzle: Session.ActiveStatePuzzle(); break;
            case StateGame.PlayTracing: Session.ActiveStateTracing(); break;
        }
        Host.Frame();
    }

    string? audioDir;

    void InstallVoices()
    {
        audioDir = Directory.CreateTempSubdirectory("pebblewood-classroom-").FullName;
        var fields = new[] { "findLocker", "whichLockerBoy", "whichLockerGirl" };
        foreach (var f in fields)
            File.WriteAllBytes(Path.Combine(audioDir, f + ".wav"), new AudioClip(f, 1000, 1, new float[3000]).ToWav16());
        var entries = string.Join(", ", fields.Select(f => $"\"{f}\": \"{f}.wav\""));
        File.WriteAllText(Path.Combine(audioDir, "clips.json"), "{ \"sessions\": { \"SessionArrange\": { " + entries + " } } }");
        // the session's lines come from this folder, the shared effects from the committed sounds
        var own = Pebblewood.Game.Presentation.AudioContent.Install(new ResourceRegistry(), audioDir);
        Rt.Resources.Register(Pebblewood.Game.Presentation.AudioContent.AssetName, own);
    }

    void OnStar(EventKey.EffectStar e) => Stars.Add(e.posStar);

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.EffectStar>(OnStar);
        base.Dispose();
        if (audioDir != null) try { Directory.Delete(audioDir, true); } catch { }
    }

    public SessionArrange Arrange => Session.sessionArrange!.GetComponent<SessionArrange>()!;

    // ---------------- the lockers ----------------

    /// <summary>Drags the offered item so that, let go, it lies at <paramref name="itemAt"/> (the finger is below-left of it by the offset).</summary>
    public void DragItemTo(Vector2 itemAt)
    {
        var drag = Arrange.itemDragArrange!;
        var finger = itemAt - new Vector2(drag.offset.X, drag.offset.Y);
        Rt.Input.Script.Press("itemDrag").MoveTo(finger, 0.3f).Release();
        Assert.True(Host.RunPointer(), "the drag did not finish");
    }

    public bool HandIsIn
    {
        get
        {
            var a = Arrange;
            return a.hand != null && Vector2.Distance(a.hand.Node.WorldPosition, a.handIn!.WorldPosition) < 0.01f
                   && a.itemDragArrange!.Node.ActiveInHierarchy;
        }
    }

    /// <summary>Plays one child's turn: waits for the child, taps their locker, puts the things that are offered away.</summary>
    public void PlayTurn(int turn, int things = SessionArrange.ItemsPerChild)
    {
        var a = Arrange;
        Until(() => a.curIndex == turn && a.doneKid, $"child {turn} waits at the lockers");
        Tap("Locker" + turn);
        for (int k = 0; k < things; k++)
        {
            Until(() => HandIsIn, $"the hand offers thing {k} of child {turn}");
            var place = a.itemDragArrange!.target!;
            DragItemTo(place.Node.WorldPosition);
            Until(() => place.Alpha == 1, $"thing {k} of child {turn} is in its place", 2);
        }
    }

    // ---------------- the gifts ----------------

    /// <summary>The balloons of the last gift have flown off (a rising balloon takes a tap meant for what is under it).</summary>
    public void BalloonsGone() => Until(() => Session.listBalloon.All(b => !b.Node.ActiveSelf), "the balloons fly off", 10);

    /// <summary>Taps a child, then the big box, and waits until the toy is in the child's hands.</summary>
    public void OpenGift(int kid)
    {
        BalloonsGone();
        Tap("Kid" + kid);
        Assert.True(Session.IsGiftOpen, $"tapping child {kid} opened no gift");
        Host.Seconds(0.3f);
        Tap("giftButton");
        Until(() => !Session.IsGiftOpen, $"child {kid}'s toy arrives", 5);
    }
}
