using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds hide and seek: the playground, eight hiding spots (each the thing a child hides behind, drawn over
/// the child: the tree, the playhouse, the slide's tower, the tyres, the sand castle and three bushes; some
/// mirrored), the five children on their starting places with their tap areas and hiding puffs, and the voices.
/// </summary>
public static class HideSeekTemplate
{
    public const string Name = "Session5";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    /// <summary>A hiding spot: its piece, where the hidden child's feet are, its depth scale, mirrored or not, and
    /// where the piece stands from the child (sideways, so the child can peek round it).</summary>
    public readonly record struct Spot(string Piece, Vector2 Feet, float Scale, bool Mirrored, float CoverX, Vector2 PieceSize);

    public static readonly Spot[] Spots =
    {
        new("tree", SceneKit.FromArt(300, 780), 0.82f, true, 80, new(360, 640)),
        new("playhouse", SceneKit.FromArt(760, 680), 0.72f, false, 110, new(330, 360)),
        new("slide", SceneKit.FromArt(1280, 700), 0.74f, false, 84, new(420, 430)),
        new("tyres", SceneKit.FromArt(1040, 800), 0.8f, true, 0, new(300, 300)),
        new("sandpit", SceneKit.FromArt(1560, 840), 0.86f, false, 46, new(380, 320)),
        new("bush_a", SceneKit.FromArt(520, 880), 0.9f, true, 0, new(340, 250)),
        new("bush_b", SceneKit.FromArt(1770, 680), 0.72f, false, 0, new(320, 240)),
        new("bush_c", SceneKit.FromArt(1020, 610), 0.64f, true, 0, new(340, 250)),
    };
    /// <summary>The pieces stand a little in front of the hidden child's feet.</summary>
    public const float CoverDrop = 24;
    /// <summary>The pieces are drawn at a child's scale; a hiding child needs them a little bigger.</summary>
    public const float CoverScale = 1.25f;
    public const float StartScale = 0.85f;

    public static readonly Vector2[] StartPlaces = { SceneKit.FromArt(560, 1040), SceneKit.FromArt(760, 1050), SceneKit.FromArt(960, 1040), SceneKit.FromArt(1160, 1050), SceneKit.FromArt(1360, 1040) };
    /// <summary>The tap area of a child: its whole figure and a little more, from its feet.</summary>
    public static readonly Vector2 SeekSize = new(300, 440);

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };
        SceneKit.Background(root, "places/playground.svg");

        // farther spots first, so nearer pieces draw over them
        var spotsNode = new Node("Spots", root);
        var hides = new Node?[Spots.Length];
        foreach (var k in Enumerable.Range(0, Spots.Length).OrderByDescending(i => Spots[i].Feet.Y))
        {
            var s = Spots[k];
            var spot = new Node("posHide" + k, spotsNode) { Position = s.Feet, UniformScale = s.Scale, TurnY = s.Mirrored ? 180 : 0 };
            var cover = SceneKit.Picture(spot, "Cover_" + s.Piece, $"props/hideseek/{s.Piece}.svg", new Vector2(s.CoverX, -CoverDrop), s.PieceSize, taps: false).Node;
            cover.Pivot = new Vector2(0.5f, 0);
            // the tree hides a child behind its trunk at its own size
            cover.UniformScale = s.Piece == "tree" ? 1 : CoverScale;
            hides[k] = spot;
        }

        var startsNode = new Node("Starts", root);
        var starts = new List<Node?>();
        var kids = new List<HidingKid?>();
        var found = Runtime.Current?.Resources.Load<AudioContent>(AudioContent.AssetName)?.SessionClips(HideSeekSession.ClipSection, "foundYou") ?? new List<AudioClip?>();
        for (int i = 0; i < StartPlaces.Length; i++)
        {
            var start = SceneKit.Point(startsNode, "posStart" + i, StartPlaces[i]);
            start.UniformScale = StartScale;
            starts.Add(start);
            var (skin, isBoy) = ArrivalTemplate.Children[i];
            var kid = CharacterFactory.Create(start, CharacterFactory.Kid, skin, isBoy, name: "Kid" + (i + 1));
            kid.PlayIdle();
            var seek = SceneKit.TapArea(kid.Node, "btnSeek" + i, new Vector2(0, SeekSize.Y / 2 - 10), SeekSize).Node;
            var button = seek.AddComponent<ButtonBase>();
            button.isClickScale = false;
            var puff = new Node("effectSeek", kid.Node) { Position = new Vector2(0, 120) }.AddComponent<ParticleEmitter>();
            puff.WorldSpace = true;
            puff.Sprite = ParticleEmitter.SoftDot;
            puff.MaxParticles = 24;
            puff.Lifetime = new FloatRange(0.4f, 0.7f);
            puff.Speed = new FloatRange(160, 380);
            puff.Drag = 3;
            puff.SpawnRadius = 40;
            puff.Size = new FloatRange(40, 80);
            puff.StartColors = new[] { new Color(1, 1, 1, 0.9f), new Color(0.75f, 0.92f, 0.6f, 0.9f), new Color(1, 0.95f, 0.7f, 0.9f) };
            puff.ColorOverLifetime = Curve.Colors((0, Color.White), (1, Color.White.WithAlpha(0)));
            puff.SizeOverLifetime = Curve.Floats((0, 0.5f), (0.3f, 1), (1, 1.3f));
            puff.UseUnscaledTime = true;
            kids.Add(kid.Node.AddComponent(new HidingKid { effectSeek = puff, charAnim = kid, btnSeek = button, posStart = start, voice = Source(kid.Node, "voice", null), foundYou = found }));
        }

        var session = new HideSeekSession
        {
            posStartChar = starts,
            posHides = hides.ToList(),
            hidingKids = kids,
        };
        SceneKit.Voices(root, HideSeekSession.ClipSection, session);
        root.AddComponent(session);
        return root;
    }


    static AudioSource Source(Node parent, string name, AudioClip? clip)
    {
        var n = new Node(name, parent);
        var s = n.AddComponent<AudioSource>();
        s.Clip = clip;
        var rt = Runtime.Current;
        if (rt != null) s.Output = rt.Audio.Mixer.Sound;
        return s;
    }
}
