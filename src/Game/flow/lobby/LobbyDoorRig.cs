using System.Globalization;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The hallway door as a two-bone puppet (content/art/places/doors/rig.json, like the characters' rigs): the
/// frame (with the lit room behind it) on the root and the leaf on a hinge bone at its left edge. The leaf swings
/// by squeezing its x scale, as the art is drawn for. One rig serves all eight doors; a skin per door
/// ("door_1" ... "door_8") swaps in its pictures.
/// </summary>
public static class LobbyDoorRig
{
    /// <summary>The looping swing the lobby plays on every door: open, sway ajar, close, rest.</summary>
    public const string Open = "open";
    /// <summary>A one-shot on <see cref="EnterTrack"/>: the leaf flung wide as the child goes through.</summary>
    public const string Enter = "enter";
    /// <summary>The track of <see cref="Enter"/>, over the loop on track 0, so clearing it gives the loop back.</summary>
    public const int EnterTrack = 1;

    public const float Width = 400, Height = 760;
    /// <summary>The doorway in the frame's picture, SVG units (top left, y down).</summary>
    public const float OpeningX = 64, OpeningY = 232, OpeningW = 272, OpeningH = 520;
    /// <summary>Leaf x scale when it stands wide open (the composed open picture uses this).</summary>
    public const float WideOpen = 0.25f;

    /// <summary>Seconds of one cycle of <see cref="Open"/>.</summary>
    public const float OpenCycle = 4f;

    /// <summary>Where the rig lives below the art root (drawn by the art tools with the doors themselves).</summary>
    public const string Folder = "places/doors";

    public static string Skin(int door) => "door_" + door.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rig, read once (its sprites are shared by every door); null, logged, when it is missing.</summary>
    public static RigData? Rig => GameContent.Rigs.Load(Folder);
}
