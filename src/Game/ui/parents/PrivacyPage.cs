using System.Numerics;
using Pebblewood.Engine;

namespace Tavi.Parents;

/// <summary>
/// The page of what the game keeps and sends, drawn from any list of sections: each section a heading over short
/// rows (what a thing is), each row's full words one tap away in the box below.
/// </summary>
public static class PrivacyPage
{
    public const string DetailName = "parentsInfoDetail";
    public const int DetailLines = 4;

    /// <summary>The two columns of the page; a third section and more go under the second.</summary>
    static readonly (float X, float Width)[] Columns = { (-385, 800), (415, 760) };
    const float RowHeight = 58, Top = 330;

    public static void Draw(Node page, IReadOnlyList<ParentSettings.Section> sections)
    {
        var detail = new Node(DetailName, page) { Size = new Vector2(760, 300), Position = new Vector2(415, -250) };
        ParentsLook.PanelOn(detail, ParentsLook.Sheet, 36, shadow: false);
        var said = new Label[DetailLines];
        for (int k = 0; k < DetailLines; k++)
            said[k] = ParentsLook.Text(detail, DetailName + "Line" + k, k == 0 ? "Tap a line to read it all." : "", new Vector2(0, 96 - k * 52), new Vector2(700, 50), 30, TextAlign.Left, k == 0 ? ParentsLook.Soft : ParentsLook.Ink);

        int row = 0;
        float[] y = { Top, Top };
        for (int s = 0; s < sections.Count; s++)
        {
            int col = Math.Min(s, Columns.Length - 1);
            var (x, width) = Columns[col];
            var (head, place) = Split(sections[s].Heading);
            if (head.Length > 0)
            {
                ParentsLook.Heading(page, "parentsInfoHead" + s, head, new Vector2(x, y[col]), width);
                y[col] -= 50;
                if (place.Length > 0)
                {
                    ParentsLook.Text(page, "parentsInfoWhere" + s, place, new Vector2(x, y[col]), new Vector2(width, 40), 24, TextAlign.Left, ParentsLook.Soft);
                    y[col] -= 44;
                }
                y[col] -= 14;
            }
            foreach (var line in sections[s].Lines)
            {
                var (what, _) = Row(line);
                var n = new Node("parentsInfoLine" + row, page) { Size = new Vector2(width, RowHeight - 8), Position = new Vector2(x, y[col]) };
                ParentsLook.PanelOn(n, ParentsLook.Sheet, 20, shadow: false);
                ParentsLook.Icon(n, "Icon", "info", new Vector2(-width / 2 + 38, 0), 38);
                // a long row gets smaller letters before it is cut short
                int fits = (int)((width - 90) / 13.5f), small = (int)(fits * 28 / 23f);
                ParentsLook.Text(n, "Text", Short(what, small), new Vector2(34, 2), new Vector2(width - 90, RowHeight - 8), what.Length <= fits ? 28 : 23);
                var full = line;
                n.AddComponent<Button>().Clicked += () => Show(said, full);
                y[col] -= RowHeight;
                row++;
            }
            y[col] -= 20;
        }
    }

    /// <summary>A row keeps to one line: a longer text ends in "…" (the whole of it is one tap away).</summary>
    public static string Short(string text, int chars) => text.Length <= chars ? text : text[..Math.Max(1, chars - 1)].TrimEnd() + "…";

    /// <summary>"Kept on this computer, in /x:" → ("Kept on this computer", "in /x").</summary>
    static (string Head, string Place) Split(string heading)
    {
        var h = heading.TrimEnd(':').Trim();
        int i = h.IndexOf(", in ", StringComparison.Ordinal);
        return i < 0 ? (h, "") : (h[..i], h[(i + 2)..]);
    }

    /// <summary>A row shows what a line is about: its words up to the first ": ".</summary>
    public static (string What, string Detail) Row(string line)
    {
        int i = line.IndexOf(": ", StringComparison.Ordinal);
        return i < 0 ? (line, "") : (line[..i], line[(i + 2)..]);
    }

    static void Show(Label[] said, string line)
    {
        var lines = ParentsLook.Wrap(line, 48);
        for (int k = 0; k < said.Length; k++)
        {
            said[k].Color = ParentsLook.Ink;
            said[k].Text = k < lines.Count ? (k == said.Length - 1 && lines.Count > said.Length ? lines[k] + " …" : lines[k]) : "";
        }
    }
}
