/*
 * Turns the bone list in RiderRig into a hierarchy of objects, posed once by solving the riding
 * pose. Build makes the full rider: each bone is placed under its parent, recorded by role, and
 * given the mesh that Piece returns for it, if there is one; the recorded transforms then go to
 * the animator. BuildHandReference walks the same list with the same pose but keeps only what
 * hangs from one hand, without meshes. Both walks need a parent listed before its children.
 */
namespace Quarnis.Content.Vehicles;

/// <summary>
/// The rider: a named bone hierarchy (hips, spine, chest, neck, head, arms with hands, legs
/// with feet) carrying low-poly pieces that read their colours from the suit texture's cells
/// (so one set of pieces serves every suit), and an animator holding one pose per trigger,
/// resting in the riding pose.
/// </summary>
public static class RiderModel
{
    /// <summary>Bone object names, as the rider's hierarchy spells them.</summary>
    public static string BoneName(HumanBodyBones role) => role.ToString();

    /// <summary>Builds the rider under <paramref name="parent"/> with its origin at <paramref name="seat"/> (the parent's space).</summary>
    public static Animator Build(Transform parent, Vector3 seat, Material material)
    {
        var rider = new GameObject("Rider");
        rider.transform.SetParent(parent, false);
        rider.transform.localPosition = seat;

        var rest = RiderRig.Solve(RiderPoses.Riding);
        var bones = new Dictionary<HumanBodyBones, Transform>();
        // A bone without a parent hangs from the rider itself. One listed before its parent would
        // make the bones[p] lookup throw.
        foreach (var b in RiderRig.Bones)
        {
            var go = new GameObject(BoneName(b.role));
            var t = go.transform;
            t.SetParent(b.parent is { } p ? bones[p] : rider.transform, false);
            t.localPosition = b.joint;
            t.localRotation = rest[b.role];
            // Recorded before the mesh check, so a bone without a piece still reaches its children
            // and the animator.
            bones[b.role] = t;
            var mesh = Piece(b.role);
            if (mesh is null) continue;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            // One material serves the whole rider; the pieces differ in colour only through their
            // texture coordinates.
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var animator = rider.AddComponent<Animator>();
        // The animator's slots are indexed by the enum's integer value, not by the order of the
        // bone list.
        foreach (var (role, t) in bones) animator.bones[(int)role] = t;
        animator.poses = RiderPoses.AnimatorPoses();
        return animator;
    }

    /// <summary>
    /// A bare copy of a hand's bones (no pieces) holding the grip pose, under the rider, for the
    /// finger copy to read: same order as the hand's own bones, the hand first.
    /// </summary>
    public static Transform BuildHandReference(Transform rider, bool left)
    {
        var hand = left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand;
        var grip = RiderRig.Solve(RiderPoses.Riding);
        var made = new Dictionary<HumanBodyBones, Transform>();
        var root = new GameObject((left ? "Left" : "Right") + " Hand Reference").transform;
        root.SetParent(rider, false);
        // Seeding the map with the hand alone is what limits the copy to that hand. The root gets
        // no pose of its own and stays at the rider's origin, unrotated.
        made[hand] = root;
        foreach (var b in RiderRig.Bones)
        {
            // Skips a bone unless its parent was already copied, so arms, legs and the other hand
            // drop out. A finger listed before its parent would be lost silently here, where Build
            // would throw.
            if (b.parent is not { } p || !made.TryGetValue(p, out var parent)) continue;
            var t = new GameObject(BoneName(b.role)).transform;
            t.SetParent(parent, false);
            t.localPosition = b.joint;
            t.localRotation = grip[b.role];
            made[b.role] = t;
        }
        return root;
    }

    /// <summary>
    /// Shared by the plate's box and its number mapping, so the two stay aligned: x from -0.14 to
    /// 0.14 spans the number's full width. The plate's outer face at z = -0.13 clears the spine
    /// block, whose back reaches -0.115 at most.
    /// </summary>
    static readonly Vector3 BackPlate = new(0f, 0.15f, -0.12f);
    static readonly Vector2 BackPlateSize = new(0.28f, 0.2f);

    /// <summary>
    /// Pieces are in the bone's own space, joint at the origin, limbs running along +Y. They are
    /// centred on x = 0, so left and right share a case without mirroring. Each WithUv holds until
    /// the next one, so it must come before its shape.
    /// </summary>
    static Mesh? Piece(HumanBodyBones role)
    {
        var m = new LowPolyMesh();
        switch (role)
        {
            case HumanBodyBones.Hips:
                m.WithUv(LiveryUv.SuitMain).Box(new(0f, 0.02f, -0.02f), new(0.34f, 0.18f, 0.24f));
                break;
            case HumanBodyBones.Spine:
                // The top section, 0.37 by 0.23, equals the bottom of the chest block; change them
                // together.
                m.WithUv(LiveryUv.SuitMain).TaperY(new(0f, 0f, 0f), new(0.32f, 0.21f), new(0f, 0.28f, 0f), new(0.37f, 0.23f));
                m.WithUv(LiveryUv.SuitTrim).TaperY(new(0f, 0.08f, 0.1f), new(0.12f, 0.04f), new(0f, 0.26f, 0.11f), new(0.14f, 0.04f));
                // The race number on a plate across the back, what a rider following sees first.
                m.WithUv(LiveryUv.BackNumber(BackPlate, BackPlateSize)).Box(BackPlate, new(BackPlateSize.X, BackPlateSize.Y, 0.02f));
                break;
            case HumanBodyBones.Chest:
                m.WithUv(LiveryUv.SuitMain).TaperY(new(0f, 0f, 0f), new(0.37f, 0.23f), new(0f, 0.2f, 0f), new(0.44f, 0.22f));
                m.WithUv(LiveryUv.SuitTrim).Box(new(0f, 0.1f, -0.12f), new(0.26f, 0.16f, 0.03f));
                m.WithUv(LiveryUv.SuitTrim).Box(new(0f, 0.2f, 0f), new(0.46f, 0.06f, 0.2f));
                break;
            case HumanBodyBones.Neck:
                m.WithUv(LiveryUv.SuitMain).Box(new(0f, 0.04f, 0f), new(0.11f, 0.1f, 0.11f));
                break;
            case HumanBodyBones.Head:
                m.WithUv(LiveryUv.Helmet).TaperY(new(0f, 0f, 0f), new(0.24f, 0.27f), new(0f, 0.16f, 0f), new(0.29f, 0.31f));
                // Starts from the section where the lower half ends, 0.29 by 0.31 at y = 0.16, so
                // the helmet has no step.
                m.WithUv(LiveryUv.Helmet).TaperY(new(0f, 0.16f, 0f), new(0.29f, 0.31f), new(0f, 0.3f, -0.01f), new(0.2f, 0.22f));
                m.WithUv(LiveryUv.SuitTrim).Box(new(0f, 0.2f, 0f), new(0.05f, 0.2f, 0.33f));
                m.WithUv(LiveryUv.Visor).Box(new(0f, 0.15f, 0.14f), new(0.23f, 0.09f, 0.05f));
                break;
            case HumanBodyBones.LeftUpperArm or HumanBodyBones.RightUpperArm:
                m.WithUv(LiveryUv.SuitTrim).TaperY(new(0f, 0f, 0f), new(0.12f, 0.12f), new(0f, RiderRig.UpperArm, 0f), new(0.095f, 0.095f));
                break;
            case HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm:
                m.WithUv(LiveryUv.SuitMain).TaperY(new(0f, 0f, 0f), new(0.095f, 0.095f), new(0f, RiderRig.LowerArm, 0f), new(0.08f, 0.08f));
                break;
            case HumanBodyBones.LeftHand or HumanBodyBones.RightHand:
                // The extra 0.01 overruns the palm by 0.005 at both ends, overlapping the
                // neighbouring pieces.
                m.WithUv(LiveryUv.Glove).Box(new(0f, RiderRig.Palm * 0.5f, 0f), new(0.085f, RiderRig.Palm + 0.01f, 0.065f));
                break;
            case HumanBodyBones.LeftIndexProximal or HumanBodyBones.RightIndexProximal:
                m.WithUv(LiveryUv.Glove).Box(new(0f, RiderRig.Finger * 0.5f, 0f), new(0.08f, RiderRig.Finger + 0.008f, 0.032f));
                break;
            case HumanBodyBones.LeftIndexIntermediate or HumanBodyBones.RightIndexIntermediate:
                m.WithUv(LiveryUv.Glove).Box(new(0f, RiderRig.FingerTip * 0.5f, 0f), new(0.075f, RiderRig.FingerTip, 0.028f));
                break;
            case HumanBodyBones.LeftThumbProximal or HumanBodyBones.RightThumbProximal:
                m.WithUv(LiveryUv.Glove).Box(new(0f, 0.02f, 0f), new(0.03f, 0.045f, 0.03f));
                break;
            case HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg:
                m.WithUv(LiveryUv.SuitMain).TaperY(new(0f, 0f, 0f), new(0.16f, 0.16f), new(0f, RiderRig.UpperLeg, 0f), new(0.12f, 0.12f));
                // Knee pad: its front at z = 0.08 stands 0.02 proud of the thigh's end. Being on
                // the upper leg, it turns with the thigh when the knee bends.
                m.WithUv(LiveryUv.SuitTrim).Box(new(0f, RiderRig.UpperLeg, 0.06f), new(0.11f, 0.1f, 0.04f));
                break;
            case HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg:
                m.WithUv(LiveryUv.SuitMain).TaperY(new(0f, 0f, 0f), new(0.12f, 0.12f), new(0f, 0.24f, 0f), new(0.1f, 0.1f));
                // Starts 0.11 wide where the shin ends at 0.1, leaving a small cuff. Only the boot
                // stretches if LowerLeg changes.
                m.WithUv(LiveryUv.Boot).TaperY(new(0f, 0.24f, 0f), new(0.11f, 0.11f), new(0f, RiderRig.LowerLeg, 0f), new(0.095f, 0.095f));
                break;
            case HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot:
                m.WithUv(LiveryUv.Boot).Box(new(0f, 0.07f, 0.02f), new(0.1f, 0.2f, 0.09f));
                break;
            default:
                // Null tells Build to leave the bone as a bare transform.
                return null;
        }
        return m.Build("Rider " + role);
    }
}
