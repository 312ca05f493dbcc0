using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Plays a <see cref="RigData"/> on its node: bone poses from keyframed animations on numbered tracks,
/// one quad per visible part. Track 0 is the base; a higher track overrides what it keys (bone by bone,
/// rotate, translate and scale apart; part images and alphas). A one-shot animation holds its last pose
/// until its track is cleared or set again. Runs on scaled time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class Puppet : Visual, ITintable, ITapTarget
{
    /// <summary>Off by default: most characters are scenery that taps pass through.</summary>
    public bool ReceivesTaps { get; set; }
    public bool HitTest(System.Numerics.Vector2 worldPoint) => Node.ContainsWorldPoint(worldPoint);

    public const int MaxTracks = 8;

    sealed class Track
    {
        public RigAnimation Anim = null!;
        public bool Loop;
        public float Time;
        public bool Fresh, Completed;
        public readonly List<(RigAnimation Anim, bool Loop, float Delay)> Queue = new();
        /// <summary>Track time at which the queue's head takes over.</summary>
        public float NextAt;
    }

    RigData? rig;
    RigSkin? skin;
    readonly Track?[] tracks = new Track?[MaxTracks];

    // pose, reused every frame
    float[] rot = [], tx = [], ty = [], sx = [], sy = [], alpha = [];
    string[] image = [];
    Matrix3x2[] boneWorld = [];
    bool poseDirty = true;

    readonly Dictionary<string, List<Action>> eventHandlers = new(StringComparer.Ordinal);

    /// <summary>Multiplies time on every track.</summary>
    public float TimeScale { get; set; } = 1;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Tint of the whole figure; its alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Give the node the rig's size and pivot, so its rectangle is the figure's hit area.</summary>
    public bool FitNodeToRig { get; set; } = true;
    /// <summary>The first animation to play, set when the rig arrives (loops).</summary>
    public string? StartAnimation { get; set; }

    /// <summary>Raised with (track, event name) for every animation event.</summary>
    public event Action<int, string>? EventFired;
    /// <summary>Raised with (track, animation name) each time an animation reaches its end (each cycle for a loop).</summary>
    public event Action<int, string>? Completed;

    public RigData? Rig => rig;
    public string? Skin => skin?.Name;

    /// <summary>The animation on track 0.</summary>
    public string? CurrentAnimation => GetAnimation(0);
    public string? GetAnimation(int track) => (uint)track < MaxTracks && tracks[track]?.Anim.Name is { Length: > 0 } n ? n : null;
    public float GetTrackTime(int track) => (uint)track < MaxTracks ? tracks[track]?.Time ?? 0 : 0;
    public bool IsTrackLooping(int track) => (uint)track < MaxTracks && tracks[track] is { Loop: true };

    // ---------------- rig and skin ----------------

    /// <summary>Puts another rig on (or none). Animations playing now go on when the new rig has them by name.</summary>
    public void SetRig(RigData? newRig)
    {
        rig = newRig;
        int nb = rig?.Bones.Length ?? 0, np = rig?.Parts.Length ?? 0;
        rot = new float[nb]; tx = new float[nb]; ty = new float[nb]; sx = new float[nb]; sy = new float[nb];
        boneWorld = new Matrix3x2[nb];
        alpha = new float[np]; image = new string[np];
        var skinName = skin?.Name;
        skin = null;
        if (skinName != null && rig != null) rig.Skins.TryGetValue(skinName, out skin);
        for (int i = 0; i < MaxTracks; i++)
        {
            var t = tracks[i];
            if (t == null) continue;
            if (rig != null && rig.Animations.TryGetValue(t.Anim.Name, out var a))
            {
                t.Anim = a;
                for (int q = 0; q < t.Queue.Count; q++)
                    if (rig.Animations.TryGetValue(t.Queue[q].Anim.Name, out var qa)) t.Queue[q] = (qa, t.Queue[q].Loop, t.Queue[q].Delay);
                    else t.Queue.RemoveAt(q--);
            }
            else tracks[i] = null;
        }
        if (rig != null && tracks[0] == null && StartAnimation is { Length: > 0 } start && rig.Animations.ContainsKey(start)) SetAnimation(0, start, true);
        FitNode();
        poseDirty = true;
    }

    /// <summary>Applies a skin's image swaps and tints; null goes back to the plain rig. Unknown names log and change nothing.</summary>
    public bool SetSkin(string? name)
    {
        if (name == null) { skin = null; poseDirty = true; return true; }
        if (rig == null || !rig.Skins.TryGetValue(name, out var s))
        {
            Log.Warning($"Puppet '{NodePath}': no skin '{name}' in rig '{rig?.Name}'");
            return false;
        }
        skin = s;
        poseDirty = true;
        return true;
    }

    void FitNode()
    {
        if (!FitNodeToRig || rig == null || !HasNode || Node.Stretch != null) return;
        Node.Size = rig.Size;
        Node.Pivot = rig.NodePivot;
    }

    protected override void OnCreate() => FitNode();

    // ---------------- animations ----------------

    public bool HasAnimation(string name) => rig != null && rig.Animations.ContainsKey(name);

    /// <summary>Seconds of the named animation; unknown names log and give 0.</summary>
    public float GetDuration(string name)
    {
        if (rig != null && rig.Animations.TryGetValue(name, out var a)) return a.Duration;
        Log.Warning($"Puppet '{NodePath}': no animation '{name}' in rig '{rig?.Name}'");
        return 0;
    }

    RigAnimation? Find(int track, string name)
    {
        if ((uint)track >= MaxTracks) { Log.Warning($"Puppet '{NodePath}': track {track} is out of range"); return null; }
        if (rig != null && rig.Animations.TryGetValue(name, out var a)) return a;
        Log.Warning($"Puppet '{NodePath}': no animation '{name}' in rig '{rig?.Name}'");
        return null;
    }

    /// <summary>Plays the animation on the track from its start, replacing what plays there and its queue.</summary>
    public bool SetAnimation(int track, string name, bool loop)
    {
        var a = Find(track, name);
        if (a == null) return false;
        var t = tracks[track] ??= new Track();
        t.Queue.Clear();
        Start(t, a, loop, 0);
        return true;
    }

    /// <summary>Queues the animation to start when the current one ends (a loop: at the end of its cycle), after a delay.</summary>
    public bool AddAnimation(int track, string name, bool loop, float delay = 0)
    {
        var a = Find(track, name);
        if (a == null) return false;
        var t = tracks[track];
        if (t == null)
        {
            // nothing playing: the delay runs on an empty pose
            if (delay <= 0) return SetAnimation(track, name, loop);
            t = tracks[track] = new Track { Anim = new RigAnimation { Name = "", Duration = 0 }, Completed = true };
            t.Queue.Add((a, loop, delay));
            t.NextAt = t.Time + delay;
            return true;
        }
        t.Queue.Add((a, loop, MathF.Max(0, delay)));
        if (t.Queue.Count == 1) t.NextAt = HeadStart(t);
        return true;
    }

    static float HeadStart(Track t)
    {
        float d = t.Anim.Duration, end;
        if (t.Loop && d > 0) end = (MathF.Floor(t.Time / d) + 1) * d;
        else end = MathF.Max(d, t.Time);
        return end + t.Queue[0].Delay;
    }

    void Start(Track t, RigAnimation a, bool loop, float time)
    {
        t.Anim = a; t.Loop = loop; t.Time = time; t.Fresh = true; t.Completed = false;
        if (t.Queue.Count > 0) t.NextAt = HeadStart(t);
        poseDirty = true;
    }

    public void ClearTrack(int track)
    {
        if ((uint)track >= MaxTracks) return;
        tracks[track] = null;
        poseDirty = true;
    }

    public void ClearTracks() { for (int i = 0; i < MaxTracks; i++) tracks[i] = null; poseDirty = true; }

    /// <summary>Calls <paramref name="callback"/> each time an event of that name fires on any track.</summary>
    public void OnEvent(string eventName, Action callback)
    {
        if (!eventHandlers.TryGetValue(eventName, out var list)) eventHandlers[eventName] = list = new List<Action>();
        list.Add(callback);
    }

    public void RemoveEvent(string eventName, Action callback)
    {
        if (eventHandlers.TryGetValue(eventName, out var list)) list.Remove(callback);
    }

    // ---------------- time ----------------

    protected internal override void OnUpdate(float dt) => Advance((UseUnscaledTime ? Rt.Time.UnscaledDeltaTime : dt) * TimeScale);

    internal void Advance(float dt)
    {
        if (rig == null || !(dt >= 0)) return;
        for (int i = 0; i < MaxTracks; i++)
        {
            var t = tracks[i];
            if (t == null) continue;
            float from = t.Time, to = from + dt;
            // a queued animation may take over inside this step; the rest of the step goes to it
            int guard = 0;
            while (t.Queue.Count > 0 && to >= t.NextAt && guard++ < 16)
            {
                Step(i, t, from, t.NextAt);
                if (tracks[i] != t || t.Queue.Count == 0) break;
                var (a, loop, _) = t.Queue[0];
                t.Queue.RemoveAt(0);
                float rest = to - t.NextAt;
                Start(t, a, loop, 0);
                from = 0; to = rest;
            }
            if (tracks[i] == t) Step(i, t, from, to);
        }
        poseDirty = true;
    }

    void Step(int index, Track t, float from, float to)
    {
        var a = t.Anim;
        bool includeFrom = t.Fresh;
        t.Fresh = false;
        t.Time = to;
        float d = a.Duration;
        if (t.Loop && d > 0)
        {
            int k0 = (int)MathF.Floor(from / d), k1 = (int)MathF.Floor(to / d);
            if (k1 - k0 > 100) k0 = k1 - 100;
            for (int k = k0; k <= k1; k++)
            {
                foreach (var e in a.Events)
                {
                    float et = k * d + e.Time;
                    if (e.Time < d && (et > from || (includeFrom && et >= from)) && et <= to) { Fire(index, e.Name); if (tracks[index] != t || t.Anim != a) return; }
                }
                if ((k + 1) * d > from && (k + 1) * d <= to) { Complete(index, a.Name); if (tracks[index] != t || t.Anim != a) return; }
            }
        }
        else
        {
            foreach (var e in a.Events)
                if ((e.Time > from || (includeFrom && e.Time >= from)) && e.Time <= to) { Fire(index, e.Name); if (tracks[index] != t || t.Anim != a) return; }
            if (!t.Completed && to >= d && a.Name.Length > 0) { t.Completed = true; Complete(index, a.Name); }
        }
    }

    void Fire(int track, string name)
    {
        var h = EventFired;
        if (h != null) { try { h(track, name); } catch (Exception e) { Log.Exception(e, $"Puppet event '{name}' on '{NodePath}'"); } }
        if (eventHandlers.TryGetValue(name, out var list))
            for (int i = 0; i < list.Count; i++) { try { list[i](); } catch (Exception e) { Log.Exception(e, $"Puppet event '{name}' on '{NodePath}'"); } }
    }

    void Complete(int track, string anim)
    {
        var h = Completed;
        if (h != null) { try { h(track, anim); } catch (Exception e) { Log.Exception(e, $"Puppet animation '{anim}' completed on '{NodePath}'"); } }
    }

    // ---------------- pose ----------------

    void ComputePose()
    {
        poseDirty = false;
        var r = rig;
        if (r == null) return;
        var bones = r.Bones;
        for (int i = 0; i < bones.Length; i++) { rot[i] = 0; tx[i] = 0; ty[i] = 0; sx[i] = 1; sy[i] = 1; }
        var parts = r.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            alpha[i] = 1;
            image[i] = skin != null && skin.Images.TryGetValue(parts[i].Name, out var im) ? im : parts[i].Image;
        }

        for (int ti = 0; ti < MaxTracks; ti++)
        {
            var t = tracks[ti];
            if (t == null) continue;
            var a = t.Anim;
            float time = t.Time, d = a.Duration;
            if (d > 0) time = t.Loop ? time - MathF.Floor(time / d) * d : MathF.Min(time, d);
            foreach (var bt in a.Bones)
            {
                int b = bt.Bone;
                if (bt.Rotate != null) rot[b] = bt.Rotate.EvaluateFloat(time);
                if (bt.Translate != null) { var v = bt.Translate.EvaluateVector(time); tx[b] = v.X; ty[b] = v.Y; }
                if (bt.Scale != null) { var v = bt.Scale.EvaluateVector(time); sx[b] = v.X; sy[b] = v.Y; }
            }
            foreach (var pt in a.Parts)
            {
                if (pt.Alpha != null) alpha[pt.Part] = pt.Alpha.EvaluateFloat(time);
                if (pt.Image != null) image[pt.Part] = pt.Image.Evaluate(time) ?? "";
            }
        }

        var toNode = Matrix3x2.CreateTranslation(-r.Origin);
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            var local = Matrix3x2.CreateScale(b.ScaleX * sx[i], b.ScaleY * sy[i])
                      * Matrix3x2.CreateRotation((b.Rotation + rot[i]) * MathUtil.Deg2Rad)
                      * Matrix3x2.CreateTranslation(b.X + tx[i], b.Y + ty[i]);
            boneWorld[i] = local * (b.Parent < 0 ? toNode : boneWorld[b.Parent]);
        }
    }

    void EnsurePose() { if (poseDirty) ComputePose(); }

    /// <summary>The bone's space to the node's local space; false for an unknown bone.</summary>
    public bool TryGetBoneLocal(string bone, out Matrix3x2 matrix)
    {
        matrix = Matrix3x2.Identity;
        int i = rig?.FindBone(bone) ?? -1;
        if (i < 0) return false;
        EnsurePose();
        matrix = boneWorld[i];
        return true;
    }

    /// <summary>The bone's space to the design canvas; false for an unknown bone.</summary>
    public bool TryGetBoneWorld(string bone, out Matrix3x2 matrix)
    {
        if (!TryGetBoneLocal(bone, out matrix)) return false;
        matrix *= Node.WorldMatrix;
        return true;
    }

    /// <summary>Canvas position of a point in the bone's space; the node's position for an unknown bone.</summary>
    public Vector2 GetBoneWorldPosition(string bone, Vector2 offset = default)
        => TryGetBoneWorld(bone, out var m) ? Vector2.Transform(offset, m) : Node.WorldPosition;

    /// <summary>The image a part shows now ("" when none), after skin and animations.</summary>
    public string GetPartImage(string part)
    {
        int i = rig?.FindPart(part) ?? -1;
        if (i < 0) return "";
        EnsurePose();
        return image[i];
    }

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        var r = rig;
        if (r == null) return;
        EnsurePose();
        var parts = r.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var img = image[i];
            float a = alpha[i] * ctx.Alpha * Color.A;
            if (a <= 0 || string.IsNullOrEmpty(img) || p.W <= 0 || p.H <= 0) continue;
            var sprite = r.SpriteFor(p, img);
            var tint = skin != null && skin.Tints.TryGetValue(p.Name, out var tc) ? tc : Color.White;
            ref var c = ref list.Add(DrawKind.Quad);
            c.Sprite = sprite;
            c.Uv = sprite.Uv;
            c.Transform = Matrix3x2.CreateTranslation(p.X, p.Y) * boneWorld[p.Bone] * ctx.World;
            c.Rect = new RectF(-p.Pivot.X * p.W, -p.Pivot.Y * p.H, p.W, p.H);
            c.Color = new Color(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, a * tint.A);
            c.Source = ctx.Node;
        }
    }

    string NodePath => HasNode ? Node.Path : "?";
}

