using System.Numerics;
using System.Reflection;
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The pieces a session's template is built of: pictures, buttons, tap areas, veils, points, voice lines and
/// content entries. Templates say what their room holds; how a picture or a voice line is made lives here once.
/// </summary>
public static class SceneKit
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    /// <summary>A point of a 1920 x 1080 drawing (top left, y down) on the design canvas (centre, y up).</summary>
    public static Vector2 FromArt(float x, float y) => new(x - 960, 540 - y);

    /// <summary>A picture of the art folder ("places/classroom.svg"), drawn at <paramref name="size"/>.</summary>
    public static Sprite Art(string path, Vector2 size) => Sprite.FromSvgFile(path, size);

    /// <summary>An empty node that marks a place (where someone stands, where something flies to).</summary>
    public static Node Point(Node parent, string name, Vector2 position) => new(name, parent) { Position = position };

    /// <summary>A picture node. Without <paramref name="taps"/> it lets taps through to what is under it.</summary>
    public static Image Picture(Node parent, string name, Sprite? sprite, Vector2 position, Vector2 size, bool taps = true, Vector2? pivot = null)
    {
        var n = new Node(name, parent) { Position = position, Size = size };
        if (pivot is { } p) n.Pivot = p;
        var img = n.AddComponent(new Image(sprite));
        img.ReceivesTaps = taps;
        return img;
    }

    public static Image Picture(Node parent, string name, string art, Vector2 position, Vector2 size, bool taps = true, Vector2? pivot = null)
        => Picture(parent, name, Art(art, size), position, size, taps, pivot);

    /// <summary>The room's drawing over the whole canvas; a background is not a button, so taps go through it.</summary>
    public static Image Background(Node parent, string art, string name = "Background")
        => Picture(parent, name, art, Vector2.Zero, Canvas, taps: false);

    /// <summary>A picture that is a button (it grows a little and clicks when tapped).</summary>
    public static ButtonBase Button(Node parent, string name, string art, Vector2 position, Vector2 size, float scale = 1)
    {
        var img = Picture(parent, name, art, position, size);
        img.Node.Scale = new Vector2(scale);
        return img.Node.AddComponent<ButtonBase>();
    }

    /// <summary>An invisible area that takes taps (a child's body, a doorway).</summary>
    public static Image TapArea(Node parent, string name, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var img = Picture(parent, name, (Sprite?)null, position, size, taps: true, pivot);
        img.Color = Color.White.WithAlpha(0);
        return img;
    }

    /// <summary>A full-canvas veil in <paramref name="color"/>, hidden; shown, it takes every tap under it.</summary>
    public static Image Veil(Node parent, string name, Color color)
    {
        var img = Picture(parent, name, (Sprite?)null, Vector2.Zero, Canvas, taps: true);
        img.Color = color;
        img.Node.SetActive(false);
        return img;
    }

    /// <summary>
    /// A voice line of a session: an audio source named after the session's field, playing the clip listed for
    /// it in the audio manifest's sessions (a missing clip was logged there and stays silent), through the sounds.
    /// </summary>
    public static AudioSource Voice(Node parent, string session, string field)
    {
        var s = new Node(field, parent).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = AudioContent.ForSession(session, field);
        if (Runtime.Current is { } rt) s.Output = rt.Audio.Mixer.Sound;
        return s;
    }

    /// <summary>
    /// Every <see cref="VoiceLineAttribute"/> field of <paramref name="target"/>, in the order they are declared,
    /// made into a voice line of <paramref name="session"/> under <paramref name="parent"/>.
    /// </summary>
    public static void Voices(Node parent, string session, object target)
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.GetCustomAttribute<VoiceLineAttribute>() is not { } line) continue;
            if (f.FieldType != typeof(AudioSource))
                throw new InvalidOperationException($"{target.GetType().Name}.{f.Name} is marked a voice line but is not an audio source");
            f.SetValue(target, Voice(parent, session, line.Key ?? f.Name));
        }
    }

    /// <summary>Plays a voice line when it has a clip; a missing one stays silent (it was logged when it was made).</summary>
    public static void Say(AudioSource? line)
    {
        if (line is { Clip: not null, HasNode: true }) line.Play();
    }

    /// <summary>
    /// Entry <paramref name="index"/> of a content list, or null with one log line naming the room and the list
    /// when it is too short: the room goes on without it.
    /// </summary>
    public static T? Entry<T>(IReadOnlyList<T>? list, int index, string what, string room) where T : class
    {
        if (list != null && index >= 0 && index < list.Count && list[index] != null) return list[index];
        Log.Warning($"{room}: the content has no {what}[{index}] (the list holds {list?.Count ?? 0}); going on without it");
        return null;
    }

    /// <summary>Puts a picture on an image at its native size; without one the image draws nothing (never a blank card).</summary>
    public static void Show(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.Enabled = sprite != null;
        if (sprite != null) image.SetNativeSize();
    }
}
