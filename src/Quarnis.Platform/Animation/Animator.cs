namespace Quarnis.Platform;

public enum HumanBodyBones
{
    Hips, LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot, Spine, Chest,
    Neck, Head, LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm,
    LeftHand, RightHand
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>One bone of a pose: its local rotation as Euler angles.</summary>
[Serializable]
public struct AnimatorBoneRotation
{
    public HumanBodyBones bone;
    public Vector3 localEulerAngles;

    public AnimatorBoneRotation(HumanBodyBones bone, Vector3 localEulerAngles)
    {
        this.bone = bone;
        this.localEulerAngles = localEulerAngles;
    }
}

/// <summary>A pose selected by a trigger: the bones it names take these rotations, the others their rest rotation.</summary>
[Serializable]
public sealed class AnimatorPose
{
    public string trigger = "";
    public List<AnimatorBoneRotation> bones = new();
}

/// <summary>
/// Plays a rider's poses. Named triggers select a pose or short clip; bones are found by name
/// in the hierarchy; inverse-kinematics goals are set during the animator's IK pass.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    public float speed = 1f;
    /// <summary>Bone transforms by humanoid role, filled by content code.</summary>
    public Transform?[] bones = new Transform?[Enum.GetValues<HumanBodyBones>().Length];
    /// <summary>Poses by trigger name; setting a trigger that names a pose blends the bones into it.</summary>
    public List<AnimatorPose> poses = new();
    /// <summary>Share of the way to the pose covered per second at speed 1 (the blend eases out).</summary>
    public float blendRate = 6f;

    [NonSerialized] internal readonly List<string> firedTriggers = new();
    [NonSerialized] internal string? lastTrigger;
    [NonSerialized] internal readonly (Vector3 position, Quaternion rotation, float positionWeight, float rotationWeight)[] ikGoals = new (Vector3, Quaternion, float, float)[4];
    [NonSerialized] internal Vector3 lookAtPosition;
    [NonSerialized] internal float lookAtWeight;
    [NonSerialized] AnimatorPose? pose;
    [NonSerialized] Quaternion[]? rest;
    [NonSerialized] readonly Quaternion[] target = new Quaternion[Enum.GetValues<HumanBodyBones>().Length];

    /// <summary>The trigger most recently set, which selects the current pose.</summary>
    public string? currentTrigger => lastTrigger;

    /// <summary>The pose the bones are blending into (or holding); null before any trigger names a pose.</summary>
    public AnimatorPose? currentPose => pose;

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        firedTriggers.Add(name);
        for (int i = 0; i < poses.Count; i++)
        {
            if (poses[i].trigger != name) continue;
            SelectPose(poses[i]);
            break;
        }
    }

    public override void Awake() => CaptureRest();

    // The bones' rotations when the animator wakes are the rest pose the poses start from.
    void CaptureRest()
    {
        if (rest is not null) return;
        rest = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++) rest[i] = bones[i] is { } b ? b.localRotation : Quaternion.Identity;
    }

    void SelectPose(AnimatorPose p)
    {
        CaptureRest();
        pose = p;
        for (int i = 0; i < target.Length; i++) target[i] = i < rest!.Length ? rest[i] : Quaternion.Identity;
        for (int i = 0; i < p.bones.Count; i++)
        {
            int b = (int)p.bones[i].bone;
            if ((uint)b < (uint)target.Length) target[b] = Quaternion.Euler(p.bones[i].localEulerAngles);
        }
    }

    public override void LateUpdate()
    {
        // The frame's triggers have done their work (a pose is chosen when its trigger is set).
        firedTriggers.Clear();
        if (pose is null) return;
        float t = Math.Clamp(Time.deltaTime * blendRate * MathF.Max(0f, speed), 0f, 1f);
        if (t <= 0f) return;
        int n = Math.Min(bones.Length, target.Length);
        for (int i = 0; i < n; i++)
        {
            if (bones[i] is not { } b) continue;
            b.localRotation = Quaternion.Slerp(b.localRotation, target[i], t);
        }
    }

    public void ResetTrigger(string name) => firedTriggers.Remove(name);

    public Transform? GetBoneTransform(HumanBodyBones bone) => bones[(int)bone];

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => ikGoals[(int)goal].position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => ikGoals[(int)goal].rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].positionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].rotationWeight = Math.Clamp(weight, 0f, 1f);
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;
    public void SetLookAtWeight(float weight) => lookAtWeight = Math.Clamp(weight, 0f, 1f);
}
