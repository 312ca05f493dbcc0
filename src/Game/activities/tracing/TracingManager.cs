/*
 * Runs one writing round at a time. SpawnLevel clears the last item, builds a glyph or a name from
 * its template and opens tracing; OnShapeComplete then either passes the round to the next letter
 * of a name or celebrates and arms the timed OnClose. The shape, the pencil and the canTracing
 * flag are shared with the base controller, while the name sits in a static slot that outlives the
 * screen. A pending return is killed before a new round, so an old timer cannot close a new item.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The writing screen of the tracing corner: makes the picked glyph or name, runs the tracing loop over it,
/// changes pencils, and celebrates a finished item before going back to the item grid.
/// </summary>
public sealed class TracingManager : TracingController
{
    /// <summary>
    /// GlyphScale is an absolute resting scale, while CurrentLetterGrow multiplies the name's own
    /// scale: letters resting at 0.8 grow to 1.2 while they are traced.
    /// </summary>
    public const float GlyphScale = 1.7f, CurrentLetterGrow = 1.5f;
    public const float GlyphReturn = 1f, NameReturn = 3f, LetterBounceDelay = 0.75f;

    static readonly RuntimeSlot<CompoundShape> current = new();
    /// <summary>The name being written; empty for single glyphs (and once its name is gone). One for every writing screen.</summary>
    public static CompoundShape? compoundShape
    {
        // A destroyed name reads as null even while the slot still holds it.
        get => current.Value is { IsDestroyed: false } c ? c : null;
        set => current.Set(value);
    }

    public ButtonBase? buttonClose;
    public Node? selectLevelGO;
    /// <summary>The writing screen this controller shows and hides (its own node when not set).</summary>
    public Node? writingScreen;
    public List<Pencil> listPencil = new();
    public Node? spawnTrans;
    public ParticleGroup? effectComplete;
    public Tween tweenDelay;
    /// <summary>
    /// Resting scale of the current name's letters; single glyphs use GlyphScale and leave this
    /// untouched.
    /// </summary>
    public float startScale = 1;
    /// <summary>Glyphs started since this screen was made, for the analytics.</summary>
    public int itemsStarted;

    Node Screen => writingScreen ?? Node;

    protected override void OnStart()
    {
        buttonClose?.onClick.AddListener(OnClose);
        this.RegisterListener<EventKey.ChangePencil>(ChangePencil, false);
        if (currentPencil == null && listPencil.Count > 0) currentPencil = listPencil[0];
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        // The slot is static, so it is cleared only when the name hangs under this node; a name
        // belonging to another writing screen stays.
        if (compoundShape is { } c && c.Node.IsChildOf(Node)) compoundShape = null;
    }

    public void SpawnLevel(int idType, Template? level, Template? name)
    {
        tweenDelay.Kill();
        ReleasePath();
        ResetTargetQuarter();
        // A letter of a name is skipped here because it goes with its name on the next line; only
        // a glyph standing alone is destroyed by itself.
        if (shape != null && !shape.IsDestroyed && shape.Node.GetComponentInParent<CompoundShape>() == null) shape.Node.DestroyImmediate();
        if (compoundShape != null && !compoundShape.IsDestroyed) compoundShape.Node.DestroyImmediate();
        shape = null;
        compoundShape = null;

        // Sets 0 to 2 are single glyphs; any other id takes the name template.
        if (idType is >= 0 and <= 2)
        {
            var node = level?.Instantiate(spawnTrans ?? Node);
            shape = node?.GetComponent<Shape>();
            // A null template ends here too: shape stays null and the round is neither counted nor
            // opened for tracing.
            if (shape == null) { Log.Error($"Tracing: item of set {idType} has no glyph"); node?.Destroy(); return; }
            // the spawn point lies on the base line: the glyph stands on it at its resting size
            shape.Node.Position = new Vector2(0, -shape.baseline * GlyphScale);
            shape.Spell();
            AnimShapeBounce(shape, GlyphScale);
        }
        else
        {
            var node = name?.Instantiate(spawnTrans ?? Node);
            compoundShape = node?.GetComponent<CompoundShape>();
            if (compoundShape == null || compoundShape.shapes.Count == 0) { Log.Error("Tracing: the name has no letters"); node?.Destroy(); compoundShape = null; return; }
            compoundShape.Node.Position = new Vector2(0, -compoundShape.baseline);
            shape = compoundShape.shapes[0];
            startScale = NameRestScale(compoundShape);
            StartAutoTracing(shape);
        }

        GameServices.Instance?.PlayTracing(idType);
        itemsStarted++;
        canTracing = true;
        currentPencil?.EnableSelection();
    }

    /// <summary>
    /// Squashes, stretches and settles in three steps of 0.15 s; for scale 1.7 that is (1.5, 1.9),
    /// (1.9, 1.5), (1.7, 1.7). Running tweens of the node are killed first, so two bounces never
    /// pull at the same scale.
    /// </summary>
    public Tween AnimShapeBounce(Shape s, float scale)
    {
        var n = s.Node;
        n.KillTweens();
        var seq = Rt.Tweens.NewSequence(n);
        seq.Append(n.ScaleTo(new Vector2(scale - 0.2f, scale + 0.2f), 0.15f).SetEase(Ease.Flash));
        seq.Append(n.ScaleTo(new Vector2(scale + 0.2f, scale - 0.2f), 0.15f).SetEase(Ease.Flash));
        seq.Append(n.ScaleTo(new Vector2(scale, scale), 0.15f).SetEase(Ease.Flash));
        return seq;
    }

    public void StartAutoTracing(Shape s)
    {
        var c = compoundShape;
        if (c != null)
            foreach (var other in c.shapes) if (other != s) other.ShowPathNumbers(-1);
        s.ShowPathNumbers(s.GetCurrentPathIndex());
        // Sibling order may change freely, because the reading order of a name is kept in its
        // shapes list.
        s.Node.SetAsLastSibling();
        s.After(LetterBounceDelay, () =>
        {
            // A letter finished within the delay is already bouncing back to its resting size;
            // growing it now would leave it too large.
            if (s.completed) return;
            AnimShapeBounce(s, startScale * CurrentLetterGrow);
        });
        s.Spell();
    }

    public void ChangePencil(EventKey.ChangePencil data)
    {
        if (data.pencilClick is not Pencil pencil || pencil == currentPencil) return;
        currentPencil?.DisableSelection();
        currentPencil = pencil;
        pencil.EnableSelection();
    }

    public override void ResetPath()
    {
        base.ResetPath();
        canTracing = true;
    }

    protected override void OnShapeComplete()
    {
        if (shape == null) return;
        var c = compoundShape;
        // Kept apart because shape moves on to the next letter below.
        var done = shape;
        float wait;
        if (c != null && !c.IsCompleted())
        {
            done.Node.SetAsFirstSibling();
            AnimShapeBounce(done, startScale);
            var next = c.shapes[c.GetCurrentShapeIndex()];
            shape = next;
            // every letter of a name rests at the size the template gave it
            startScale = NameRestScale(c);
            StartAutoTracing(next);
            // Leaving here keeps the journal note, the effects and the timed return for the last
            // letter.
            return;
        }
        if (c != null)
        {
            // The last letter is still at its grown size, so it drops to rest before all letters
            // bounce together.
            done.Node.Scale = new Vector2(startScale);
            c.PlayAnim();
            if (c.clip != null) SoundManager.Instance?.Spell(c.clip);
            foreach (var letter in c.shapes) AnimShapeBounce(letter, NameRestScale(c));
            wait = NameReturn;
        }
        else
        {
            done.Spell();
            AnimShapeBounce(done, GlyphScale);
            wait = GlyphReturn;
        }
        DayJournal.NoteTraced(done.GetTitle());
        tweenDelay.Kill();
        tweenDelay = After(wait, OnClose);
        if (effectComplete != null) { effectComplete.Node.SetActive(true); effectComplete.Play(); }
        canTracing = false;
        GameSound.Play(SFXType.DoneSomething);
        GameSound.Play(SFXType.VoiceOver);
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new System.Numerics.Vector3(done.Node.WorldPosition, 0)));
    }

    /// <summary>The resting scale of a name's letters (as the template made them).</summary>
    static float NameRestScale(CompoundShape c) => c.letterScale;

    /// <summary>
    /// Reached from the close button and from the timer; killing the tween lets an early tap cancel
    /// the timed call. The item itself stays until the next SpawnLevel destroys it.
    /// </summary>
    public void OnClose()
    {
        tweenDelay.Kill();
        canTracing = false;
        ResetPathQuietly();
        selectLevelGO?.SetActive(true);
        Screen.SetActive(false);
    }

    /// <summary>
    /// Does not go through ResetPath, which would set canTracing back to true on a closing screen.
    /// </summary>
    void ResetPathQuietly()
    {
        ReleasePath();
        ResetTargetQuarter();
    }
}
