using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Gallery;

/// <summary>One animation of a cycle, and how long the cycle stays on it.</summary>
public readonly record struct CycleSlot(string Animation, bool Loop, float Duration, float Length);

/// <summary>
/// Plays every animation of a puppet in turn: a loop for <see cref="LoopRepeats"/> cycles, a one-shot once
/// and then holding its last pose a moment. A tap on the figure moves on to the next animation.
/// The cycle owns the puppet's clock: each frame it sets the puppet's time scale so that the track lands
/// exactly on the cycle's time, so a frozen gallery shows the same pose on any frame rate.
/// Must sit on the puppet's node before the puppet, so that it updates first.
/// </summary>
public sealed class AnimationCycle : Component, IPointerClick
{
    public const int LoopRepeats = 2;
    /// <summary>Seconds a one-shot holds its last pose before the next animation.</summary>
    public const float Hold = 0.5f;

    public Puppet Puppet { get; private set; } = null!;
    public string Title { get; private set; } = "";
    public IReadOnlyList<CycleSlot> Slots => slots;
    /// <summary>The slot playing now.</summary>
    public int Index { get; private set; }
    /// <summary>Seconds into the current slot.</summary>
    public float Time { get; private set; }
    /// <summary>Set: time stands still at this many seconds into each animation.</summary>
    public float? FrozenAt { get; private set; }
    public string CurrentAnimation => slots.Count > 0 ? slots[Index].Animation : "";
    public Label? Caption { get; set; }

    readonly List<CycleSlot> slots = new();
    bool restart = true;
    int shownIndex = -1;

    /// <summary>Sets up the cycle over every animation of the puppet's rig (in the rig's order), starting at <paramref name="first"/> when it has it.</summary>
    public void Setup(Puppet puppet, string title, float? frozenAt, string? first)
    {
        Puppet = puppet;
        Title = title;
        FrozenAt = frozenAt;
        slots.Clear();
        if (puppet.Rig != null)
            foreach (var a in puppet.Rig.Animations.Values)
            {
                float d = MathF.Max(a.Duration, 0);
                float length = a.Loop ? d * LoopRepeats : d + Hold;
                slots.Add(new CycleSlot(a.Name, a.Loop, d, MathF.Max(length, 0.1f)));
            }
        int start = first == null ? -1 : slots.FindIndex(s => s.Animation == first);
        Index = Math.Max(0, start);
        Time = frozenAt ?? 0;
        Normalise();
        restart = true;
        UpdateCaption();
    }

    /// <summary>Moves on to the next animation (from its start, or the frozen time into it).</summary>
    public void Next()
    {
        if (slots.Count == 0) return;
        Index = (Index + 1) % slots.Count;
        Time = FrozenAt ?? 0;
        Normalise();
        restart = true;
        UpdateCaption();
    }

    public void OnPointerClick(in PointerEventInfo e) => Next();

    void Normalise()
    {
        if (slots.Count == 0) return;
        int guard = 0;
        while (Time >= slots[Index].Length && guard++ < 10_000)
        {
            Time -= slots[Index].Length;
            Index = (Index + 1) % slots.Count;
            restart = true;
        }
    }

    protected override void OnUpdate(float dt)
    {
        if (slots.Count == 0 || Puppet == null || Puppet.IsDestroyed) return;
        if (FrozenAt == null) { Time += dt; Normalise(); }
        var slot = slots[Index];
        if (restart || Puppet.CurrentAnimation != slot.Animation || Puppet.GetTrackTime(0) > Time + 1e-4f)
        {
            Puppet.SetAnimation(0, slot.Animation, slot.Loop);
            restart = false;
        }
        // the puppet updates after us this frame and moves its track by dt x TimeScale
        float needed = Time - Puppet.GetTrackTime(0);
        Puppet.TimeScale = dt > 0 ? MathF.Max(0, needed) / dt : 0;
        UpdateCaption();
    }

    void UpdateCaption()
    {
        if (Caption == null || shownIndex == Index) return;
        shownIndex = Index;
        Caption.Text = slots.Count == 0 ? "(no animations)" : $"{slots[Index].Animation}\n{Index + 1} / {slots.Count}";
    }
}

/// <summary>The second page: every character (each skin of a rig apart) cycling through its animations.</summary>
public sealed class CharactersPage : Component
{
    public List<AnimationCycle> Cycles { get; } = new();
}

