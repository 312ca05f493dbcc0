/*
 * Shows the kept pictures in a paged grid and hands chosen ones to PictureExport. Build makes the
 * fixed parts with no pictures in them; Show must follow to read the list, return to the first
 * page and select the newest. Page keys and taps change only first or Selected, and Draw then
 * rebuilds the grid and count line from that state. Saving uses the list read by the last Show.
 */
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Ui;

/// <summary>The child's pictures, twelve to a page, newest first; a parent saves one or all into the Pictures folder.</summary>
public sealed class GalleryPage
{
    public const int PerPage = 12, Columns = 6;
    public const string StatusName = "parentsGalleryStatus";
    static readonly Vector2 Thumb = new(210, 160);

    readonly Node page;
    readonly Node grid;
    readonly Label count, status;
    IReadOnlyList<ChildPictures.Entry> all = Array.Empty<ChildPictures.Entry>();
    /// <summary>
    /// Index in all of the page's first picture; it moves from 0 in steps of PerPage, so Draw can
    /// divide it to get the page number.
    /// </summary>
    int first;
    /// <summary>
    /// Null when Show found no pictures. Turning pages keeps it, so SaveOne may save a picture that
    /// is not on the visible page.
    /// </summary>
    public ChildPictures.Entry? Selected { get; private set; }

    GalleryPage(Node page)
    {
        this.page = page;
        ParentsLook.Heading(page, "parentsGalleryHead", "The child's pictures", new Vector2(-240, 340), 1100);
        count = ParentsLook.Text(page, "parentsGalleryCount", "", new Vector2(-240, 288), new Vector2(1100, 44), 32, TextAlign.Left, ParentsLook.Soft);
        grid = new Node("parentsGalleryGrid", page) { Size = new Vector2(1460, 420), Position = new Vector2(0, 60) };
        ParentsLook.PanelOn(grid, ParentsLook.Sheet, 40, shadow: false);
        ParentsLook.Key(page, "parentsGalleryPrev", "<", new Vector2(-770, 60), () => Turn(-1), new Vector2(70, 140), size: 56);
        ParentsLook.Key(page, "parentsGalleryNext", ">", new Vector2(770, 60), () => Turn(1), new Vector2(70, 140), size: 56);
        ParentsLook.Key(page, "parentsSaveOne", "Save this one", new Vector2(-100, -250), SaveOne, new Vector2(430, 110), ParentsLook.Leaf, "pictures");
        ParentsLook.Key(page, "parentsSaveAll", "Save them all", new Vector2(380, -250), SaveAll, new Vector2(430, 110), ParentsLook.Teal, "pictures");
        status = ParentsLook.Text(page, StatusName, "", new Vector2(160, -380), new Vector2(1180, 60), 32, TextAlign.Center);
    }

    public static GalleryPage Build(Node page) => new(page);

    /// <summary>Reads what is kept afresh (the page opens after a day of play).</summary>
    public void Show()
    {
        all = ChildPictures.Newest();
        first = 0;
        Selected = all.Count > 0 ? all[0] : null;
        status.Text = all.Count == 0 ? "" : "They are saved into " + Path.Combine(PictureExport.PicturesFolder(), PictureExport.SubFolder) + ".";
        Draw();
    }

    void Turn(int by)
    {
        // With 30 pictures first can be 0, 12 or 24; steps to -12 or 36 are refused, so pages
        // neither wrap nor come up blank.
        int to = first + by * PerPage;
        if (to < 0 || to >= all.Count) return;
        first = to;
        Draw();
    }

    void Draw()
    {
        foreach (var c in grid.Children.ToList()) c.DestroyImmediate();
        count.Text = all.Count switch
        {
            0 => "None yet: a finished colouring, vehicle or paper figure comes here.",
            1 => "1 picture kept.",
            _ => all.Count.ToString(CultureInfo.InvariantCulture) + " kept, newest first" + (all.Count > PerPage ? $" (page {first / PerPage + 1} of {(all.Count + PerPage - 1) / PerPage})." : "."),
        };
        for (int i = 0; i < PerPage && first + i < all.Count; i++)
        {
            var e = all[first + i];
            int col = i % Columns, row = i / Columns;
            // Columns are centred from x = -590 to 590, rows at y = 100 and -100.
            var slot = new Node("parentsPicture" + i, grid) { Size = Thumb + new Vector2(18, 18), Position = new Vector2((col - (Columns - 1) / 2f) * 236, 100 - row * 200) };
            ParentsLook.PanelOn(slot, e == Selected ? ParentsLook.Sunny : ParentsLook.Card, 22, shadow: false);
            // A picture that does not load leaves an empty slot that can still be selected.
            if (ChildPictures.Load(e) is { } sprite)
            {
                // The smaller ratio keeps the proportions: 800 by 400 gives k = 0.2625, drawn 210
                // by 105.
                float k = MathF.Min(Thumb.X / sprite.Size.X, Thumb.Y / sprite.Size.Y);
                var pic = new Node("Picture", slot) { Size = sprite.Size * k };
                pic.AddComponent(new Image(sprite) { ReceivesTaps = false });
            }
            var entry = e;
            // The highlight is chosen while slots are built, so a new selection needs a redraw.
            slot.AddComponent<Button>().Clicked += () => { Selected = entry; Draw(); };
        }
    }

    void SaveOne()
    {
        if (Selected == null) { status.Text = "Tap a picture first."; return; }
        status.Text = PictureExport.Save(new[] { Selected }).Message;
    }

    /// <summary>
    /// Passes the whole list, not just the visible page, even when it is empty.
    /// </summary>
    void SaveAll() => status.Text = PictureExport.Save(all).Message;
}
