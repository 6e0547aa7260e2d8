using System.Numerics;

namespace Glumpa.Engine.Animation;

/// <summary>
/// This frame's pose, as offsets from each bone's rest pose, summed over the clips playing with their weights.
/// Bones a model does not have are ignored, so one clip serves models with fewer parts.
/// </summary>
public sealed class AnimationPose
{
    internal readonly Dictionary<string, int> Index;
    internal readonly Vector3[] Rotations;
    internal readonly Vector3[] Offsets;
    internal readonly Vector3[] Scales;

    internal AnimationPose(Dictionary<string, int> index)
    {
        Index = index;
        Rotations = new Vector3[index.Count];
        Offsets = new Vector3[index.Count];
        Scales = new Vector3[index.Count];
    }

    public bool Has(string bone) => Index.ContainsKey(bone);

    /// <summary>Turns a bone from its rest pose by Euler angles in degrees.</summary>
    public void Rotate(string bone, Vector3 degrees, float weight)
    {
        if (Index.TryGetValue(bone, out var i)) Rotations[i] += degrees * weight;
    }

    public void Rotate(string bone, float x, float y, float z, float weight) => Rotate(bone, new Vector3(x, y, z), weight);

    /// <summary>Moves a bone from its rest position, in its parent's space.</summary>
    public void Move(string bone, Vector3 offset, float weight)
    {
        if (Index.TryGetValue(bone, out var i)) Offsets[i] += offset * weight;
    }

    /// <summary>Stretches a bone: (0.1, −0.1, 0) makes it 10% wider and 10% shorter.</summary>
    public void Stretch(string bone, Vector3 amount, float weight)
    {
        if (Index.TryGetValue(bone, out var i)) Scales[i] += amount * weight;
    }

    internal void Clear()
    {
        Array.Clear(Rotations);
        Array.Clear(Offsets);
        Array.Clear(Scales);
    }
}

/// <summary>The parts of a model that clips move, found by name under the animator, with their rest poses.</summary>
public sealed class AnimationRig
{
    private readonly Transform[] bones;
    private readonly Vector3[] restPositions;
    private readonly Quaternion[] restRotations;
    private readonly Vector3[] restScales;

    private AnimationRig(List<Transform> found)
    {
        bones = found.ToArray();
        restPositions = found.Select(b => b.LocalPosition).ToArray();
        restRotations = found.Select(b => b.LocalRotation).ToArray();
        restScales = found.Select(b => b.LocalScale).ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++) index[bones[i].Name] = i;
        Pose = new AnimationPose(index);
    }

    public AnimationPose Pose { get; }
    public int BoneCount => bones.Length;
    public IEnumerable<string> BoneNames => bones.Select(b => b.Name);

    /// <summary>Every object below <paramref name="root"/> (the first of each name, nearest first) becomes a bone of that name.</summary>
    public static AnimationRig Bind(Transform root)
    {
        var found = new List<Transform>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Transform>(root.Children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (names.Add(t.Name)) found.Add(t);
            foreach (var child in t.Children) queue.Enqueue(child);
        }
        return new AnimationRig(found);
    }

    internal void Apply()
    {
        var pose = Pose;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (!bone.IsAlive) continue;
            var r = pose.Rotations[i];
            var rotation = r == Vector3.Zero ? restRotations[i] : restRotations[i] * MathUtil.FromEuler(r);
            bone.SetLocalPositionAndRotation(restPositions[i] + pose.Offsets[i], rotation);
            var s = pose.Scales[i];
            var scale = restScales[i] * (Vector3.One + s);
            if (bone.LocalScale != scale) bone.LocalScale = scale;
        }
    }

    /// <summary>Puts every bone back to its rest pose.</summary>
    public void Reset()
    {
        Pose.Clear();
        Apply();
    }
}