internal static class CharactersPageBuilder
{
    public const string Folder = "characters";
    /// <summary>One scale for every figure, so that their sizes compare as they do in the game.</summary>
    public const float FigureScale = 0.9f;
    /// <summary>Rigs in this order first (the children, Bofli, the mother), then any other in name order.</summary>
    static readonly string[] Order = ["kid", "bofli", "mother"];
    const float FeetY = -250;

    public static CharactersPage Build(Node parent, string artRoot, GalleryOptions options)
    {
        var node = new Node("CharactersPage", parent) { Position = GalleryScene.PageCentre, Size = GalleryScene.PageSize };
        var page = node.AddComponent<CharactersPage>();
        var library = new RigLibrary(artRoot);

        var dir = Path.Combine(artRoot, Folder);
        var rigNames = Directory.Exists(dir)
            ? Directory.EnumerateDirectories(dir).Where(d => File.Exists(Path.Combine(d, "rig.json"))).Select(Path.GetFileName).OfType<string>()
                .OrderBy(n => Array.IndexOf(Order, n) is var i and >= 0 ? i : Order.Length).ThenBy(n => n, StringComparer.Ordinal).ToList()
            : new List<string>();

        var figures = new List<(RigData Rig, string? Skin)>();
        foreach (var name in rigNames)
        {
            var rig = library.Load(Folder + "/" + name); // a broken rig logs its own error
            if (rig == null) continue;
            if (rig.Skins.Count == 0) figures.Add((rig, null));
            else foreach (var skin in rig.Skins.Keys.OrderBy(k => k, StringComparer.Ordinal)) figures.Add((rig, skin));
        }
        if (figures.Count == 0)
        {
            Log.Warning($"Gallery: no character rigs under {dir}");
            GalleryArt.Text("NoCharacters", node, $"No characters under {dir}", Vector2.Zero, new Vector2(1600, 80), 40, GalleryArt.Ink);
            return page;
        }
        if (options.StartAnimation is { } first && !figures.Any(f => f.Rig.Animations.ContainsKey(first)))
            Log.Warning($"Gallery: no character has an animation '{first}'; each starts with its first");

        // the floor they stand on, and a hint
        GalleryArt.Image("Floor", node, null, new Vector2(0, FeetY - 130), new Vector2(GalleryScene.PageSize.X, 260), Color.Hex("#f7e3c0"));
        GalleryArt.Text("Hint", node, "Tap a character for its next animation", new Vector2(0, -GalleryScene.PageSize.Y / 2 + 50), new Vector2(1400, 50), 34, GalleryArt.SoftInk);

        // each figure gets room in proportion to its width, all at one scale unless they would not fit
        float total = figures.Sum(f => f.Rig.Size.X), room = GalleryScene.PageSize.X - 120;
        float scale = MathF.Min(FigureScale, room * 0.92f / MathF.Max(1, total));
        float gap = (room - total * scale) / figures.Count;
        float x = -room / 2;
        for (int i = 0; i < figures.Count; i++)
        {
            var (rig, skin) = figures[i];
            string title = skin ?? rig.Name;
            float slotWidth = rig.Size.X * scale + gap;
            x += slotWidth / 2;
            var slot = new Node("Slot_" + title, node) { Position = new Vector2(x, FeetY) };

            x += slotWidth / 2;
            var figure = new Node("Character_" + title, slot) { UniformScale = scale };
            var cycle = figure.AddComponent<AnimationCycle>();   // before the puppet: it sets the puppet's clock
            var puppet = figure.AddComponent<Puppet>();
            puppet.ReceivesTaps = true;
            puppet.SetRig(rig);
            if (skin != null) puppet.SetSkin(skin);

            GalleryArt.Text("Name", slot, title, new Vector2(0, -50), new Vector2(slotWidth - 20, 44), 36, GalleryArt.Ink);
            var caption = GalleryArt.Text("Animation", slot, "", new Vector2(0, -112), new Vector2(slotWidth - 20, 70), 28, GalleryArt.SoftInk, minSize: 28);
            cycle.Caption = caption;
            cycle.Setup(puppet, title, options.FrozenTime, options.StartAnimation);
            page.Cycles.Add(cycle);
        }
        return page;
    }
}
