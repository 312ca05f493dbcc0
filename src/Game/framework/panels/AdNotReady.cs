using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>The notice that no rewarded video is ready; its close button hides it.</summary>
public sealed class AdNotReady : Panel
{
    public const string TemplatePath = "UI/" + nameof(AdNotReady);
    public static readonly Vector2 WindowSize = new(760, 520);
    public static readonly Vector2 CloseSize = new(120, 120);

    public Button? buttonClose;
    /// <summary>The picture that pops in when the notice shows.</summary>
    public Node? window;

    protected override void OnCreate()
    {
        if (buttonClose != null) buttonClose.Clicked += OnClose;
    }

    protected override void OnDestroy()
    {
        if (buttonClose != null) buttonClose.Clicked -= OnClose;
    }

    void OnClose() => Hide();

    public override void Show(object? data = null, bool duplicated = false)
    {
        base.Show(data, duplicated);
        if (window != null) TweenHelpers.ScaleToShow(window);
    }

    /// <summary>
    /// The notice: a dim veil over the whole canvas that keeps taps from the game below, the panel picture,
    /// and the close button in the panel's lower third, which the picture leaves free for it.
    /// </summary>
    public static Node BuildTemplate(Node? parent)
    {
        var root = new Node(nameof(AdNotReady), parent) { Size = Runtime.CanvasSize };
        var veil = new Node("Veil", root) { Size = Runtime.CanvasSize };
        veil.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f) });

        var window = new Node("Window", root) { Size = WindowSize };
        window.AddComponent(new Image(Sprite.FromSvgFile("ui/ad_not_ready_panel.svg", WindowSize)));

        var close = new Node("ButtonClose", window) { Position = new Vector2(0, -150), Size = CloseSize };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", CloseSize)));
        var button = close.AddComponent<Button>();

        root.AddComponent(new AdNotReady { buttonClose = button, window = window });
        return root;
    }
}
