namespace Quarnis.Platform;

public enum HumanBodyBones
{
    Hips, LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot, Spine, Chest,
    Neck, Head, LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm,
    LeftHand, RightHand,
    LeftThumbProximal, LeftIndexProximal, LeftIndexIntermediate,
    RightThumbProximal, RightIndexProximal, RightIndexIntermediate
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A goal the animator's inverse-kinematics pass reaches for; kept from one pass to the next until changed.</summary>
public struct AnimatorIKGoalState
{
    public Vector3 position;
    public Quaternion rotation;
    public float positionWeight, rotationWeight;
    public Vector3 hintPosition;
    public float hintWeight;
}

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
    /// <summary>
    /// How much of each IK goal's weight this pose lets through, by <see cref="AvatarIKGoal"/>
    /// (a celebration lets go of the bars); eased along with the bones. Missing entries are 1.
    /// </summary>
    public float[] ikGoalScale = [1f, 1f, 1f, 1f];
    /// <summary>How much of the look-at weight this pose lets through (looking back over a shoulder lets go).</summary>
    public float lookAtScale = 1f;
}

/// <summary>
/// Plays a rider's poses. Named triggers select a pose; the bones ease into it. After posing,
/// the animator calls OnAnimatorIK on its object's behaviours and reaches for the goals and
/// look-at they set (two-bone arms and legs). The reach is laid over the pose for the picture
/// only: the next frame eases on from the pose, never from the reached bones.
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
    [NonSerialized] internal readonly AnimatorIKGoalState[] ikGoals = NewGoals();
    [NonSerialized] internal Vector3 lookAtPosition;
    [NonSerialized] internal float lookAtWeight;
    [NonSerialized] AnimatorPose? pose;
    [NonSerialized] Quaternion[]? rest;
    [NonSerialized] readonly Quaternion[] target = new Quaternion[Enum.GetValues<HumanBodyBones>().Length];
    // The pose as the blend left it, before any reach: where the next frame's blend starts.
    [NonSerialized] Quaternion[]? animated;
    [NonSerialized] readonly float[] ikScale = [1f, 1f, 1f, 1f];
    [NonSerialized] readonly float[] ikScaleTarget = [1f, 1f, 1f, 1f];
    [NonSerialized] float lookScale = 1f, lookScaleTarget = 1f;
    [NonSerialized] readonly List<MonoBehaviour> ikListeners = new();
    [NonSerialized] int listenerComponentCount = -1;

    /// <summary>Solve IK even without a renderer (tools and tests); a headless race skips the reach nobody sees.</summary>
    [NonSerialized] public bool solveIKHeadless;
    /// <summary>Largest turn of the head towards the look-at position, in degrees.</summary>
    public float lookAtMaxDegrees = 70f;

    static AnimatorIKGoalState[] NewGoals()
    {
        var goals = new AnimatorIKGoalState[4];
        for (int i = 0; i < goals.Length; i++) goals[i].rotation = Quaternion.Identity;
        return goals;
    }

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
        animated = (Quaternion[])rest.Clone();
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
        for (int g = 0; g < ikScaleTarget.Length; g++)
            ikScaleTarget[g] = p.ikGoalScale is { } s && g < s.Length ? Math.Clamp(s[g], 0f, 1f) : 1f;
        lookScaleTarget = Math.Clamp(p.lookAtScale, 0f, 1f);
    }

    public override void LateUpdate()
    {
        // The frame's triggers have done their work (a pose is chosen when its trigger is set).
        firedTriggers.Clear();
        CaptureRest();
        var from = animated!;
        float t = pose is null ? 0f : Math.Clamp(Time.deltaTime * blendRate * MathF.Max(0f, speed), 0f, 1f);
        int n = Math.Min(Math.Min(bones.Length, target.Length), from.Length);
        bool reach = solveIKHeadless || GameRuntime.Current?.Options.Renderer is not null;
        for (int i = 0; i < n; i++)
        {
            if (t > 0f) from[i] = Quaternion.Slerp(from[i], target[i], t);
            // Last frame's reach is undone here, so it never leaks into the pose.
            if (bones[i] is { } b && (t > 0f || reach)) b.localRotation = from[i];
        }
        if (t > 0f)
        {
            for (int g = 0; g < ikScale.Length; g++) ikScale[g] += (ikScaleTarget[g] - ikScale[g]) * t;
            lookScale += (lookScaleTarget - lookScale) * t;
        }
        if (reach) RunIKPass();
    }

    /// <summary>Asks the object's behaviours for goals, then reaches for them over the posed bones.</summary>
    public void RunIKPass()
    {
        var components = gameObject.components;
        if (components.Count != listenerComponentCount)
        {
            ikListeners.Clear();
            for (int i = 0; i < components.Count; i++)
                if (components[i] is MonoBehaviour mb && mb.callbacks.animatorIK) ikListeners.Add(mb);
            listenerComponentCount = components.Count;
        }
        for (int i = 0; i < ikListeners.Count; i++)
        {
            var mb = ikListeners[i];
            if (mb.destroyed || !mb.running) continue;
            try { mb.OnAnimatorIK(0); }
            catch (Exception e) { GameRuntime.Current?.ReportException(e); }
        }
        ApplyIK();
    }

    void ApplyIK()
    {
        if (lookAtWeight * lookScale > 0f && bones[(int)HumanBodyBones.Head] is { } head)
            TwoBoneIK.LookAt(head, Vector3.UnitZ, lookAtPosition, lookAtWeight * lookScale, lookAtMaxDegrees);
        Limb(AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand);
        Limb(AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
        Limb(AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot);
        Limb(AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot);
    }

    void Limb(AvatarIKGoal goal, HumanBodyBones upperBone, HumanBodyBones lowerBone, HumanBodyBones endBone)
    {
        ref var g = ref ikGoals[(int)goal];
        // Smoothed, so a goal taken back starts gently while the bones are still on their way.
        float s = ikScale[(int)goal], scale = s * s * (3f - 2f * s);
        float wp = g.positionWeight * scale, wr = g.rotationWeight * scale;
        if (wp <= 0f && wr <= 0f) return;
        if (bones[(int)upperBone] is not { } upper || bones[(int)lowerBone] is not { } lower || bones[(int)endBone] is not { } end) return;
        if (wp > 0f)
        {
            Vector3? hint = null;
            if (g.hintWeight > 0f) hint = Vector3.Lerp(lower.position, g.hintPosition, g.hintWeight);
            TwoBoneIK.Solve(upper, lower, end, g.position, wp, hint);
        }
        if (wr > 0f) end.rotation = wr >= 1f ? g.rotation : Quaternion.Slerp(end.rotation, g.rotation, wr);
    }

    public void ResetTrigger(string name) => firedTriggers.Remove(name);

    public Transform? GetBoneTransform(HumanBodyBones bone) => bones[(int)bone];

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => ikGoals[(int)goal].position = position;
    public void SetIKHintPosition(AvatarIKGoal goal, Vector3 position) => ikGoals[(int)goal].hintPosition = position;
    public void SetIKHintPositionWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].hintWeight = Math.Clamp(weight, 0f, 1f);
    public float GetIKPositionWeight(AvatarIKGoal goal) => ikGoals[(int)goal].positionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => ikGoals[(int)goal].rotationWeight;
    public float GetLookAtWeight() => lookAtWeight;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => ikGoals[(int)goal].rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].positionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].rotationWeight = Math.Clamp(weight, 0f, 1f);
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;
    public void SetLookAtWeight(float weight) => lookAtWeight = Math.Clamp(weight, 0f, 1f);
}
