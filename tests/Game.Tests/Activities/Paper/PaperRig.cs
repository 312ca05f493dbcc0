using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Activities.Paper;

/// <summary>
/// The paper craft on the headless host, placed under a host node as the workshop places it, with a finger
/// that presses, moves and lifts one frame at a time, and a count of the events the craft sends out.
/// </summary>
public sealed class PaperRig : SessionRig
{
    public readonly Node Workshop;
    public readonly SessionHandmade Session;
    public int DoneCount;
    public int NextPrevCount => NextPrevShown;

    public PaperRig(PaperFigures? figures = null) : base(new GameTestRuntime())
    {
        // silent clips, as the game has them when the sound content is not installed
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips());
        Rt.Resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        Rt.Resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
        _ = ResourcesData.Instance;
        TutorialManager.Instance.Preload();
        Host.Frame();
        EventDispatcher.Instance.RegisterListener<EventKey.DoneHandMade>(CountDone);
        RecordRequests();
        Workshop = new Node("Workshop") { Size = Runtime.CanvasSize };
        Session = HandmadeTemplate.Build(Workshop, figures).GetComponent<SessionHandmade>()!;
        Host.Seconds(0.5f); // the cards grow in
    }

    void CountDone() => DoneCount++;

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.DoneHandMade>(CountDone);
        base.Dispose();
    }

    protected override string Where() => Level is { } l ? $" (level {l.Node.Name}: step {l.currentStep}, decor {l.currentDecor})" : " (at the picker)";

    public PaperLevel? Level => Session.currentLevel is { IsDestroyed: false } l ? l : null;
    public ItemMainDecor Figure => Level!.listSteps[^1].GetComponent<ItemMainDecor>()!;

    /// <summary>Taps figure <paramref name="i"/>'s card and waits for its level.</summary>
    public PaperLevel Pick(int i)
    {
        Tap("level" + i);
        Until(() => Level != null, "the level is made");
        Host.Frame();
        return Level!;
    }

    public void Press(Vector2 p) { Rt.Input.Post(PointerAction.Down, p); Host.Frame(); }
    public void Move(Vector2 p) { Rt.Input.Post(PointerAction.Move, p); Host.Frame(); }
    public void Release() { Rt.Input.Post(PointerAction.Up, Rt.Input.Position); Host.Frame(); }

    /// <summary>Canvas points along a cut line, start to end, as the finger goes.</summary>
    public static List<Vector2> Along(PaperCutLine p) => p.guide.Select(g => p.Node.Parent!.LocalToWorld(g)).ToList();

    /// <summary>Presses on the line's start, follows it (up to a share of it) and lifts.</summary>
    public void Cut(PaperCutLine p, float upTo = 1f)
    {
        var pts = Along(p);
        int n = (int)MathF.Round((pts.Count - 1) * upTo);
        Press(pts[0]);
        for (int i = 1; i <= n; i++) Move(pts[i]);
        Release();
    }

    public void CutAll(PaperLevel level)
    {
        foreach (var p in level.paths.ToList()) Cut(p);
    }

    /// <summary>Until the scroll is in with the step's choices live.</summary>
    public void UntilChoices(PaperLevel level) => Until(() => level.ChoicesLive, "the choices come in", 5);

    public Vector2 ChoiceAt(int k) => Level!.listItemsDecor[k].Node.WorldPosition;

    /// <summary>A quick touch of choice k: down one frame, up the next.</summary>
    public void Touch(Vector2 at)
    {
        Rt.Input.Post(PointerAction.Down, at);
        Host.Frame();
        Rt.Input.Post(PointerAction.Up, at);
        Host.Frame();
    }
}
