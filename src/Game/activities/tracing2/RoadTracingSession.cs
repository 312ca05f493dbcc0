using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>A level button of the road list: its picture takes the finished colour once its road is done.</summary>
public sealed class RoadLevelButton : Component
{
    public ButtonBase? button;
    public int indexLevel;
    public Image? content;
    public Color colorUnlock = Color.Hex("#ffd23f");
    public Color colorLock = Color.Hex("#ffffff");

    public int IndexLevel => indexLevel;
    bool bound;

    protected override void OnStart()
    {
        if (bound) return;
        bound = true;
        button?.onClick.AddListener(OnButtonPicked);
    }

    protected override void OnEnable() => CheckUnlock();

    public void OnButtonPicked() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickRoadLevel(indexLevel));

    public void CheckUnlock()
    {
        if (content != null) content.Color = PlayerData.Tracing2Complete(indexLevel) ? colorUnlock : colorLock;
    }
}

/// <summary>
/// Road tracing: the child picks a road from three pages of level buttons, then pushes the car along it
/// (<see cref="DragFollowPath"/>). A finished road shows its picture, stars and balloons, is saved, and 4 s later
/// the list returns with that level in its finished colour. The child leaves with next or previous.
/// </summary>
[SessionOf(StateGame.PlayTracing2)]
public sealed class RoadTracingSession : Component, ISessionEnding
{
    public const float PageTurnSeconds = 0.5f;
    public static readonly Color Grey = Color.Hex("#B3B3B3"), White = Color.Hex("#FFFFFF");

    public Node? pickLevel, ingameLevel;
    /// <summary>The page buttons, shown with the list.</summary>
    public Node? listButtons;
    public List<RoadLevelButton> roadLevelButtons = new();
    public ButtonBase? _nextBtn, _prevBtn;
    public List<Node?> _point = new();
    public Tween OnClick;
    public GameDataSO? gameDataSO;
    public DragFollowPath? curLevel;
    public int countUp;
    public int countDown = 2;

    protected override void OnStart()
    {
        gameDataSO = ResourcesData.Instance.GameDataSO;
        RoadContent.Fill(gameDataSO);
        // a picked road takes its fill's pixels from these; the one it replaces gives them back at the end of that frame
        PaintLayer.Stock(RoadLevelTemplate.ArtSize, RoadLevelTemplate.FillPixelsPerUnit, 2);
        OnListLevelTracing();
        _nextBtn?.onClick.AddListener(NextBtn_OnClick);
        _prevBtn?.onClick.AddListener(PrevBtn_OnClick);
        this.RegisterListener<EventKey.OnPickRoadLevel>(OnPickRoadLevel, false);
        this.RegisterListener<EventKey.OnRoadDone>(OnRoadDone, false);
        GameServices.Instance?.PlayStep("Tracing2");
        Check_BtnClick();
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
    }

    protected override void OnDestroy() => OnClick.Kill();

    public void OnListLevelTracing()
    {
        EventDispatcher.Instance.Dispatch(new EventKey.ChangeSession());
        pickLevel?.SetActive(true);
        listButtons?.SetActive(true);
        ingameLevel?.SetActive(false);
    }

    public void OnPickRoadLevel(EventKey.OnPickRoadLevel data)
    {
        if (curLevel != null && curLevel.HasNode && !curLevel.Node.IsDying) curLevel.Node.Destroy();
        curLevel = null;
        var template = SceneKit.Entry(gameDataSO?.LevelsTracing2, data.indexLevel, "LevelsTracing2", "SessionTracing2");
        var node = template?.Instantiate(ingameLevel);
        curLevel = node?.GetComponent<DragFollowPath>();
        if (curLevel == null)
        {
            if (node != null) { Log.Error($"SessionTracing2: level {data.indexLevel} has no road to play"); node.Destroy(); }
            return;
        }
        curLevel.Init(data.indexLevel);
        pickLevel?.SetActive(false);
        listButtons?.SetActive(false);
        ingameLevel?.SetActive(true);
    }

    public void OnRoadDone() => OnListLevelTracing();

    public void NextBtn_OnClick() => Turn(+1);

    public void PrevBtn_OnClick() => Turn(-1);

    void Turn(int by)
    {
        if (OnClick.IsActive || pickLevel == null) return;
        int to = countUp + by;
        if (to < 0 || to >= _point.Count || _point[to] == null) return;
        countUp = to;
        countDown -= by;
        OnClick = pickLevel.MoveTo(_point[to]!.WorldPosition, PageTurnSeconds).OnComplete(() =>
        {
            Check_BtnClick();
            OnClick = default;
        });
    }

    public void Check_BtnClick()
    {
        bool first = countUp == 0, last = countDown == 0;
        Set(_prevBtn, !first);
        Set(_nextBtn, !last);
    }

    static void Set(ButtonBase? b, bool on)
    {
        if (b == null) return;
        b.interactable = on;
        var img = b.Node.GetComponent<Image>();
        if (img != null) img.Color = on ? White : Grey;
    }

    /// <summary>Road tracing has no ending of its own: the child goes on with next or previous.</summary>
    /// <summary>
    /// The roads have no ending of their own (the child leaves with next or previous), but a road is played move by
    /// move: pick one on the page shown, then drive the car along it.
    /// </summary>
    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        if (curLevel is { HasNode: true } road && !road.Node.IsDying && ingameLevel is { ActiveInHierarchy: true })
            return road.NextMove();
        if (OnClick.IsActive || pickLevel is not { ActiveInHierarchy: true }) return ChildMove.Wait;
        var half = Runtime.CanvasSize / 2;
        foreach (var item in roadLevelButtons)
        {
            if (item == null || !item.Node.ActiveInHierarchy) continue;
            var at = item.Node.WorldPosition;
            if (MathF.Abs(at.X) < half.X - 100 && MathF.Abs(at.Y) < half.Y) return ChildMove.Tap(item.button?.Node ?? item.Node);
        }
        return ChildMove.Wait;
    }
}

/// <summary>Fills the road levels of the content from the road data when they are not there yet.</summary>
public static class RoadContent
{
    public static void Fill(GameDataSO? data)
    {
        if (data == null || data.LevelsTracing2.Count > 0) return;
        var levels = RoadData.Levels;
        for (int i = 0; i < levels.Count; i++) data.LevelsTracing2.Add(RoadLevelTemplate.TemplateOf(levels[i], i));
    }
}
