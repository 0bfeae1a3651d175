namespace Rubble.Engine;

/// <summary>
/// Keyframes of one bone: rotations (relative to the bone's rest rotation) and optional position offsets (added to
/// its rest position) at increasing times. Between two keys the pose is interpolated (rotations by slerp), eased in
/// and out when <see cref="smooth"/> is set, so a few keys give a natural swing.
/// </summary>
public sealed class BoneTrack
{
    /// <summary>Slash path of the bone below the animated object ("Hips/Spine/Chest").</summary>
    public readonly string path;
    public readonly float[] times;
    public readonly Quaternion[]? rotations;
    public readonly Vector3[]? offsets;
    public bool smooth = true;

    public BoneTrack(string path, float[] times, Quaternion[]? rotations, Vector3[]? offsets)
    {
        if (times.Length == 0) throw new ArgumentException($"The track of \"{path}\" has no keys.", nameof(times));
        if (rotations != null && rotations.Length != times.Length) throw new ArgumentException($"The track of \"{path}\" has {times.Length} times but {rotations.Length} rotations.", nameof(rotations));
        if (offsets != null && offsets.Length != times.Length) throw new ArgumentException($"The track of \"{path}\" has {times.Length} times but {offsets.Length} offsets.", nameof(offsets));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"The key times of \"{path}\" must not decrease.", nameof(times));
        this.path = path;
        this.times = times;
        this.rotations = rotations;
        this.offsets = offsets;
    }

    /// <summary>The rotation and offset at a clip time (held before the first and after the last key).</summary>
    public void Sample(float time, out Quaternion rotation, out Vector3 offset)
    {
        int n = times.Length;
        int i = 0;
        while (i < n - 1 && times[i + 1] <= time) i++;
        if (i >= n - 1 || time <= times[0])
        {
            int k = time <= times[0] ? 0 : n - 1;
            rotation = rotations?[k] ?? Quaternion.Identity;
            offset = offsets?[k] ?? Vector3.Zero;
            return;
        }
        float span = times[i + 1] - times[i];
        float u = span > 0 ? (time - times[i]) / span : 1;
        if (smooth) u = u * u * (3 - 2 * u);
        rotation = rotations != null ? Quaternion.Slerp(rotations[i], rotations[i + 1], u) : Quaternion.Identity;
        offset = offsets != null ? Vector3.Lerp(offsets[i], offsets[i + 1], u) : Vector3.Zero;
    }
}

public sealed partial class AnimationClip
{
    /// <summary>Keyframed bones (see <see cref="BoneTrack"/>), blended by the animator with quaternions.</summary>
    public readonly List<BoneTrack> boneTracks = new();
    private Dictionary<string, BoneTrack>? _trackByPath;

    /// <summary>Adds (or replaces) the keys of one bone: Euler angles in degrees from its rest rotation, and optional offsets.</summary>
    public AnimationClip AddBoneKeys(string path, float[] times, Vector3[]? eulers, Vector3[]? offsets = null, bool smooth = true)
    {
        Quaternion[]? rot = eulers == null ? null : Array.ConvertAll(eulers, e => MathUtil.Euler(e));
        boneTracks.RemoveAll(t => t.path == path);
        boneTracks.Add(new BoneTrack(path, times, rot, offsets) { smooth = smooth });
        _trackByPath = null;
        return this;
    }

    /// <summary>The track of a bone, or null.</summary>
    public BoneTrack? FindTrack(string path)
    {
        if (_trackByPath == null)
        {
            _trackByPath = new();
            foreach (var t in boneTracks) _trackByPath[t.path] = t;
        }
        return _trackByPath.TryGetValue(path, out var tr) ? tr : null;
    }
}

/// <summary>
/// A bone of a character: a transform whose rest pose (set when the model was built) the keyframes of
/// <see cref="BoneTrack"/>s are relative to.
/// </summary>
public sealed class Bone : Component
{
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;

    /// <summary>Puts the bone back into its rest pose.</summary>
    public void ResetPose() { transform.localPosition = restPosition; transform.localRotation = restRotation; }
}

public sealed partial class Animator
{
    private readonly struct BoneRef(Transform t, Vector3 restPosition, Quaternion restRotation)
    {
        public readonly Transform t = t;
        public readonly Vector3 restPosition = restPosition;
        public readonly Quaternion restRotation = restRotation;
    }

    [RuntimeState] private Dictionary<string, BoneRef?>? _boneRefs;

    private BoneRef? ResolveBone(string path)
    {
        var cache = _boneRefs ??= new();
        if (cache.TryGetValue(path, out var r) && (r == null || EngineObject.IsAlive(r.Value.t))) return r;
        var t = Resolve(path);
        BoneRef? found = null;
        if (t != null)
        {
            var bone = t.GetComponent<Bone>();
            found = bone != null ? new BoneRef(t, bone.restPosition, bone.restRotation) : new BoneRef(t, t.localPosition, t.localRotation);
        }
        cache[path] = found;
        return found;
    }

    /// <summary>
    /// Poses the bones of the current state's clip; while cross-fading, each bone goes from the old state's pose to
    /// the new one by slerp with the fade's weight (a bone that only one of the two clips moves fades from or to rest).
    /// </summary>
    private void SampleBones(float weight)
    {
        var to = _state?.clip;
        var from = weight < 1 ? _fromState?.clip : null;
        bool toHas = to != null && to.boneTracks.Count > 0, fromHas = from != null && from.boneTracks.Count > 0;
        if (!toHas && !fromHas) return;
        float tt = to != null ? ClipTime(to, _time) : 0, ft = from != null ? ClipTime(from, _fromTime) : 0;
        if (toHas)
            foreach (var track in to!.boneTracks)
            {
                if (ResolveBone(track.path) is not { } b) continue;
                track.Sample(tt, out var r, out var o);
                if (fromHas && from!.FindTrack(track.path) is { } ftrack)
                {
                    ftrack.Sample(ft, out var fr, out var fo);
                    r = Quaternion.Slerp(fr, r, weight);
                    o = Vector3.Lerp(fo, o, weight);
                }
                else if (from != null)
                {
                    r = Quaternion.Slerp(Quaternion.Identity, r, weight);
                    o *= weight;
                }
                { b.t.localPosition = b.restPosition + o; b.t.localRotation = b.restRotation * r; }
            }
        if (fromHas)
            foreach (var track in from!.boneTracks)
            {
                if (toHas && to!.FindTrack(track.path) != null) continue;
                if (ResolveBone(track.path) is not { } b) continue;
                track.Sample(ft, out var r, out var o);
                r = Quaternion.Slerp(r, Quaternion.Identity, weight);
                o *= 1 - weight;
                { b.t.localPosition = b.restPosition + o; b.t.localRotation = b.restRotation * r; }
            }
    }
}