/// <summary>Keeps its node on a puppet's bone (and, optionally, turned with it). Runs after updates, each frame.</summary>
public sealed class BoneFollower : Component
{
    public Puppet? Puppet { get; set; }
    public string Bone { get; set; } = "";
    /// <summary>A point in the bone's space to follow instead of its origin.</summary>
    public Vector2 Offset { get; set; }
    public bool FollowRotation { get; set; }
    bool warned;

    protected internal override void OnLateUpdate(float dt) => Follow();

    /// <summary>Moves the node onto the bone now.</summary>
    public void Follow()
    {
        var p = Puppet;
        if (p == null || !p.HasNode || p.IsDestroyed || p.Node.IsDestroyed) return;
        if (!p.TryGetBoneWorld(Bone, out var m))
        {
            if (!warned && p.Rig != null) { warned = true; Log.Warning($"BoneFollower on '{Node.Path}': no bone '{Bone}' in rig '{p.Rig.Name}'"); }
            return;
        }
        Node.WorldPosition = Vector2.Transform(Offset, m);
        // the bone's up axis is unaffected by a mirror in x, so its angle follows a turned puppet too
        if (FollowRotation) Node.WorldRotation = MathF.Atan2(-m.M21, m.M22) * MathUtil.Rad2Deg;
    }
}
