using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The stock transition: a dark screen with the scene's name that covers the load, stays a second
/// once the scene is in, and fades out over half a second. It runs on real time, so a paused game
/// (time scale 0) still gets its screen back.
/// </summary>
public sealed class AnimLoadSceneDemo : AnimLoadSceneBase
{
    public const string TemplatePath = "Load scene anim demo";
    public const float HoldSeconds = 1f, FadeSeconds = 0.5f;

    public Group? panelCanvas;
    public Label? sceneText;

    Tween fade;

    public override void StartLoad(string sceneName)
    {
        fade.Kill();
        if (HasNode) Node.SetActive(true);
        if (panelCanvas != null)
        {
            panelCanvas.Node.SetActive(true);
            panelCanvas.Alpha = 1;
        }
        if (sceneText != null) sceneText.Text = sceneName;
    }

    public override void EndLoad(string sceneName, Action onComplete)
    {
        if (panelCanvas == null) { onComplete?.Invoke(); return; }
        fade.Kill();
        fade = TweenHelpers.TweenChangeAlphaCanvasGroup(panelCanvas, 1, 0, FadeSeconds, isUsingUnscaleTime: true)
            .SetDelay(HoldSeconds)
            .OnComplete(() =>
            {
                if (panelCanvas.HasNode && !panelCanvas.Node.IsDying) panelCanvas.Node.SetActive(false);
                onComplete?.Invoke();
            });
    }

    protected override void OnDestroy() => fade.Kill();

    /// <summary>The transition's template: a full-canvas veil that swallows taps, with the scene name on it.</summary>
    public static Node BuildTemplate(Node? parent)
    {
        var root = new Node(nameof(AnimLoadSceneDemo), parent) { Size = Runtime.CanvasSize };
        var group = root.AddComponent<Group>();
        root.AddComponent(new Image { Color = new Color(0.12f, 0.1f, 0.2f, 1f) });
        var text = new Node("SceneText", root) { Size = new System.Numerics.Vector2(1200, 160) };
        var label = text.AddComponent(new Label { FontSize = 72, Color = Color.White });
        root.AddComponent(new AnimLoadSceneDemo { panelCanvas = group, sceneText = label });
        return root;
    }
}
