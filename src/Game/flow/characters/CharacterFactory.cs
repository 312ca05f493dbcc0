using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Builds a character node: a puppet of a rig (with a skin for the children), and a
/// <see cref="CharacterAnimation"/> that knows the rig's animation names.
/// </summary>
public static class CharacterFactory
{
    public const string Kid = "kid", Bofli = "bofli", Mother = "mother";

    /// <summary>
    /// A character from the rig "characters/<paramref name="rig"/>". The children share the "kid" rig with skins
    /// "kid1" to "kid5"; "bofli" is the main character (<c>isBofli</c> is set for that rig).
    /// The node is named after the skin, or the rig when there is none. A missing rig leaves an empty figure, logged.
    /// </summary>
    public static CharacterAnimation Create(Node? parent, string rig, string? skin = null, bool isBoy = false, string? name = null)
    {
        var node = new Node(name ?? skin ?? rig, parent);
        var puppet = node.AddComponent<Puppet>();
        var data = GameContent.Rigs.Load("characters/" + rig);
        if (data == null) Log.Error($"Character '{node.Name}': rig '{rig}' is missing");
        puppet.StartAnimation = "idle";
        puppet.SetRig(data);
        if (skin != null && data != null) puppet.SetSkin(skin);

        var c = node.AddComponent<CharacterAnimation>();
        c.skeletonAnim = puppet;
        SetStandardNames(c);
        c.isBofli = rig == Bofli;
        c.isBoy = isBoy;
        return c;
    }

    /// <summary>The animation names every people rig of this game has.</summary>
    public static void SetStandardNames(CharacterAnimation c)
    {
        c.idleAnim = "idle"; c.idleBaloAnim = "idle_bag";
        c.runAnim = "run"; c.runBaloAnim = "run_bag";
        c.jumpAnim = "jump";
        c.happyAnim = "happy"; c.happyBaloAnim = "happy_bag";
        c.sadAnim = "sad";
        c.specialAnim = "special"; c.specialBaloAnim = "special_bag";
        c.idle2Anim = "idle_noshadow";
        c.idleSleepAnim = "sleep";
        c.eatAnim = "eat";
    }
}
