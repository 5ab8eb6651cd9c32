/*
 * Checks two-bone inverse kinematics at two levels: TwoBoneIK.Solve called directly on a bare arm,
 * and the Animator's IK pass running inside engine frames. Arm builds the three-joint limb, and
 * Rig hangs it under an Animator together with a HandGoal that hands over its goal and weights in
 * every pass. The animator tests change the weights or triggers, run frames and look at where the
 * hand ends up. Their common rule is that a reach is laid over the pose and must leave no trace
 * once its weight returns to 0.
 */
namespace Quarnis.Platform.Tests;

public class AnimatorIKTests : EngineTest
{
    // An arm along +X from the origin: upper 0.3, lower 0.25, elbow bending towards -Z.
    static (Transform upper, Transform lower, Transform end) Arm(Transform? parent = null)
    {
        var upper = new GameObject("Upper").transform;
        if (parent != null) upper.SetParent(parent, false);
        var lower = new GameObject("Lower").transform;
        lower.SetParent(upper, false);
        lower.localPosition = new Vector3(0.3f, 0f, 0f);
        var end = new GameObject("End").transform;
        end.SetParent(lower, false);
        end.localPosition = new Vector3(0.25f, 0f, 0f);
        // The arm starts slightly bent: these angles put the elbow near Z = -0.10 and the hand
        // near Z = -0.02. A straight arm would give the solver no side to keep when it gets no
        // hint.
        upper.localRotation = Quaternion.AngleAxis(20f, Vector3.UnitY);
        lower.localRotation = Quaternion.AngleAxis(-40f, Vector3.UnitY);
        return (upper, lower, end);
    }

    /// <summary>
    /// With bones of 0.3 and 0.25 the hand can reach distances from 0.05 to 0.55. The goals lie at
    /// about 0.42, 0.37 and 0.06, the last just outside the inner limit.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f, 0.1f)]
    [InlineData(0.1f, 0.3f, -0.2f)]
    [InlineData(0.06f, 0f, 0f)] // folded nearly shut
    public void A_reachable_goal_is_reached_exactly_with_the_bones_keeping_their_lengths(float x, float y, float z)
    {
        var (upper, lower, end) = Arm();
        var goal = new Vector3(x, y, z);
        TwoBoneIK.Solve(upper, lower, end, goal, 1f);
        Assert.True(Vector3.Distance(end.position, goal) < 1e-4f, $"end at {end.position}, goal {goal}");
        // The solver may turn the bones but not stretch them, so the joint distances must stay as
        // built.
        Assert.Equal(0.3f, Vector3.Distance(upper.position, lower.position), 4);
        Assert.Equal(0.25f, Vector3.Distance(lower.position, end.position), 4);
    }

    [Fact]
    public void An_unreachable_goal_is_pointed_at_with_the_limb_stretched()
    {
        var (upper, lower, end) = Arm();
        // This goal is about 0.88 away, beyond the 0.55 the arm can span, so the hand should stop
        // at 0.55 along the same direction.
        var goal = new Vector3(0.5f, 0.6f, -0.4f);
        TwoBoneIK.Solve(upper, lower, end, goal, 1f);
        var dir = Vector3.Normalize(goal);
        Assert.True(Vector3.Distance(end.position, dir * 0.55f) < 1e-3f, $"end at {end.position}");
        Assert.True(Vector3.Distance(lower.position, dir * 0.3f) < 0.01f, "the elbow should lie on the line too");
    }

    [Fact]
    public void The_elbow_bends_towards_the_hint_and_otherwise_keeps_its_side()
    {
        // At a distance of 0.4 the elbow stands about 0.19 off the line from shoulder to hand,
        // well beyond the 0.05 and 0.1 limits below, so the checks tell its side clearly.
        var goal = new Vector3(0.4f, 0f, 0f);
        var (upper, lower, end) = Arm();
        TwoBoneIK.Solve(upper, lower, end, goal, 1f);
        Assert.True(lower.position.Z < -0.05f, "no hint: the elbow stays on the side it bent to");
        // Solves again from the pose just reached, with a hint far up +Y. The elbow has to swing
        // from -Z to +Y while the hand stays on the goal.
        TwoBoneIK.Solve(upper, lower, end, goal, 1f, new Vector3(0.2f, 1f, 0f));
        Assert.True(lower.position.Y > 0.1f && MathF.Abs(lower.position.Z) < 0.01f, $"elbow at {lower.position}");
        Assert.True(Vector3.Distance(end.position, goal) < 1e-4f);
    }

