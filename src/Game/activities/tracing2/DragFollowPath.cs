using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Activities;

/// <summary>Hands the pointer events of the car to its level.</summary>
public sealed class DragObjectEvents : Component, IPointerDown, IBeginDrag, IDrag
{
    public event Action<PointerEventInfo>? Down, Dragged;
    public void OnPointerDown(in PointerEventInfo e) => Down?.Invoke(e);
    public void OnBeginDrag(in PointerEventInfo e) { }
    public void OnDrag(in PointerEventInfo e) => Dragged?.Invoke(e);
}

/// <summary>
/// One road level: the car is pushed along the road by finger moves in the road's direction. The road is walked in
/// <see cref="breakPoint"/> equal steps; within a step the car follows the finger's movement turned onto the step,
/// never past the step's end, and snaps to it. The fill behind the car grows with each step. The first move after
/// the last step finishes the level: the finished picture, stars and balloons, the level saved as done, and 4 s
/// later the way back to the list.
/// </summary>
public sealed class DragFollowPath : Component
{
    public const float BackToListSeconds = 4f;

    public readonly List<Action<float>> OnProgress = new();
    public readonly List<Action> OnCompleteProgress = new();

    public Node? dragObject;
    public CustomPath? movePath;
    public int breakPoint = 30;
    public int currentPoint;
    public DirOption currentDir;
    public Vector2 startPos, endPos, currentMoveVt, lastPos, currentDragVt, currentConvertDragVt;
    public float progress;
    public bool isInit;
    public IFillable? imgFill;
    public Node? doneObject, bottom;
    public bool isFinish;
    public int indexLevel;
    public Tween delayTween;

    public Node? DragObject => dragObject;
    public CustomPath? MovePath => movePath;
    public float Progress => progress;

    DragObjectEvents? events;

    /// <summary>Steps of the road a hint (or a finger) drives in one go, while the road keeps its direction.</summary>
    public const int StepsAhead = 8;

    /// <summary>The car driven on along the road, as far as the road keeps its direction (a few steps).</summary>
    public ChildMove NextMove()
    {
        if (!isInit || isFinish || progress >= 1 || dragObject is not { IsDying: false } car || movePath == null || !car.ActiveInHierarchy) return ChildMove.Wait;
        int last = Math.Min(breakPoint, currentPoint + 1);
        var (order, _) = movePath.GetInforPath((float)currentPoint / breakPoint);
        for (int k = currentPoint + 2; k <= Math.Min(breakPoint, currentPoint + StepsAhead); k++)
        {
            // the end of the step k-1..k still lies on the same stretch of road
            if (movePath.GetInforPath((k - 0.5f) / breakPoint).order != order) break;
            last = k;
        }
        return ChildMove.Drag(car, movePath.GetPos((float)last / breakPoint), 0.6f);
    }

    public void Init(int indexLevel_)
    {
        if (isInit) return;
        isInit = true;
        indexLevel = indexLevel_;
        if (dragObject == null || movePath == null)
        {
            Log.Error($"DragFollowPath: level {indexLevel} has no {(dragObject == null ? "car" : "road")}; it cannot be played");
            return;
        }
        if (breakPoint < 1) { Log.Warning($"DragFollowPath: level {indexLevel} has {breakPoint} steps; using 30"); breakPoint = 30; }
        events = dragObject.GetComponent<DragObjectEvents>() ?? dragObject.AddComponent<DragObjectEvents>();
        events.Down += OnDragObjectDown;
        events.Dragged += OnDragObjectDrag;
        currentPoint = 0;
        progress = 0;
        OnProgress.Add(OnProgressImageFill);
        OnCompleteProgress.Add(OnComplete);
        UpdateMoveDetail();
        dragObject.WorldPosition = startPos;
        Face(currentMoveVt, force: true);
    }

    /// <summary>The step the car is on now: its ends, its vector, and the finger's direction on its segment.</summary>
    public void UpdateMoveDetail()
    {
        if (progress >= 1 || movePath == null) return;
        float t0 = (float)currentPoint / breakPoint, t1 = (float)(currentPoint + 1) / breakPoint;
        var (order, _) = movePath.GetInforPath(t0);
        var d = movePath.DirOf(order);
        if (d != DirOption.None) currentDir = d;
        startPos = movePath.GetPos(t0);
        endPos = movePath.GetPos(t1);
        currentMoveVt = endPos - startPos;
    }

    void OnDragObjectDown(PointerEventInfo e) => lastPos = e.Position;

    void OnDragObjectDrag(PointerEventInfo e)
    {
        currentDragVt = e.Position - lastPos;
        Face(currentMoveVt, force: false);
        lastPos = e.Position;
        MoveObject();
    }

