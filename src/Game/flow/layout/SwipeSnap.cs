using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Makes a horizontal list settle on one item and magnifies the item in the middle. The list position is
/// the value (0..1) of the slider on <see cref="scrollbar"/>; when <see cref="scrollView"/> is set, the two
/// are kept in step (the scroll view leads while the finger is down, the slider otherwise).
/// The children of this node are the item slots, those of <see cref="imageContent"/> the item pictures, in the same order.
/// </summary>
public sealed class SwipeSnap : Component
{
    const float Ease = 0.1f, SelectedImageScale = 1.3f, OtherScale = 0.8f;

    public bool changeColor;
    public List<Color> colors = new() { Color.White, Color.White };
    public Node? scrollbar;
    public ScrollView? scrollView;
    public Node? imageContent;
    public float scroll_pos;
    public List<float> pos = new();
    public bool moveByButton;

    Slider? bar;
    Tween buttonMove;

    Slider? Bar => bar is { IsDestroyed: false } ? bar : bar = scrollbar?.GetComponent<Slider>();

    /// <summary>The list position, 0 at the first item, 1 at the last.</summary>
    public float Value
    {
        get => Bar?.Value ?? 0;
        set
        {
            if (Bar != null) Bar.Value = value;
            if (scrollView != null) scrollView.NormalizedPosition = new Vector2(value, scrollView.NormalizedPosition.Y);
        }
    }

    /// <summary>One snap value per item of the list.</summary>
    public void Calculate(int count)
    {
        pos.Clear();
        for (int i = 0; i < count; i++) pos.Add(0);
    }

    /// <summary>The item the list would settle on now, or -1.</summary>
    public int Selected
    {
        get
        {
            Layout(out float half);
            for (int i = 0; i < pos.Count; i++) if (Inside(i, half)) return i;
            return -1;
        }
    }

    // one item: the step would divide by zero; that item is always the chosen one, at 0
    void Layout(out float half)
    {
        int n = pos.Count;
        if (n <= 1) { if (n == 1) pos[0] = 0; half = float.PositiveInfinity; return; }
        float step = 1f / (n - 1);
        for (int i = 0; i < n; i++) pos[i] = step * i;
        half = step / 2;
    }

    bool Inside(int i, float half) => scroll_pos < pos[i] + half && scroll_pos > pos[i] - half;

    protected override void OnUpdate(float dt)
    {
        if (moveByButton || pos.Count == 0) return;
        Layout(out float half);
        if (Rt.Input.IsDown)
        {
            if (scrollView != null && Bar != null) Bar.SetValueWithoutNotify(scrollView.NormalizedPosition.X);
            scroll_pos = Value;
        }
        else
        {
            for (int i = 0; i < pos.Count; i++)
                if (Inside(i, half)) { var v = Value; Value = v + (pos[i] - v) * Ease; }
        }

        for (int i = 0; i < pos.Count; i++)
        {
            var slot = i < Node.ChildCount ? Node.GetChild(i) : null;
            var image = imageContent != null && i < imageContent.ChildCount ? imageContent.GetChild(i) : null;
            if (Inside(i, half))
            {
                if (slot != null) slot.Scale = Vector2.Lerp(slot.Scale, Vector2.One, Ease);
                if (image != null) image.Scale = Vector2.Lerp(image.Scale, new Vector2(SelectedImageScale), Ease);
                if (changeColor) Tint(image, 1);
            }
            else
            {
                if (changeColor) Tint(image, 0);
                if (image != null) image.Scale = Vector2.Lerp(image.Scale, new Vector2(OtherScale), Ease);
                if (slot != null) slot.Scale = Vector2.Lerp(slot.Scale, new Vector2(OtherScale), Ease);
            }
        }
    }

    void Tint(Node? image, int which)
    {
        if (image == null || which >= colors.Count) return;
        var img = image.GetComponent<Image>();
        if (img != null) img.Color = colors[which];
    }

    /// <summary>Scrolls to the tapped item; each item button's node is named by its index.</summary>
    public void OnItemClick()
    {
        for (var n = Rt.Input.PressedNode; n != null && n != Node.Parent; n = n.Parent)
            if (int.TryParse(n.Name, out var index)) { OnItemClick(index); return; }
        Log.Warning($"SwipeSnap '{Name}': the tapped object has no index for a name");
    }

    public void OnItemClick(int index)
    {
        Layout(out _);
        if ((uint)index >= (uint)pos.Count) { Log.Warning($"SwipeSnap '{Name}': no item {index} of {pos.Count}"); return; }
        moveByButton = true;
        buttonMove.Kill();
        buttonMove = Rt.Tweens.Float(Value, pos[index], 0.2f, v => Value = v).SetOwner(Node).OnComplete(() =>
        {
            scroll_pos = Value;
            moveByButton = false;
        });
    }

    protected override void OnDestroy() => buttonMove.Kill();
}
