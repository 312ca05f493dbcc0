using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>
/// The "Tutorial Canvas" template: a layer drawn above everything, holding the pointer root, the hand
/// puppet inside it (its pivot on the fingertip) and the trail of the drag hint.
/// </summary>
public static class TutorialCanvas
{
    /// <summary>Above the day's panels, the balloons and every session layer.</summary>
    public const int DefaultOrder = 1000;
    public const string HandRig = "characters/hand";

    /// <summary>Registers the built-in template under its resource name unless one is there already.</summary>
    public static void RegisterDefault(ResourceRegistry resources)
    {
        if (!resources.Contains(ResourceNames.TutorialCanvas)) resources.RegisterTemplate(ResourceNames.TutorialCanvas, Build);
    }

    public static Node Build(Node? parent)
    {
        var root = new Node(ResourceNames.TutorialCanvas, parent) { Size = Runtime.CanvasSize };
        root.AddComponent<Canvas>().SortOrder = DefaultOrder;

        var pointer = new Node("Pointer", root);

        var trail = new Node("Trail", pointer);
        var fx = trail.AddComponent<ParticleEmitter>();
        fx.WorldSpace = true;
        fx.Looping = true;
        fx.Rate = 45;
        fx.Lifetime = new FloatRange(0.35f, 0.5f);
        fx.Speed = new FloatRange(0, 15);
        fx.Size = new FloatRange(26, 38);
        fx.StartColors = new[] { Color.Hex("#ffffff"), Color.Hex("#ffd23f"), Color.Hex("#87cff5") };
        fx.SizeOverLifetime = Curve.Floats((0, 1), (1, 0.2f));
        fx.ColorOverLifetime = Curve.Colors((0, Color.White.WithAlpha(0.9f)), (1, Color.White.WithAlpha(0)));
        fx.PlayOnEnable = true;
        trail.SetActive(false);

        var hand = new Node("Hand", pointer);
        var puppet = hand.AddComponent<Puppet>();
        puppet.StartAnimation = "click";
        puppet.UseUnscaledTime = true;
        var rig = GameContent.Rigs.Load(HandRig);
        if (rig == null) Log.Error($"Tutorial Canvas: the hand rig '{HandRig}' is missing");
        puppet.SetRig(rig);

        var m = root.AddComponent<TutorialManager>();
        m.skeleton = puppet;
        m.clickAnim = "click";
        m.holdAnim = "hold";
        m.effectTrail = trail;
        m.pointerTrans = pointer;
        m.imageTrans = hand;
        m.orderInLayer = DefaultOrder;
        pointer.SetActive(false);
        return root;
    }
}