    /// <summary>
    /// Turns the car along the step. A car drawn facing right is mirrored while the road heads left, so it never
    /// drives upside down; near the vertical it keeps the side it faces.
    /// </summary>
    void Face(Vector2 heading, bool force)
    {
        if (dragObject == null || heading.LengthSquared() < 1e-6f) return;
        float h = MathF.Atan2(heading.Y, heading.X) * MathUtil.Rad2Deg;
        bool left = dragObject.TurnY > 90;
        if (force) left = MathF.Abs(h) > 90;
        else if (MathF.Abs(h) > 100) left = true;
        else if (MathF.Abs(h) < 80) left = false;
        dragObject.TurnY = left ? 180 : 0;
        float r = left ? h - 180 : h;
        while (r > 180) r -= 360;
        while (r < -180) r += 360;
        dragObject.Rotation = r;
    }

    public void MoveObject()
    {
        if (dragObject == null || !CheckAbleDir()) return;
        var v = ConvertDragVt();
        currentConvertDragVt = v;
        if (v.X == 0 && v.Y == 0) return;
        var at = dragObject.WorldPosition;
        if (Vector2.Distance(at, endPos) > v.Length())
        {
            dragObject.WorldPosition = at + v;
            return;
        }
        if (progress >= 1)
        {
            if (isFinish) return;
            isFinish = true;
            for (int i = 0, n = OnCompleteProgress.Count; i < n && i < OnCompleteProgress.Count; i++)
            {
                try { OnCompleteProgress[i](); }
                catch (Exception e) { Log.Exception(e, "DragFollowPath.OnCompleteProgress"); }
            }
            return;
        }
        dragObject.WorldPosition = endPos;
        currentPoint++;
        progress = Math.Clamp((float)currentPoint / breakPoint, 0, 1);
        for (int i = 0, n = OnProgress.Count; i < n && i < OnProgress.Count; i++)
        {
            try { OnProgress[i](progress); }
            catch (Exception e) { Log.Exception(e, "DragFollowPath.OnProgress"); }
        }
        UpdateMoveDetail();
    }

    /// <summary>Whether the finger's last movement goes the way the road asks.</summary>
    public bool CheckAbleDir() => currentDir switch
    {
        DirOption.Up => currentDragVt.Y > 0,
        DirOption.Down => currentDragVt.Y < 0,
        DirOption.Left => currentDragVt.X < 0,
        DirOption.Right => currentDragVt.X > 0,
        _ => false,
    };

    /// <summary>The finger's last movement turned into a movement along the step, at most as long as the movement.</summary>
    public Vector2 ConvertDragVt()
    {
        var m = currentMoveVt;
        var d = currentDragVt;
        if (m.X == 0) return new Vector2(0, d.Y);
        if (m.Y == 0) return new Vector2(d.X, 0);
        float r = m.X / m.Y;
        float b = MathF.Sqrt((d.X * d.X + d.Y * d.Y) / (r * r + 1));
        if (m.Y < 0) b = -b;
        float c = r * b;
        float x, y;
        switch (currentDir)
        {
            case DirOption.Left or DirOption.Right: x = d.X; y = d.X / r; break;
            case DirOption.Up or DirOption.Down: x = r * d.Y; y = d.Y; break;
            default: x = 0; y = 0; break;
        }
        if (MathF.Abs(x) > MathF.Abs(c)) return new Vector2(c, b);
        return new Vector2(m.X > 0 ? MathF.Abs(x) : -MathF.Abs(x), m.Y > 0 ? MathF.Abs(y) : -MathF.Abs(y));
    }

    public void OnProgressImageFill(float value)
    {
        if (imgFill != null) imgFill.FillAmount = Math.Clamp((float)currentPoint / breakPoint, 0, 1);
        GameSound.Play(SFXType.Tracing2);
    }

    public void OnComplete()
    {
        doneObject?.SetActive(true);
        bottom?.SetActive(false);
        dragObject?.SetActive(false);
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
        EventDispatcher.Instance.Dispatch(new EventKey.OnBalloonEffect());
        GameSound.Play(SFXType.VoiceOver);
        GameSound.Play(SFXType.DoneSomething);
        delayTween.Kill();
        delayTween = After(BackToListSeconds, () => EventDispatcher.Instance.Dispatch(new EventKey.OnRoadDone()));
        PlayerData.SetCompleteTracing2(indexLevel);
        DayJournal.Note(DayJournal.Road + indexLevel);
        LocalDataManager.SaveLocalData();
    }

    protected override void OnDestroy()
    {
        delayTween.Kill();
        if (events != null)
        {
            events.Down -= OnDragObjectDown;
            events.Dragged -= OnDragObjectDrag;
        }
    }
}
