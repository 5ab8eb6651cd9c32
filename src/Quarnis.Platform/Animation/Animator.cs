namespace Quarnis.Platform;

public enum HumanBodyBones
{
    Hips, LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot, Spine, Chest,
    Neck, Head, LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm,
    LeftHand, RightHand
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// Plays a rider's poses. Named triggers select a pose or short clip; bones are found by name
/// in the hierarchy; inverse-kinematics goals are set during the animator's IK pass.
/// </summary>
public sealed class Animator : Behaviour
{
    public float speed = 1f;
    /// <summary>Bone transforms by humanoid role, filled by content code.</summary>
    public Transform?[] bones = new Transform?[Enum.GetValues<HumanBodyBones>().Length];

    [NonSerialized] internal readonly List<string> firedTriggers = new();
    [NonSerialized] internal string? lastTrigger;
    [NonSerialized] internal readonly (Vector3 position, Quaternion rotation, float positionWeight, float rotationWeight)[] ikGoals = new (Vector3, Quaternion, float, float)[4];
    [NonSerialized] internal Vector3 lookAtPosition;
    [NonSerialized] internal float lookAtWeight;

    /// <summary>The trigger most recently set, which selects the current pose.</summary>
    public string? currentTrigger => lastTrigger;

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        firedTriggers.Add(name);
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
