using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Where the drawn content lives: the "content/art" folder found above the program, unless set.
/// Rigs are read through one library, so every character of a rig shares its parsed data.
/// </summary>
public static class GameContent
{
    static string? artRoot;
    static RigLibrary? rigs;

    /// <summary>The art folder; sprites name files relative to it ("ui/hint_hand.svg").</summary>
    public static string ArtRoot
    {
        get => artRoot ??= FindArt();
        set { artRoot = value; rigs = null; }
    }

    /// <summary>Rigs by folder below the art root ("characters/kid").</summary>
    public static RigLibrary Rigs
    {
        get
        {
            var known = Volatile.Read(ref rigs);
            if (known != null) return known;
            // read ahead on another thread too: one library for both
            Interlocked.CompareExchange(ref rigs, new RigLibrary(ArtRoot), null);
            return rigs!;
        }
    }

    static string FindArt()
    {
        var found = ContentLocator.Find("art", from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        if (found != null) return found;
        Log.Error("No content/art folder found above " + AppContext.BaseDirectory + "; characters will not show");
        return ContentLocator.BesideProgram("art");
    }

    /// <summary>A picture of the art folder at its drawn size.</summary>
    public static Sprite Svg(string path, float width, float height) => Sprite.FromSvgFile(path, new System.Numerics.Vector2(width, height));
}
