/*
 * Measures where the rider's bones end up after the animator and IKRacer have run, compared with
 * the targets on the bike. Tests get the rider through RiderOf, which switches on headless
 * solving, then step frames and read bone positions or IK weights. One test rides a moving bike;
 * the others instantiate a template, mostly with a kinematic body so that only the pose changes.
 * Bone positions are only meaningful after a frame has passed since the last change to a target,
 * trigger or input.
 */
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>The rider's IK on the real bike templates: hands and feet on the bike, head with the steering, fingers from the reference hands.</summary>
public class RiderIKTests(ITestOutputHelper output) : BikeTest
{
    /// <summary>
    /// The order gives the column index in the pose test's table, and Shape returns its points in
    /// the same order.
    /// </summary>
    static readonly HumanBodyBones[] Ends = [HumanBodyBones.LeftHand, HumanBodyBones.RightHand, HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot, HumanBodyBones.Head];

    static IKRacer RiderOf(GameObject bike)
    {
        var ik = bike.GetComponentInChildren<IKRacer>()!;
        // Set before any frame runs, because the tests read solved bones without rendering.
        ik.animator!.solveIKHeadless = true;
        return ik;
    }

    /// <summary>
    /// The worst of the four distances in metres, so one stray limb is enough to fail a check. All
    /// four targets must be set.
    /// </summary>
    static float OffTargets(IKRacer ik)
    {
        var a = ik.animator!;
        return new[]
        {
            Vector3.Distance(a.GetBoneTransform(HumanBodyBones.LeftHand)!.position, ik.leftHandTarget!.position),
            Vector3.Distance(a.GetBoneTransform(HumanBodyBones.RightHand)!.position, ik.rightHandTarget!.position),
            Vector3.Distance(a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position, ik.leftFootTarget!.position),
            Vector3.Distance(a.GetBoneTransform(HumanBodyBones.RightFoot)!.position, ik.rightFootTarget!.position),
        }.Max();
    }

    [Fact]
    public void Hands_stay_on_the_grips_and_feet_on_the_pegs_while_the_bars_turn_and_the_bike_leans()
    {
        TestCircuit.Load();
        var b = new TestBike(BikeTemplates.Player(), TestCircuit.Pad + new Vector3(0f, 0.1f, -150f), Quaternion.Identity);
        var ik = RiderOf(b.go);
        // Slow full lock (the bars turn furthest), then a slalom at speed (the bike leans furthest).
        b.Ride((bike, t) =>
        {
            float speed = t < 5f ? 12f : 55f;
            bike.motorInput = Math.Clamp((speed - bike.ExactSpeed) * 0.3f, 0f, 1f);
            // Straight for 1 s, full lock flipping side about every 1.6 s until 5 s, straight
            // again while the speed rises to 55 mph, then a smooth weave with a period of about
            // 4.8 s.
            bike.steerInput = t < 1f ? 0f : t < 5f ? MathF.Sign(MathF.Sin(t * 2f)) : t < 9f ? 0f : MathF.Sin((t - 9f) * 1.3f);
        });
        float worst = 0f, maxSteer = 0f, maxLean = 0f;
        var bars = b.bike.handlebars!.transform;
        // 16 s at 60 ticks a second, which leaves 7 s for the slalom, nearly one and a half
        // weaves.
        for (int i = 0; i < 16 * 60; i++)
        {
            runtime.Tick(1f / 60f);
            worst = MathF.Max(worst, OffTargets(ik));
            maxSteer = MathF.Max(maxSteer, MathF.Abs(b.bike.frontWheelCollider!.steerAngle));
            maxLean = MathF.Max(maxLean, MathF.Abs(b.bike.lean));
        }
        output.WriteLine($"hands and feet at most {worst * 1000f:F2} mm off; bars up to {maxSteer:F1}°, lean up to {maxLean:F1}°");
        // Guards the check below: hands that stay put prove nothing unless the bars really turned
        // and the bike really leaned.
        Assert.True(maxSteer > 15f && maxLean > 10f, "the ride should turn the bars and lean the bike");
        Assert.True(worst < 0.003f, $"a hand or foot came {worst * 1000f:F1} mm off the bike");
        Assert.NotNull(bars);
    }

