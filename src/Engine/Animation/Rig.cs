using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pebblewood.Engine;

public sealed class RigBone
{
    public string Name = "";
    public int Index;
    /// <summary>Index of the parent bone, -1 for a root. Parents always come before their children.</summary>
    public int Parent = -1;
    public float X, Y, Rotation;
    public float ScaleX = 1, ScaleY = 1;
}

public sealed class RigPart
{
    public string Name = "";
    public int Index;
    public int Bone;
    /// <summary>Image file relative to the rig's folder; empty: nothing shown until an animation sets one.</summary>
    public string Image = "";
    public float X, Y, W, H;
    /// <summary>Point of the image that sits at (X, Y) of the bone; (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
}

public sealed class RigSkin
{
    public string Name = "";
    /// <summary>Part name to image file.</summary>
    public readonly Dictionary<string, string> Images = new(StringComparer.Ordinal);
    /// <summary>Part name to tint.</summary>
    public readonly Dictionary<string, Color> Tints = new(StringComparer.Ordinal);
}

public sealed class RigBoneTrack
{
    public int Bone;
    /// <summary>Degrees added to the rest rotation.</summary>
    public Curve? Rotate;
    /// <summary>Offset added to the rest place.</summary>
    public Curve? Translate;
    /// <summary>Factor on the rest scale.</summary>
    public Curve? Scale;
}

public sealed class RigPartTrack
{
    public int Part;
    public StepCurve<string>? Image;
    public Curve? Alpha;
}

public sealed class RigAnimation
{
    public string Name = "";
    public float Duration;
    public bool Loop;
    public RigBoneTrack[] Bones = [];
    public RigPartTrack[] Parts = [];
    /// <summary>Sorted by time.</summary>
    public (float Time, string Name)[] Events = [];
}

/// <summary>A character rig: a bone tree, the images on it, skins and keyframed animations.</summary>
public sealed class RigData
{
    public string Name = "";
    /// <summary>Prefix of sprite paths: the rig's folder under the art root, ending in '/'.</summary>
    public string Folder = "";
    public Vector2 Size;
    /// <summary>The rig point that sits on the puppet node's pivot.</summary>
    public Vector2 Origin;
    public RigBone[] Bones = [];
    public RigPart[] Parts = [];
    public readonly Dictionary<string, RigSkin> Skins = new(StringComparer.Ordinal);
    public readonly Dictionary<string, RigAnimation> Animations = new(StringComparer.Ordinal);

    readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> partIndex = new(StringComparer.Ordinal);
    // one rig serves every runtime of the process (tests side by side fill it at the same time)
    readonly System.Collections.Concurrent.ConcurrentDictionary<(int, string), Sprite> sprites = new();

    public int FindBone(string name) => boneIndex.TryGetValue(name, out var i) ? i : -1;
    public int FindPart(string name) => partIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The pivot inside the figure's box: the box is centred on x = 0 with its bottom on y = 0 of the rig.</summary>
    public Vector2 NodePivot => new(Size.X > 0 ? (Origin.X + Size.X / 2) / Size.X : 0.5f, Size.Y > 0 ? Origin.Y / Size.Y : 0);

    /// <summary>The sprite of an image on a part, made once and shared by every puppet of this rig.</summary>
    public Sprite SpriteFor(RigPart part, string image)
    {
        if (sprites.TryGetValue((part.Index, image), out var s)) return s;
        var made = Sprite.FromSvgFile(ArtPath(Folder, image), new Vector2(part.W, part.H));
        return sprites.TryAdd((part.Index, image), made) ? made : sprites[(part.Index, image)];
    }

    /// <summary>
    /// A part's image relative to the art root: a rig may share art of another folder ("../../ui/x.svg"),
    /// but never reach outside the art root.
    /// </summary>
    internal static string ArtPath(string folder, string image)
    {
        var parts = new List<string>();
        foreach (var seg in (folder + image).Replace('\\', '/').Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == "..")
            {
                if (parts.Count == 0) { Log.Error($"Rig image '{image}' leaves the art folder"); return folder + System.IO.Path.GetFileName(image); }
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(seg);
        }
        return string.Join('/', parts);
    }

    internal void Index()
    {
        boneIndex.Clear(); partIndex.Clear();
        foreach (var b in Bones) boneIndex[b.Name] = b.Index;
        foreach (var p in Parts) partIndex[p.Name] = p.Index;
    }