    /// <summary>Sets one hand goal in the animator's IK pass, like a rider component would.</summary>
    sealed class HandGoal : MonoBehaviour
    {
        public Vector3 goal;
        public Quaternion rotation = Quaternion.Identity;
        /// <summary>
        /// Both start at 0, so a new rig shows its plain pose until a test raises them.
        /// </summary>
        public float positionWeight, rotationWeight;
        /// <summary>
        /// Counts the calls, so a test can tell a skipped pass from one that ran with no weight.
        /// </summary>
        public int passes;
        public override void OnAnimatorIK(int layerIndex)
        {
            passes++;
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.RightHand, goal);
            a.SetIKRotation(AvatarIKGoal.RightHand, rotation);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, positionWeight);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, rotationWeight);
        }
    }

    /// <summary>
    /// Builds a rider whose right arm is the test limb. The bones are entered by hand because there
    /// is no model to take them from, and bones outside the right arm stay unset.
    /// </summary>
    static (Animator animator, HandGoal hand, Transform end) Rig()
    {
        var go = new GameObject("Rider");
        var (upper, lower, end) = Arm(go.transform);
        var animator = go.AddComponent<Animator>();
        animator.bones[(int)HumanBodyBones.RightUpperArm] = upper;
        animator.bones[(int)HumanBodyBones.RightLowerArm] = lower;
        animator.bones[(int)HumanBodyBones.RightHand] = end;
        // These tests run without a renderer, where the IK pass is skipped unless this is set.
        animator.solveIKHeadless = true;
        return (animator, go.AddComponent<HandGoal>(), end);
    }

    [Fact]
    public void Goal_weights_blend_from_the_pose_at_0_to_the_goal_at_1()
    {
        var (_, hand, end) = Rig();
        hand.goal = new Vector3(0.3f, 0.25f, 0.1f);
        hand.rotation = Quaternion.AngleAxis(90f, Vector3.UnitX);
        // With both weights at 0 this frame gives the untouched pose, kept as the reference for
        // the blends. The pass count shows that the callback runs even then.
        runtime.RunFrames(1);
        var posed = end.position;
        var posedRotation = end.rotation;
        Assert.Equal(1, hand.passes);

        hand.positionWeight = 1f;
        hand.rotationWeight = 1f;
        runtime.RunFrames(1);
        Assert.True(Vector3.Distance(end.position, hand.goal) < 1e-4f);
        Assert.True(Quaternion.Angle(end.rotation, hand.rotation) < 0.1f);

        hand.positionWeight = 0.5f;
        hand.rotationWeight = 0f;
        runtime.RunFrames(1);
        float half = Vector3.Distance(end.position, hand.goal), all = Vector3.Distance(posed, hand.goal);
        // Half weight must leave the hand clearly between pose and goal; the wide range does not
        // demand the exact midpoint.
        Assert.InRange(half, all * 0.3f, all * 0.7f);

        // Back to 0: exactly the pose again, so nothing of the reach was kept.
        hand.positionWeight = 0f;
        runtime.RunFrames(1);
        Assert.True(Vector3.Distance(end.position, posed) < 1e-5f);
        Assert.True(Quaternion.Angle(end.rotation, posedRotation) < 0.01f);
    }

    [Fact]
    public void The_next_frame_blends_on_from_the_pose_not_from_the_reach()
    {
        var (animator, hand, end) = Rig();
        var lower = animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!;
        var pose = new AnimatorPose { trigger = "reach" };
        pose.bones.Add(new AnimatorBoneRotation(HumanBodyBones.RightLowerArm, new Vector3(0f, -90f, 0f)));
        animator.poses.Add(pose);

        // Two identical animators, one reaching every frame: once the reach lets go, their poses match.
        var (twin, _, twinEnd) = Rig();
        twin.poses.Add(pose);
        animator.SetTrigger("reach");
        twin.SetTrigger("reach");
        hand.goal = new Vector3(0.1f, 0.4f, 0f);
        hand.positionWeight = 1f;
        // The reach is held for several frames of the blend. If the solved bones were taken as the
        // next frame's starting point, the two arms would drift apart here.
        runtime.RunFrames(5);
        Assert.True(Vector3.Distance(end.position, hand.goal) < 1e-4f);
        hand.positionWeight = 0f;
        runtime.RunFrames(1);
        Assert.True(Vector3.Distance(end.position, twinEnd.position) < 1e-5f, "the reach leaked into the blend");
        // Compares the elbow joint as well as the hand, as different joint angles can put a hand
        // in the same place.
        Assert.True(Quaternion.Angle(lower.localRotation, twin.GetBoneTransform(HumanBodyBones.RightLowerArm)!.localRotation) < 0.01f);
    }

    [Fact]
    public void A_pose_that_lets_go_of_a_goal_eases_the_reach_out_with_the_blend()
    {
        var (animator, hand, end) = Rig();
        // The scale has one entry per IK goal in AvatarIKGoal order, and the right hand is the
        // fourth. The 0 releases that hand although its own weight stays at 1.
        animator.poses.Add(new AnimatorPose { trigger = "free", ikGoalScale = [1f, 1f, 1f, 0f] });
        animator.poses.Add(new AnimatorPose { trigger = "hold" });
        hand.goal = new Vector3(0.2f, 0.35f, 0f);
        hand.positionWeight = 1f;
        runtime.RunFrames(2);
        // Taken after the hand has reached the goal, so the first jump onto it does not count
        // towards the largest step.
        var last = end.position;
        float largest = 0f;
        foreach (string trigger in new[] { "free", "hold" })
        {
            animator.SetTrigger(trigger);
            for (int i = 0; i < 90; i++)
            {
                runtime.RunFrames(1);
                largest = MathF.Max(largest, Vector3.Distance(end.position, last));
                last = end.position;
            }
            if (trigger == "free") Assert.True(Vector3.Distance(end.position, hand.goal) > 0.1f, "the pose should have let go");
            else Assert.True(Vector3.Distance(end.position, hand.goal) < 1e-3f, "the goal should hold again");
        }
        // The hand ends more than 0.1 m from the goal when released, so letting go or grabbing
        // within one frame would exceed this limit.
        Assert.True(largest < 0.05f, $"the hand jumped {largest:F3} m in a frame");
    }

    [Fact]
    public void Without_a_renderer_the_reach_is_skipped_unless_asked_for()
    {
        var (animator, hand, end) = Rig();
        // Undoes the setting made by Rig, which is the one difference from the tests where the
        // hand reaches this same goal.
        animator.solveIKHeadless = false;
        hand.goal = new Vector3(0.3f, 0.25f, 0.1f);
        hand.positionWeight = 1f;
        runtime.RunFrames(2);
        // The callback itself is not called, so a component's work in OnAnimatorIK is skipped
        // along with the solving.
        Assert.Equal(0, hand.passes);
        Assert.True(Vector3.Distance(end.position, hand.goal) > 0.1f);
    }
}
