namespace Quarnis.Content.Vehicles;

/// <summary>
/// The rider's poses, one per animation trigger the game sends: riding tucked in, hanging off
/// into left and right bends, a foot down at a standstill, the launch, paddling backwards, and
/// three celebrations. Positions are in the rider's space: origin on the seat, +Z forward,
/// grips ahead and below the shoulders, pegs under the hips, the ground 0.85 m down.
/// </summary>
public static class RiderPoses
{
    public const string DriveLoop = "driveloopanim";
    public const string LeanLeft = "leanleftAnim";
    public const string LeanRight = "leanrightAnim";
    public const string OneLegControl = "OneLegControlAnim";
    public const string StartFromZero = "startfromzeroAnim";
    public const string Backward = "BackWardAnim";
    public const string ActA = "actA";
    public const string ActB = "actB";
    public const string ActC = "actC";

    public static readonly string[] Triggers = [DriveLoop, LeanLeft, LeanRight, OneLegControl, StartFromZero, Backward, ActA, ActB, ActC];

    public static readonly Vector3 LeftGrip = new(-0.33f, 0.22f, 0.60f);
    public static readonly Vector3 RightGrip = new(0.33f, 0.22f, 0.60f);
    public static readonly Vector3 LeftPeg = new(-0.21f, -0.42f, 0.02f);
    public static readonly Vector3 RightPeg = new(0.21f, -0.42f, 0.02f);
    public const float Ground = -0.85f;

    /// <summary>Tucked in behind the screen, hands on the grips, feet on the pegs: also the rest pose.</summary>
    public static readonly RiderRig.Pose Riding = new()
    {
        hipsEuler = new(10f, 0f, 0f),
        spine = new(0f, 0.8f, 0.6f),
        chest = new(0f, 0.62f, 0.78f),
        neck = new(0f, 0.9f, 0.45f),
        look = new(0f, -0.05f, 1f),
        leftHand = LeftGrip,
        rightHand = RightGrip,
        leftFoot = LeftPeg,
        rightFoot = RightPeg,
    };

    static RiderRig.Pose Hanging(float side) => Riding with
    {
        hipsEuler = new(10f, -8f * side, 14f * side),
        spine = new(-0.28f * side, 0.78f, 0.56f),
        chest = new(-0.34f * side, 0.6f, 0.72f),
        neck = new(-0.38f * side, 0.8f, 0.45f),
        look = new(-0.25f * side, -0.1f, 1f),
        leftElbow = new(-1f, -0.6f, 0f),
        rightElbow = new(1f, -0.6f, 0f),
        // The inside knee points out into the bend.
        leftKnee = side > 0f ? new(-1f, -0.1f, 0.4f) : new(-0.2f, 0f, 1f),
        rightKnee = side > 0f ? new(0.2f, 0f, 1f) : new(1f, -0.1f, 0.4f),
    };

    public static readonly IReadOnlyDictionary<string, RiderRig.Pose> ByTrigger = new Dictionary<string, RiderRig.Pose>
    {
        [DriveLoop] = Riding,
        [LeanLeft] = Hanging(1f),
        [LeanRight] = Hanging(-1f),
        [OneLegControl] = Riding with
        {
            hipsEuler = new(0f, 0f, 6f),
            spine = new(-0.05f, 0.92f, 0.38f),
            chest = new(-0.05f, 0.85f, 0.52f),
            neck = new(0f, 1f, 0.2f),
            look = new(0f, 0f, 1f),
            leftFoot = new(-0.4f, Ground, 0.12f),
            leftKnee = new(-0.5f, 0f, 1f),
        },
        [StartFromZero] = Riding with
        {
            hipsEuler = new(22f, 0f, 0f),
            spine = new(0f, 0.55f, 0.84f),
            chest = new(0f, 0.4f, 0.92f),
            neck = new(0f, 0.75f, 0.66f),
            look = new(0f, 0.05f, 1f),
            leftFoot = new(-0.3f, -0.62f, -0.38f),
            leftKnee = new(-0.3f, -0.3f, 1f),
        },
        [Backward] = Riding with
        {
            hipsEuler = new(-4f, 0f, 0f),
            spine = new(0f, 1f, -0.08f),
            chest = new(0.05f, 1f, 0f),
            neck = new(0.1f, 1f, 0f),
            look = new(0.75f, -0.1f, -0.65f),
            leftFoot = new(-0.4f, Ground, 0.3f),
            rightFoot = new(0.4f, Ground, 0.3f),
            leftKnee = new(-0.4f, 0f, 1f),
            rightKnee = new(0.4f, 0f, 1f),
        },
        [ActA] = Riding with
        {
            hipsEuler = Vector3.Zero,
            spine = new(0f, 1f, 0.15f),
            chest = new(0f, 1f, 0.1f),
            neck = new(0f, 1f, 0f),
            look = new(0.2f, 0.15f, 1f),
            rightHand = new(0.32f, 1.12f, 0.2f),
            rightElbow = new(1f, 0f, 0.2f),
        },
        [ActB] = Riding with
        {
            hipsEuler = new(-6f, 0f, 0f),
            spine = new(0f, 1f, -0.05f),
            chest = new(0f, 1f, -0.1f),
            neck = new(0f, 1f, -0.15f),
            look = new(0f, 0.4f, 1f),
            leftHand = new(-0.36f, 1.1f, 0.15f),
            rightHand = new(0.36f, 1.1f, 0.15f),
            leftElbow = new(-1f, 0f, 0.2f),
            rightElbow = new(1f, 0f, 0.2f),
        },
        [ActC] = Riding with
        {
            hipsEuler = new(0f, -10f, 0f),
            spine = new(0f, 1f, 0.2f),
            chest = new(-0.08f, 1f, 0.15f),
            neck = new(-0.1f, 1f, 0f),
            look = new(-1f, 0.1f, 0.4f),
            leftHand = new(-0.78f, 0.62f, 0.18f),
            leftElbow = new(-0.2f, -1f, 0f),
        },
    };

    /// <summary>
    /// The IK goals a pose takes off the bike (by AvatarIKGoal: left foot, right foot, left
    /// hand, right hand), and how much of the head's look-at it keeps; others keep all.
    /// </summary>
    static (float[] goals, float look) Release(string trigger) => trigger switch
    {
        OneLegControl or StartFromZero => ([0f, 1f, 1f, 1f], 1f),
        Backward => ([0f, 0f, 1f, 1f], 0f),
        ActA => ([1f, 1f, 1f, 0f], 0.5f),
        ActB => ([1f, 1f, 0f, 0f], 0.5f),
        ActC => ([1f, 1f, 0f, 1f], 0f),
        _ => ([1f, 1f, 1f, 1f], 1f),
    };

    /// <summary>The poses as the animator holds them, one per trigger.</summary>
    public static List<AnimatorPose> AnimatorPoses()
    {
        var list = new List<AnimatorPose>();
        foreach (string trigger in Triggers)
        {
            var (goals, look) = Release(trigger);
            var pose = new AnimatorPose { trigger = trigger, ikGoalScale = goals, lookAtScale = look };
            foreach (var (bone, rotation) in RiderRig.Solve(ByTrigger[trigger]))
                pose.bones.Add(new AnimatorBoneRotation(bone, rotation.eulerAngles));
            list.Add(pose);
        }
        return list;
    }
}
