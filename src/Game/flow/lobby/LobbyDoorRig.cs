using System.Globalization;
using System.Text;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// The hallway door as a two-bone puppet: the frame (with the lit room behind it) on the root and the leaf
/// on a hinge bone at its left edge. The leaf swings by squeezing its x scale, as the art is drawn for.
/// One rig serves all eight doors; a skin per door ("door_1" ... "door_8") swaps in its pictures.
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

    static RigData? rig;
    static bool built;

    public static string Skin(int door) => "door_" + door.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rig, made once per process (its sprites are shared by every door).</summary>
    public static RigData? Rig
    {
        get
        {
            if (!built) { built = true; rig = RigData.Parse(Json(), "places/doors/", "lobby door"); }
            return rig;
        }
    }

    // (time, leaf x scale): the door flies open with an overshoot, sways a little ajar, swings shut with a
    // small bounce and rests a moment before the next cycle
    static readonly (float T, float X)[] OpenKeys =
    {
        (0f, 1f), (0.15f, 0.62f), (0.4f, 0.2f), (0.55f, 0.29f), (0.7f, 0.25f),
        (1.4f, 0.31f), (2.1f, 0.24f), (2.8f, 0.3f),
        (3.1f, 0.62f), (3.3f, 1.04f), (3.45f, 0.95f), (3.6f, 1f), (OpenCycle, 1f),
    };

    static readonly (float T, float X)[] EnterKeys = { (0f, 0.4f), (0.2f, 0.1f), (0.32f, 0.16f), (0.42f, 0.13f) };

    static string Json()
    {
        float hingeX = OpeningX - Width / 2, hingeY = Height - (OpeningY + OpeningH / 2);
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"lobby_door\",\"size\":[").Append(F(Width)).Append(',').Append(F(Height)).Append("],\"origin\":[0,0],");
        sb.Append("\"bones\":[{\"name\":\"root\",\"parent\":null,\"x\":0,\"y\":0},");
        sb.Append("{\"name\":\"leaf\",\"parent\":\"root\",\"x\":").Append(F(hingeX)).Append(",\"y\":").Append(F(hingeY)).Append("}],");
        sb.Append("\"parts\":[{\"name\":\"frame\",\"bone\":\"root\",\"image\":\"door_1_frame.svg\",\"x\":0,\"y\":0,\"w\":")
          .Append(F(Width)).Append(",\"h\":").Append(F(Height)).Append(",\"pivot\":[0.5,0]},");
        sb.Append("{\"name\":\"leaf\",\"bone\":\"leaf\",\"image\":\"door_1_leaf.svg\",\"x\":0,\"y\":0,\"w\":")
          .Append(F(OpeningW)).Append(",\"h\":").Append(F(OpeningH)).Append(",\"pivot\":[0,0.5]}],");
        sb.Append("\"skins\":{");
        for (int n = 1; n <= 8; n++)
        {
            if (n > 1) sb.Append(',');
            sb.Append('"').Append(Skin(n)).Append("\":{\"images\":{\"frame\":\"door_").Append(n).Append("_frame.svg\",\"leaf\":\"door_").Append(n).Append("_leaf.svg\"}}");
        }
        sb.Append("},\"animations\":{");
        Animation(sb, Open, OpenKeys, true, OpenCycle);
        sb.Append(',');
        Animation(sb, Enter, EnterKeys, false, EnterKeys[^1].T);
        sb.Append("}}");
        return sb.ToString();
    }

    static void Animation(StringBuilder sb, string name, (float T, float X)[] keys, bool loop, float duration)
    {
        sb.Append('"').Append(name).Append("\":{\"duration\":").Append(F(duration)).Append(",\"loop\":").Append(loop ? "true" : "false")
          .Append(",\"bones\":{\"leaf\":{\"scale\":[");
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // eased keys: the swing slows into each turn instead of bouncing off it
            sb.Append('[').Append(F(keys[i].T)).Append(',').Append(F(keys[i].X)).Append(",1,1]");
        }
        sb.Append("]}}}");
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
