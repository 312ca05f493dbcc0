using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The paper craft: a picker of figures; a picked one is cut out and dressed, and 3.5 s after its last pick
/// the figure goes and the picker comes back. Placed under any parent it runs by itself; its close button
/// raises <see cref="Closed"/> for whoever placed it.
/// </summary>
public sealed class SessionHandmade : Component
{
    public const float ButtonScale = 1.2f, PickedScale = 0.5f, ButtonGrow = 0.35f, LevelDelay = 0.5f, BackToPicker = 3.5f;

    public List<Template> listLevel = new();
    public List<ItemLevelHandmade> listItemLevel = new();
    public Node? blackSelectLevel;
    public ParticleGroup? effect;
    public PaperLevel? currentLevel;
    public Tween tweenDelay;
    /// <summary>Where a level is made.</summary>
    public Node? levelParent;
    public ButtonBase? buttonClose;

    /// <summary>The child closed the activity; the host takes it away.</summary>
    public event Action? Closed;

    Tween pendingLevel;

    protected override void OnStart()
    {
        this.RegisterListener<EventKey.OnPickPaperLevel>(OnPickPaperLevel, false);
        this.RegisterListener<EventKey.DoneHandMade>(DoneHandMade, false);
        buttonClose?.onClick.AddListener(OnClose);
        ActiveSelectLevel();
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        pendingLevel.Kill();
    }

    public void ActiveSelectLevel()
    {
        DeactiveSelectLevel();
        blackSelectLevel?.SetActive(true);
        foreach (var item in listItemLevel)
        {
            var n = item.Node;
            n.KillTweens();
            n.Scale = Vector2.One;
            After(0, () => n.ScaleTo(ButtonScale, ButtonGrow).SetEase(Ease.Flash).SetUnscaled());
        }
    }

    public void DeactiveSelectLevel()
    {
        blackSelectLevel?.SetActive(false);
        foreach (var item in listItemLevel) { item.Node.KillTweens(); item.Node.Scale = new Vector2(PickedScale); }
    }

    public void OnPickPaperLevel(EventKey.OnPickPaperLevel data)
    {
        if (data.id < 0 || data.id >= listLevel.Count) { Log.Warning($"Paper: there is no level {data.id}"); return; }
        if (currentLevel != null || pendingLevel.IsActive) { Log.Warning("Paper: a level is already on the table"); return; }
        DeactiveSelectLevel();
        var template = listLevel[data.id];
        pendingLevel = After(LevelDelay, () =>
        {
            currentLevel = template.Instantiate(levelParent ?? Node)?.GetComponent<PaperLevel>();
            if (currentLevel == null) { Log.Error($"Paper: level {data.id} makes no figure"); ActiveSelectLevel(); }
        });
    }

    public void DoneHandMade()
    {
        effect?.Play();
        tweenDelay.Kill();
        tweenDelay = After(BackToPicker, () =>
        {
            if (currentLevel != null && !currentLevel.IsDestroyed) currentLevel.Node.Destroy();
            currentLevel = null;
            ActiveSelectLevel();
        });
    }

    public void OnClose()
    {
        tweenDelay.Kill();
        pendingLevel.Kill();
        TutorialManager.Instance.Stop();
        if (Closed == null) Log.Warning("Paper: closed, but nothing placed the activity to take it away");
        Closed?.Invoke();
    }
}

/// <summary>A figure's card on the picker: a tap says the level's line and picks it.</summary>
public sealed class ItemLevelHandmade : Component
{
    public int idLevel;
    public ButtonBase? button;
    public AudioClip? clipTut;

    public int IdLevel => idLevel;

    protected override void OnCreate() => button?.onClick.AddListener(OnButtonClick);

    public void OnButtonClick()
    {
        SoundManager.Instance?.Spell(clipTut);
        EventDispatcher.Instance.Dispatch(new EventKey.OnPickPaperLevel(idLevel));
    }
}