    // ---------------- reading ----------------

    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a rig from its JSON text. A broken rig logs an error naming <paramref name="source"/> and gives null.</summary>
    public static RigData? Parse(string json, string folder, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, jsonOptions);
            var rig = Read(doc.RootElement, source);
            rig.Folder = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
            return rig;
        }
        catch (Exception e)
        {
            Log.Error($"Rig '{source}' is broken: {e.Message}");
            return null;
        }
    }

    static RigData Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var rig = new RigData
        {
            Name = root.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "",
            Size = root.TryGetProperty("size", out var sz) ? Vec(sz, "size") : Vector2.Zero,
            Origin = root.TryGetProperty("origin", out var og) ? Vec(og, "origin") : Vector2.Zero,
        };

        // bones, parents before children
        if (!root.TryGetProperty("bones", out var bonesEl) || bonesEl.ValueKind != JsonValueKind.Array || bonesEl.GetArrayLength() == 0)
            throw new FormatException("it has no bones");
        var raw = new List<(RigBone bone, string? parent)>();
        foreach (var b in bonesEl.EnumerateArray())
        {
            var bone = new RigBone
            {
                Name = Str(b, "name"),
                X = Num(b, "x", 0), Y = Num(b, "y", 0), Rotation = Num(b, "rotation", 0),
                ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1),
            };
            string? parent = b.TryGetProperty("parent", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            if (raw.Any(r => r.bone.Name == bone.Name)) throw new FormatException($"bone '{bone.Name}' appears twice");
            raw.Add((bone, parent));
        }
        var ordered = new List<RigBone>();
        var placed = new Dictionary<string, int>(StringComparer.Ordinal);
        while (ordered.Count < raw.Count)
        {
            bool progress = false;
            foreach (var (bone, parent) in raw)
            {
                if (placed.ContainsKey(bone.Name)) continue;
                if (parent != null && !placed.ContainsKey(parent))
                {
                    if (!raw.Any(r => r.bone.Name == parent)) throw new FormatException($"bone '{bone.Name}' has an unknown parent '{parent}'");
                    continue;
                }
                bone.Index = ordered.Count;
                bone.Parent = parent == null ? -1 : placed[parent];
                placed[bone.Name] = bone.Index;
                ordered.Add(bone);
                progress = true;
            }
            if (!progress) throw new FormatException("its bones form a loop");
        }
        rig.Bones = ordered.ToArray();

        var parts = new List<RigPart>();
        if (root.TryGetProperty("parts", out var partsEl))
            foreach (var p in partsEl.EnumerateArray())
            {
                var boneName = Str(p, "bone");
                if (!placed.TryGetValue(boneName, out var bi)) throw new FormatException($"part '{Str(p, "name")}' is on an unknown bone '{boneName}'");
                parts.Add(new RigPart
                {
                    Name = Str(p, "name"), Index = parts.Count, Bone = bi,
                    Image = p.TryGetProperty("image", out var im) ? im.GetString() ?? "" : "",
                    X = Num(p, "x", 0), Y = Num(p, "y", 0), W = Num(p, "w", 0), H = Num(p, "h", 0),
                    Pivot = p.TryGetProperty("pivot", out var pv) ? Vec(pv, "pivot") : new Vector2(0.5f, 0.5f),
                });
            }
        rig.Parts = parts.ToArray();
        rig.Index();

        if (root.TryGetProperty("skins", out var skinsEl))
            foreach (var s in skinsEl.EnumerateObject())
            {
                var skin = new RigSkin { Name = s.Name };
                if (s.Value.TryGetProperty("images", out var ims))
                    foreach (var i in ims.EnumerateObject()) skin.Images[i.Name] = i.Value.GetString() ?? "";
                if (s.Value.TryGetProperty("tints", out var ts))
                    foreach (var t in ts.EnumerateObject())
                    {
                        if (!Color.TryHex(t.Value.GetString() ?? "", out var c)) throw new FormatException($"skin '{s.Name}' has a bad tint '{t.Value}'");
                        skin.Tints[t.Name] = c;
                    }
                rig.Skins[s.Name] = skin;
            }

        if (root.TryGetProperty("animations", out var animsEl))
            foreach (var a in animsEl.EnumerateObject()) rig.Animations[a.Name] = ReadAnimation(rig, a.Name, a.Value, source);
        return rig;
    }

    static RigAnimation ReadAnimation(RigData rig, string name, JsonElement el, string source)
    {
        var anim = new RigAnimation { Name = name, Loop = el.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True };
        float lastKey = 0;
        var bones = new List<RigBoneTrack>();
        if (el.TryGetProperty("bones", out var bs))
            foreach (var b in bs.EnumerateObject())
            {
                int bi = rig.FindBone(b.Name);
                if (bi < 0) { Log.Warning($"Rig '{source}': animation '{name}' keys an unknown bone '{b.Name}'"); continue; }
                var tr = new RigBoneTrack { Bone = bi };
                if (b.Value.TryGetProperty("rotate", out var r)) tr.Rotate = Keys(r, 1, ref lastKey, $"{name}/{b.Name}/rotate");
                if (b.Value.TryGetProperty("translate", out var t)) tr.Translate = Keys(t, 2, ref lastKey, $"{name}/{b.Name}/translate");
                if (b.Value.TryGetProperty("scale", out var s)) tr.Scale = Keys(s, 2, ref lastKey, $"{name}/{b.Name}/scale");
                bones.Add(tr);
            }
        var parts = new List<RigPartTrack>();
        if (el.TryGetProperty("parts", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                int pi = rig.FindPart(p.Name);
                if (pi < 0) { Log.Warning($"Rig '{source}': animation '{name}' keys an unknown part '{p.Name}'"); continue; }
                var tr = new RigPartTrack { Part = pi };
                if (p.Value.TryGetProperty("image", out var im))
                {
                    var keys = new List<(float, string)>();
                    foreach (var k in im.EnumerateArray())
                    {
                        float kt = k[0].GetSingle();
                        lastKey = MathF.Max(lastKey, kt);
                        keys.Add((kt, k[1].GetString() ?? ""));
                    }
                    tr.Image = new StepCurve<string>(keys);
                }
                if (p.Value.TryGetProperty("alpha", out var al)) tr.Alpha = Keys(al, 1, ref lastKey, $"{name}/{p.Name}/alpha");
                parts.Add(tr);
            }
        var events = new List<(float, string)>();
        if (el.TryGetProperty("events", out var evs))
            foreach (var e in evs.EnumerateArray())
            {
                float et = e[0].GetSingle();
                lastKey = MathF.Max(lastKey, et);
                events.Add((et, e[1].GetString() ?? ""));
            }
        anim.Bones = bones.ToArray();
        anim.Parts = parts.ToArray();
        anim.Events = events.OrderBy(e => e.Item1).ToArray();
        anim.Duration = el.TryGetProperty("duration", out var d) ? d.GetSingle() : lastKey;
        if (!(anim.Duration >= 0) || float.IsInfinity(anim.Duration)) throw new FormatException($"animation '{name}' has a bad duration");
        return anim;
    }

    /// <summary>[time, v...(, ease)] rows.</summary>
    static Curve Keys(JsonElement rows, int width, ref float lastKey, string what)
    {
        if (rows.ValueKind != JsonValueKind.Array) throw new FormatException($"{what} is not a list of keys");
        var keys = new List<CurveKey>();
        foreach (var row in rows.EnumerateArray())
        {
            int n = row.GetArrayLength();
            if (n < 1 + width) throw new FormatException($"a key of {what} has {n} numbers, wants {1 + width}");
            float t = row[0].GetSingle();
            var v = new Vector4(row[1].GetSingle(), width > 1 ? row[2].GetSingle() : 0, 0, 0);
            var ease = n > 1 + width ? (KeyEase)Math.Clamp(row[1 + width].GetInt32(), 0, 2) : KeyEase.Linear;
            if (!float.IsFinite(t) || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new FormatException($"a key of {what} is not a number");
            lastKey = MathF.Max(lastKey, t);
            keys.Add(new CurveKey(t, v, ease));
        }
        return new Curve(keys);
    }

    static string Str(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw new FormatException($"an entry has no '{key}'");
        return v.GetString()!;
    }

    static float Num(JsonElement e, string key, float fallback)
        => e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetSingle() : fallback;

    static Vector2 Vec(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2) throw new FormatException($"'{what}' wants two numbers");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"rig {Name} ({Bones.Length} bones, {Parts.Length} parts, {Animations.Count} animations)");
}

