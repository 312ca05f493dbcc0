/*
 * Drives HUDSystem's panel stack through its public calls and checks which panels are visible,
 * listed or destroyed afterwards. The constructor registers a template for each test panel and
 * then fetches the HUD; Show builds a panel from its template or reuses one, and puts it on
 * hud.activing, while Hide and Back take the top one off. hud.panels holds the reusable panels,
 * and duplicates stay out of it. xUnit makes a new PanelTests for each test case, so the runtime,
 * the HUD and the stack start fresh.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

/// <summary>A panel that records what it was shown with.</summary>
public class RecordingPanel : Panel
{
    public readonly List<object?> shownWith = new();
    public override void Show(object? data = null, bool duplicated = false)
    {
        // Recorded on every call, even when the same object is shown again, so the list's length
        // counts the shows.
        shownWith.Add(data);
        base.Show(data, duplicated);
    }
}

public sealed class PanelA : RecordingPanel { }
public sealed class PanelB : RecordingPanel { }
/// <summary>
/// With physicBackEnable off, hud.Back leaves this panel open; hud.Hide can still close it.
/// </summary>
public sealed class NoBackPanel : RecordingPanel { public NoBackPanel() { physicBackEnable = false; } }
/// <summary>
/// Gets no template in the constructor, which makes Show fail at the look-up.
/// </summary>
public sealed class MissingPanel : Panel { }
/// <summary>
/// Its template builds a bare node without this component, so the look-up works and Show fails one
/// step later.
/// </summary>
public sealed class UnassignedPanel : Panel { }

/// <summary>A manager with the base's creation step: the first one persists, a later one goes.</summary>
public sealed class TestPanels : UIPanels<TestPanels> { }

public class PanelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime exists by the time
    /// templates are registered on it.
    /// </summary>
    readonly GameTestRuntime t = new();
    readonly HUDSystem hud;

    public PanelTests()
    {
        FrameworkAssets.Register(t.Rt.Resources);
        Template<PanelA>(); Template<PanelB>(); Template<NoBackPanel>();
        t.Rt.Resources.RegisterTemplate("UI/" + nameof(UnassignedPanel), p => new Node(nameof(UnassignedPanel), p));
        // No HUD has been placed in a scene here, so this first access creates one.
        hud = HUDSystem.Instance;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The key has to be "UI/" plus the type name, since Show&lt;P&gt; looks the panel up by its
    /// type.
    /// </summary>
    void Template<P>() where P : Panel, new()
        => t.Rt.Resources.RegisterTemplate("UI/" + typeof(P).Name, p => { var n = new Node(typeof(P).Name, p); n.AddComponent<P>(); return n; });

    /// <summary>
    /// IsDestroyed is tested first so that the node of a destroyed panel is not asked for its
    /// state.
    /// </summary>
    static bool Visible(Panel p) => !p.IsDestroyed && p.Node.ActiveInHierarchy;
    /// <summary>
    /// Nodes that are already dying are left out, so a copy waiting to be destroyed does not count.
    /// </summary>
    int Copies<P>() where P : Panel => hud.Node.GetComponentsInChildren<P>(true).Count(p => !p.Node.IsDying);

    /// <summary>
    /// PauseCurrent, for example: A is hidden but stays listed, so the stack holds 2; hiding B
    /// leaves 1 and brings A back. With DissmissCurrent A leaves the stack, so it holds 1, then 0,
    /// and A stays hidden.
    /// </summary>
    [Theory]
    // shown B over A: A visible, A in the stack; then B hidden: A visible
    [InlineData(HUDSystem.ShowType.DissmissCurrent, false, false, false)]
    [InlineData(HUDSystem.ShowType.PauseCurrent, false, true, true)]
    [InlineData(HUDSystem.ShowType.KeepCurrent, true, true, true)]
    [InlineData(HUDSystem.ShowType.Duplicate, true, true, true)]
    public void What_each_show_type_does_to_the_panel_below(HUDSystem.ShowType type, bool aVisible, bool aInStack, bool aVisibleAfter)
    {
        var a = hud.Show<PanelA>()!;
        var b = hud.Show<PanelB>(null, type)!;
        Assert.True(Visible(b));
        Assert.Same(b, hud.activing.Peek());
        Assert.Equal(aVisible, Visible(a));
        Assert.Equal(aInStack, hud.Activing(a));
        Assert.Equal(aInStack ? 2 : 1, hud.activing.Count);

        hud.Hide<PanelB>();
        Assert.False(Visible(b));
        Assert.Equal(aVisibleAfter, Visible(a));
        Assert.Equal(aInStack ? 1 : 0, hud.activing.Count);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void A_panel_gets_the_show_type_as_its_data_not_the_callers_data()
    {
        var a = hud.Show<PanelA>("caller data", HUDSystem.ShowType.PauseCurrent)!;
        Assert.Equal([HUDSystem.ShowType.PauseCurrent], a.shownWith);
    }

    [Fact]
    public void KeepCurrent_twice_shows_one_object_pushed_once()
    {
        var first = hud.Show<PanelA>(null, HUDSystem.ShowType.KeepCurrent);
        var second = hud.Show<PanelA>(null, HUDSystem.ShowType.KeepCurrent);
        Assert.Same(first, second);
        Assert.Single(hud.activing);
        Assert.Single(hud.panels);
        Assert.Equal(1, Copies<PanelA>());
        // The second call runs the panel's Show again although it adds no stack entry, hence two
        // records for one object.
        Assert.Equal(2, first!.shownWith.Count);
    }

    [Fact]
    public void Duplicate_makes_a_second_object_that_is_destroyed_on_hide()
    {
        var a = hud.Show<PanelA>()!;
        var copy = hud.Show<PanelA>(null, HUDSystem.ShowType.Duplicate)!;
        Assert.NotSame(a, copy);
        Assert.True(copy.duplicated);
        Assert.False(a.duplicated);
        Assert.True(Visible(a) && Visible(copy));
        Assert.Equal(2, hud.activing.Count);
        // The copy is on the stack only; hud.panels keeps the first object, which later shows
        // reuse.
        Assert.Single(hud.panels);

        // Hide goes by type and takes the top entry, so this call reaches the copy and the next
        // one reaches a.
        hud.Hide<PanelA>();
        // A frame is run so that a pending destruction is finished before the checks.
        t.Host.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.True(Visible(a));
        Assert.Equal(1, Copies<PanelA>());

        hud.Hide<PanelA>();
        t.Host.Frame();
        // The first object is only hidden when closed, ready to be shown again.
        Assert.False(a.IsDestroyed);
        Assert.False(Visible(a));
        Assert.Empty(hud.activing);
    }

    [Fact]
    public void A_duplicate_that_comes_back_on_top_still_goes_when_hidden()
    {
        hud.Show<PanelA>();
        var copy = hud.Show<PanelA>(null, HUDSystem.ShowType.Duplicate)!;
        hud.Show<PanelB>(null, HUDSystem.ShowType.PauseCurrent);
        Assert.False(copy.IsDestroyed);       // paused, not gone
        Assert.False(Visible(copy));
        hud.Hide<PanelB>();
        Assert.True(Visible(copy));
        // The flag has to survive the pause: if it were cleared on the way back, the last Hide
        // would keep the copy hidden instead of destroying it.
        Assert.True(copy.duplicated);
        hud.Hide<PanelA>();
        t.Host.Frame();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Back_closes_the_top_panel_unless_it_refuses()
    {
        var a = hud.Show<PanelA>()!;
        var locked = hud.Show<NoBackPanel>(null, HUDSystem.ShowType.PauseCurrent)!;
        hud.Back();
        Assert.True(Visible(locked));
        Assert.Equal(2, hud.activing.Count);
        Assert.False(Visible(a));

        // The refusal concerns Back alone; an explicit Hide still closes the panel and uncovers a.
        hud.Hide<NoBackPanel>();
        var b = hud.Show<PanelB>(null, HUDSystem.ShowType.PauseCurrent)!;
        hud.Back();
        Assert.False(Visible(b));
        Assert.True(Visible(a));
        Assert.Same(a, hud.activing.Peek());
        hud.Back();
        hud.Back();  // empty stack: nothing
        Assert.Empty(hud.activing);
        Assert.Empty(t.Logs.Errors);
    }

    /// <summary>
    /// The situation text is also the switch label below, so a row whose text matches no case does
    /// nothing and fails for want of its error.
    /// </summary>
    [Theory]
    [InlineData("missing template", "[Menu] Can't find prefab at path Resources/UI/MissingPanel")]
    [InlineData("template without the panel", "[Menu] UnassignedPanel is not assign")]
    [InlineData("hiding a panel not on top", "[Menu] PanelB is not in current activing!")]
    public void Menu_errors_leave_the_stack_as_it_was(string situation, string error)
    {
        var a = hud.Show<PanelA>()!;
        // Counted after A is shown, so a node built for a failed panel and left under the HUD
        // would show up as one child too many.
        int children = hud.Node.ChildCount;
        switch (situation)
        {
            case "missing template": Assert.Null(hud.Show<MissingPanel>()); break;
            case "template without the panel": Assert.Null(hud.Show<UnassignedPanel>()); break;
            // PanelB was never shown and A is on top, so the call must be refused without popping
            // A.
            case "hiding a panel not on top": hud.Hide<PanelB>(); break;
        }
        Assert.Equal([error], t.Lines(LogLevel.Error));
        Assert.Equal([a], hud.activing);
        Assert.True(Visible(a));
        Assert.Equal(children, hud.Node.ChildCount);
    }

    [Fact]
    public void HideAll_hides_every_open_panel_and_empties_the_stack()
    {
        var a = hud.Show<PanelA>()!;
        var b = hud.Show<PanelB>(null, HUDSystem.ShowType.KeepCurrent)!;
        hud.HideAll();
        Assert.False(Visible(a) || Visible(b));
        Assert.Empty(hud.activing);
        Assert.Same(a, hud.Show<PanelA>());   // reused, not made again
    }

    [Fact]
    public void A_panel_that_hid_itself_stays_in_the_stack_and_shows_again_in_place()
    {
        var a = hud.Show<PanelA>()!;
        // Hiding through the panel itself bypasses the HUD, so the entry stays on the stack. Show
        // must then find that entry and reuse it; pushing again would list the panel twice.
        a.Hide();
        Assert.True(hud.Activing(a));
        Assert.Same(a, hud.Show<PanelA>());
        Assert.True(Visible(a));
        Assert.Single(hud.activing);
    }

    // ---------------- the HUD and its notice ----------------

    [Fact]
    public void The_HUD_made_on_demand_is_a_top_canvas_that_goes_with_its_scene()
    {
        Assert.Equal(nameof(HUDSystem), hud.Node.Name);
        Assert.True(hud.GetComponent<Canvas>()!.SortOrder >= 100);
        Assert.False(hud.Node.Persistent);
        Assert.Same(hud, HUDSystem.Instance);

        t.Rt.Scenes.Register("Next", _ => { });
        t.Rt.Scenes.Load("Next");
        Assert.True(hud.IsDestroyed);
        // The hud field still points at the destroyed object after the load, while Instance makes
        // a new one.
        Assert.NotSame(hud, HUDSystem.Instance);
    }

    [Fact]
    public void A_HUD_placed_in_the_scene_is_the_one_found()
    {
        // The HUD made in the constructor goes with the scene that is replaced. The name tells the
        // two apart: one made on demand would be called HUDSystem.
        t.Rt.Scenes.Register("Placed", _ => new Node("Hud").AddComponent<HUDSystem>());
        t.Rt.Scenes.Load("Placed");
        Assert.Equal("Hud", HUDSystem.Instance.Node.Name);
    }

    [Fact]
    public void A_base_manager_outlives_scene_loads_and_a_second_one_goes_at_once()
    {
        var m = TestPanels.Instance;
        Assert.True(m.Node.Persistent);
        var second = new Node("Second").AddComponent<TestPanels>();
        // No frame is run here: the second manager is destroyed within AddComponent itself.
        Assert.True(second.IsDestroyed);
        t.Rt.Scenes.Register("Next", _ => { });
        t.Rt.Scenes.Load("Next");
        Assert.Same(m, TestPanels.Instance);
        Assert.False(m.IsDestroyed);
    }

    [Fact]
    public void The_ad_notice_opens_over_what_is_open_on_top_and_its_close_button_hides_it()
    {
        var a = hud.Show<PanelA>()!;
        hud.ShowAdNotReady();
        var notice = hud.activing.Peek() as AdNotReady;
        Assert.NotNull(notice);
        Assert.True(Visible(a));                                   // kept below
        // An index of ChildCount - 1 means the last child of the HUD.
        Assert.Equal(hud.Node.ChildCount - 1, notice!.Node.SiblingIndex);

        // The button is tapped only after this wait, so the tap does not meet a window that is
        // still moving.
        t.Host.Seconds(0.5f);                                      // the pop-in is over
        t.Rt.Input.Script.Tap("ButtonClose");
        Assert.True(t.Host.RunPointer());
        Assert.False(Visible(notice));
        Assert.True(Visible(a));
        Assert.True(hud.Activing(notice));                         // it hid itself: still listed

        // PanelB now becomes the last child while the notice is still listed below it. Showing the
        // notice again must reuse it and move it back to the end, not build a second one.
        hud.Show<PanelB>(null, HUDSystem.ShowType.KeepCurrent);
        hud.ShowAdNotReady();
        Assert.True(Visible(notice));
        Assert.Equal(hud.Node.ChildCount - 1, notice.Node.SiblingIndex);
        Assert.Equal(1, Copies<AdNotReady>());
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void The_ad_notice_is_drawn_from_the_shared_ui_pictures_and_blocks_taps_below()
    {
        hud.ShowAdNotReady();
        t.Host.Seconds(0.5f);
        var notice = (AdNotReady)hud.activing.Peek();
        var window = notice.window!;
        Assert.Equal("svg:ui/ad_not_ready_panel.svg", window.GetComponent<Image>()!.Sprite!.Key);
        Assert.Equal("svg:ui/close_button.svg", notice.buttonClose!.GetComponent<Image>()!.Sprite!.Key);
        // A matching sprite key does not prove that the picture exists, so the files are looked up
        // in the art folder as well.
        foreach (var path in new[] { "ui/ad_not_ready_panel.svg", "ui/close_button.svg" })
            Assert.True(File.Exists(Path.Combine(ArtRoot(), path)), path);

        var below = new Node("Game button") { Size = new(1920, 1080) };
        below.AddComponent<Image>();
        Assert.Equal("ButtonClose", UiHits.At(notice.buttonClose.Node.WorldPosition)!.Name);
        // The point is inside the 1920 by 1080 button, which reaches 960 and 540 from its centre,
        // but away from the close button. Any other hit there means that the notice catches the
        // tap.
        Assert.NotEqual("Game button", UiHits.At(new Vector2(-900, 500))!.Name);
    }

    /// <summary>
    /// Throws when the folder is not found, so a wrong setup is reported as such and not as a
    /// missing picture.
    /// </summary>
    static string ArtRoot() => ContentLocator.Find("art") ?? throw new DirectoryNotFoundException("content/art");
}