    [Fact]
    public void Changing_pose_moves_the_reached_hands_and_feet_without_a_snap()
    {
        // Two riders through the same poses, one without IK. Taking a goal back while the bones blend
        // moves a limb up to about twice as fast as the blend alone; a snap would be the whole way at once.
        IKRacer Place(float x)
        {
            var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(x, 0.5f, 0f), Quaternion.Identity);
            // Holds the bike in place, so movement of the bones comes from the pose and the IK
            // alone.
            go.GetComponent<Rigidbody>()!.isKinematic = true;
            go.GetComponent<PlayerControl>()!.enabled = false;
            return RiderOf(go);
        }
        IKRacer[] riders = [Place(0f), Place(5f)];
        // This rider gives the speed of the plain blend, the yardstick for the other one.
        riders[1].enableIK = false;
        Frames(2);
        Assert.True(OffTargets(riders[0]) < 1e-3f);
        // Positions are in the animator's own space, so the 5 m between the two riders drops out.
        Vector3[] Shape(IKRacer r) => Ends.Select(e => r.animator!.transform.InverseTransformPoint(r.animator.GetBoneTransform(e)!.position)).ToArray();
        // Carried over from one pose to the next, so the first frame after a trigger is compared
        // with the last frame of the previous pose. That is where a snap would show.
        var last = riders.Select(Shape).ToArray();
        string[] order = [RiderPoses.StartFromZero, RiderPoses.DriveLoop, RiderPoses.OneLegControl, RiderPoses.Backward, RiderPoses.ActA,
            RiderPoses.ActB, RiderPoses.ActC, RiderPoses.LeanLeft, RiderPoses.LeanRight, RiderPoses.DriveLoop];
        foreach (string trigger in order)
        {
            // Row 0 is the rider with IK and row 1 the one without; columns follow Ends.
            var largest = new float[2, Ends.Length];
            foreach (var r in riders) r.animator!.SetTrigger(trigger);
            for (int i = 0; i < 90; i++)
            {
                Frames(1);
                for (int k = 0; k < 2; k++)
                {
                    var now = Shape(riders[k]);
                    for (int e = 0; e < now.Length; e++) largest[k, e] = MathF.Max(largest[k, e], Vector3.Distance(now[e], last[k][e]));
                    last[k] = now;
                }
            }
            for (int e = 0; e < Ends.Length; e++)
            {
                output.WriteLine($"{trigger} {Ends[e]}: {largest[0, e] * 100f:F1} cm a frame with IK, {largest[1, e] * 100f:F1} without");
                // Twice the plain blend plus 1 cm: if the blend moves a foot 3 cm in a frame, up
                // to 7 cm is accepted. The extra centimetre matters for limbs that barely move.
                Assert.True(largest[0, e] <= largest[1, e] * 2f + 0.01f, $"{Ends[e]} jumped {largest[0, e] * 100f:F1} cm going into {trigger}");
            }
        }
        // Back riding, everything is on the bike again.
        Assert.True(OffTargets(riders[0]) < 1e-3f);
    }

    [Fact]
    public void Celebrations_and_a_foot_down_take_their_limbs_off_the_bike()
    {
        var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        var ik = RiderOf(go);
        var a = ik.animator!;
        float Off(HumanBodyBones bone, Transform target) => Vector3.Distance(a.GetBoneTransform(bone)!.position, target.position);
        a.SetTrigger(RiderPoses.ActB);
        // Gives the blend time to finish, so the distances are those of the pose itself.
        Seconds(2f);
        Assert.True(Off(HumanBodyBones.LeftHand, ik.leftHandTarget!) > 0.4f && Off(HumanBodyBones.RightHand, ik.rightHandTarget!) > 0.4f, "both arms up");
        a.SetTrigger(RiderPoses.OneLegControl);
        Seconds(2f);
        Assert.True(Off(HumanBodyBones.LeftFoot, ik.leftFootTarget!) > 0.3f, "left foot down");
        // The right side must be back within a millimetre, which also shows that the hand raised
        // by the earlier pose has returned to its grip.
        Assert.True(Off(HumanBodyBones.RightFoot, ik.rightFootTarget!) < 1e-3f && Off(HumanBodyBones.RightHand, ik.rightHandTarget!) < 1e-3f);
    }

    [Fact]
    public void Full_right_steering_slides_the_look_target_a_unit_over_about_a_second_and_turns_the_head()
    {
        var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        go.GetComponent<PlayerControl>()!.enabled = false;
        var bike = go.GetComponent<Motorbike_Controller>()!;
        var ik = RiderOf(go);
        var head = ik.animator!.GetBoneTransform(HumanBodyBones.Head)!;
        Frames(1);
        // Kept from before any steering, so the later checks measure the head's turn from its
        // resting direction.
        var ahead = head.forward;
        float x0 = ik.initialDriverLookX;
        for (int i = 0; i < 60; i++)
        {
            // Written again before each frame, so the steering holds at full right throughout.
            bike.steerInput = 1f;
            Frames(1);
        }
        float moved = ik.driverLookTarget!.localPosition.X - x0;
        // By that formula the range fits 45 to 76 frames of easing, so a target that jumps over at
        // once or moves far too slowly fails.
        Assert.InRange(moved, 0.9f, 0.98f); // 1 − 0.95^60 ≈ 0.95
        // The change in direction is measured along the bike's right, so a nod up or down does not
        // count as turning.
        Assert.True(Vector3.Dot(head.forward - ahead, go.transform.right) > 0.05f, "the head should turn to the right");

        // With IK off the head no longer tracks the target, and every goal lets go.
        ik.enableIK = false;
        Frames(1);
        // The values 0 to 3 are the two feet and the two hands.
        for (int g = 0; g < 4; g++)
        {
            Assert.Equal(0f, ik.animator.GetIKPositionWeight((AvatarIKGoal)g));
            Assert.Equal(0f, ik.animator.GetIKRotationWeight((AvatarIKGoal)g));
        }
        Assert.Equal(0f, ik.animator.GetLookAtWeight());
        Assert.True(Vector3.Dot(head.forward - ahead, go.transform.right) < 0.01f, "the head should be back in its pose");
    }

    [Fact]
    public void A_rider_with_only_a_right_hand_target_gets_no_hand_reach()
    {
        var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        var ik = RiderOf(go);
        // Removed before the first frame, so the rider never reaches with both hands.
        ik.leftHandTarget = null;
        Frames(1);
        // The hands work as a pair: without one target both weights are zero, even though the
        // right one still has its target. The feet keep their full weight.
        Assert.Equal(0f, ik.animator!.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, ik.animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, ik.animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
    }

    [Fact]
    public void Fingers_take_the_reference_hands_pose_each_by_its_own_count()
    {
        var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        var ik = RiderOf(go);
        var a = ik.animator!;
        // The right reference loses its fingertip: the left hand still copies all of its fingers.
        Object.DestroyImmediate(ik.rightHandRef!.Find(RiderModel.BoneName(HumanBodyBones.RightIndexProximal))!
            .Find(RiderModel.BoneName(HumanBodyBones.RightIndexIntermediate))!.gameObject);
        var tip = ik.leftHandRef!.Find(RiderModel.BoneName(HumanBodyBones.LeftIndexProximal))!.Find(RiderModel.BoneName(HumanBodyBones.LeftIndexIntermediate))!;
        // Turned away from its built pose, so a match below can only come from copying the
        // reference.
        tip.localRotation = Quaternion.Euler(-10f, 0f, 0f);
        // A finger on the damaged right reference, to show that the missing index joint does not
        // stop the others being copied.
        var thumb = ik.rightHandRef.Find(RiderModel.BoneName(HumanBodyBones.RightThumbProximal))!;
        thumb.localRotation = Quaternion.Euler(0f, 0f, -60f);
        Frames(2);
        // Local rotations are compared, so the result does not depend on where the arm has put the
        // hand.
        Assert.True(Quaternion.Angle(a.GetBoneTransform(HumanBodyBones.LeftIndexIntermediate)!.localRotation, tip.localRotation) < 0.01f);
        Assert.True(Quaternion.Angle(a.GetBoneTransform(HumanBodyBones.RightThumbProximal)!.localRotation, thumb.localRotation) < 0.01f);
    }

    [Fact]
    public void The_display_bike_and_every_opponent_carry_the_rider_ik()
    {
        var display = BikeTemplates.Display(0, 0, 0);
        var ik = RiderOf(display);
        Seconds(2f);
        // The worst limb is far off while the next check holds the right hand on its grip, so the
        // display pose lets go of some limbs and keeps others.
        Assert.True(OffTargets(ik) > 0.2f, "the display rider has a foot on the ground");
        Assert.True(Vector3.Distance(ik.animator!.GetBoneTransform(HumanBodyBones.RightHand)!.position, ik.rightHandTarget!.position) < 1e-3f);
        foreach (var template in BikeTemplates.Opponents())
        {
            // Looks through inactive objects too, so a rider is found whether or not its template
            // is active.
            var rider = template.GetComponentInChildren<IKRacer>(includeInactive: true);
            // A null rider fails this pattern as well, so a template without the component gives
            // the message and not an exception.
            Assert.True(rider is { leftHandTarget: not null, rightHandTarget: not null, leftFootTarget: not null, rightFootTarget: not null, driverLookTarget: not null, leftHandRef: not null, rightHandRef: not null },
                $"{template.name} has no rider IK");
        }
    }
}