/// <summary>
/// Reads rigs from a content folder ("characters/kid" is "&lt;root&gt;/characters/kid/rig.json") and keeps them.
/// Sprite paths of a rig are <paramref name="spritePrefix"/> + its name + "/" + image, relative to the art root.
/// </summary>
public sealed class RigLibrary(string root, string spritePrefix = "")
{
    readonly Dictionary<string, RigData?> cache = new(StringComparer.Ordinal);
    readonly object gate = new();
    public string Root { get; } = root;

    /// <summary>The rig of that folder; null (logged once) when it is missing or broken. Safe from any thread, so rigs can be read ahead.</summary>
    public RigData? Load(string name)
    {
        name = name.Replace('\\', '/').Trim('/');
        if (name.EndsWith("/rig.json", StringComparison.Ordinal)) name = name[..^"/rig.json".Length];
        lock (gate) if (cache.TryGetValue(name, out var known)) return known;
        var file = System.IO.Path.Combine(Root, name, "rig.json");
        string? text = null;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Rig '{name}' cannot be read from {file}: {e.Message}"); }
        var rig = text == null ? null : RigData.Parse(text, spritePrefix + name + "/", name);
        // two threads may read the same rig at once (the read-ahead, games side by side in tests): the first one kept is the one everybody gets
        lock (gate) return cache.TryAdd(name, rig) ? rig : cache[name];
    }

    /// <summary>Forgets every rig, so the next load reads the files again.</summary>
    public void Clear() { lock (gate) cache.Clear(); }
}
