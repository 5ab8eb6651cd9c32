namespace Quarnis.Content.Vehicles;

/// <summary>
/// The rider's skeleton and how to pose it. Every bone runs along its own +Y from its joint;
/// a pose is given as where the body leans, where the hands and feet go and which way elbows
/// and knees point, and is solved (two-bone reach for arms and legs) into the local rotation of
/// every bone, measured in the rider's own space (origin on the seat, +Z forward).
/// </summary>
public static class RiderRig
{
    /// <summary>A bone: its role, the role of its parent (null for the hips) and its joint in the parent's space.</summary>
    public readonly record struct Bone(HumanBodyBones role, HumanBodyBones? parent, Vector3 joint, float length);

    public const float UpperArm = 0.29f, LowerArm = 0.27f, UpperLeg = 0.42f, LowerLeg = 0.43f;
    public const float Palm = 0.075f, Finger = 0.045f, FingerTip = 0.035f;

    /// <summary>Parents come before their children.</summary>
    public static readonly Bone[] Bones =
    [
        new(HumanBodyBones.Hips, null, Vector3.Zero, 0.10f),
        new(HumanBodyBones.Spine, HumanBodyBones.Hips, new(0f, 0.10f, 0f), 0.28f),
        new(HumanBodyBones.Chest, HumanBodyBones.Spine, new(0f, 0.28f, 0f), 0.22f),
        new(HumanBodyBones.Neck, HumanBodyBones.Chest, new(0f, 0.22f, 0f), 0.08f),
        new(HumanBodyBones.Head, HumanBodyBones.Neck, new(0f, 0.08f, 0f), 0.28f),
        new(HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest, new(-0.19f, 0.18f, 0f), UpperArm),
        new(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, new(0f, UpperArm, 0f), LowerArm),
        new(HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, new(0f, LowerArm, 0f), Palm),
        new(HumanBodyBones.LeftThumbProximal, HumanBodyBones.LeftHand, new(0.03f, 0.03f, 0.02f), 0.04f),
        new(HumanBodyBones.LeftIndexProximal, HumanBodyBones.LeftHand, new(0f, Palm, 0f), Finger),
        new(HumanBodyBones.LeftIndexIntermediate, HumanBodyBones.LeftIndexProximal, new(0f, Finger, 0f), FingerTip),
        new(HumanBodyBones.RightUpperArm, HumanBodyBones.Chest, new(0.19f, 0.18f, 0f), UpperArm),
        new(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, new(0f, UpperArm, 0f), LowerArm),
        new(HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, new(0f, LowerArm, 0f), Palm),
        new(HumanBodyBones.RightThumbProximal, HumanBodyBones.RightHand, new(-0.03f, 0.03f, 0.02f), 0.04f),
        new(HumanBodyBones.RightIndexProximal, HumanBodyBones.RightHand, new(0f, Palm, 0f), Finger),
        new(HumanBodyBones.RightIndexIntermediate, HumanBodyBones.RightIndexProximal, new(0f, Finger, 0f), FingerTip),
        new(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, new(-0.11f, -0.03f, 0f), UpperLeg),
        new(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, new(0f, UpperLeg, 0f), LowerLeg),
        new(HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, new(0f, LowerLeg, 0f), 0.2f),
        new(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, new(0.11f, -0.03f, 0f), UpperLeg),
        new(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, new(0f, UpperLeg, 0f), LowerLeg),
        new(HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, new(0f, LowerLeg, 0f), 0.2f),
    ];

    /// <summary>A pose in the rider's space: body directions, hand and foot targets, elbow and knee hints.</summary>
    public sealed record Pose
    {
        public Vector3 hipsEuler;
        public Vector3 spine = new(0f, 1f, 0f);
        public Vector3 chest = new(0f, 1f, 0f);
        public Vector3 neck = new(0f, 1f, 0f);
        /// <summary>Where the face looks.</summary>
        public Vector3 look = new(0f, 0f, 1f);
        public Vector3 leftHand, rightHand;
        /// <summary>Directions the elbows and knees bend towards.</summary>
        public Vector3 leftElbow = new(-1f, -0.4f, 0f), rightElbow = new(1f, -0.4f, 0f);
        public Vector3 leftFoot, rightFoot;
        public Vector3 leftKnee = new(-0.3f, 0f, 1f), rightKnee = new(0.3f, 0f, 1f);
        public Vector3 toes = new(0f, -0.2f, 1f);
        /// <summary>How far the fingers close, 0 flat to 1 round a grip.</summary>
        public float fingerCurl = 1f;
    }

    /// <summary>The fingers' local turns for a curl: knuckles and tips bend in towards the palm, the thumb across it.</summary>
    public static (Quaternion thumb, Quaternion finger, Quaternion tip) FingerRotations(float curl, float side) =>
        (Quaternion.Euler(-40f * curl, 0f, 35f * side), Quaternion.Euler(-75f * curl, 0f, 0f), Quaternion.Euler(-70f * curl, 0f, 0f));

    /// <summary>The local rotation of every bone for the pose.</summary>
    public static Dictionary<HumanBodyBones, Quaternion> Solve(Pose p)
    {
        var world = new Dictionary<HumanBodyBones, Quaternion>();
        var at = new Dictionary<HumanBodyBones, Vector3>();

        Vector3 Joint(HumanBodyBones role)
        {
            var b = Find(role);
            if (b.parent is not { } parent) return b.joint;
            return at[parent] + Vector3.Transform(b.joint, world[parent]);
        }

        void Place(HumanBodyBones role, Quaternion rotation)
        {
            at[role] = Joint(role);
            world[role] = rotation;
        }

        Place(HumanBodyBones.Hips, Quaternion.Euler(p.hipsEuler));
        var forward = Vector3.Transform(Vector3.UnitZ, world[HumanBodyBones.Hips]);
        Place(HumanBodyBones.Spine, Basis(p.spine, forward));
        Place(HumanBodyBones.Chest, Basis(p.chest, forward));
        Place(HumanBodyBones.Neck, Basis(p.neck, forward));
        // The head's +Y is up through the helmet and its +Z the way the face looks.
        var look = Vector3.Normalize(p.look);
        var headUp = Vector3.Normalize(p.neck - look * Vector3.Dot(p.neck, look));
        Place(HumanBodyBones.Head, Basis(headUp, look));

        Limb(HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, p.leftHand, p.leftElbow, UpperArm, LowerArm, null);
        Limb(HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, p.rightHand, p.rightElbow, UpperArm, LowerArm, null);
        Limb(HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, p.leftFoot, p.leftKnee, UpperLeg, LowerLeg, p.toes);
        Limb(HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, p.rightFoot, p.rightKnee, UpperLeg, LowerLeg, p.toes);

        void Limb(HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, Vector3 target, Vector3 pole, float a, float b, Vector3? endDir)
        {
            var root = Joint(upper);
            var toTarget = target - root;
            float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
            var dir = Vector3.Normalize(toTarget);
            var bend = pole - dir * Vector3.Dot(pole, dir);
            bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : Vector3.UnitZ;
            float cos = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
            var joint = root + dir * (a * cos) + bend * (a * MathF.Sqrt(1f - cos * cos));
            var reach = root + dir * d;
            Place(upper, Basis(joint - root, bend));
            Place(lower, Basis(reach - joint, bend));
            Place(end, endDir is { } e ? Basis(e, Vector3.UnitY) : Basis(reach - joint, bend));
        }

        // Fingers ride on the hands; their turns are local ones.
        var (lThumb, lFinger, lTip) = FingerRotations(p.fingerCurl, 1f);
        var (rThumb, rFinger, rTip) = FingerRotations(p.fingerCurl, -1f);
        Place(HumanBodyBones.LeftThumbProximal, world[HumanBodyBones.LeftHand] * lThumb);
        Place(HumanBodyBones.LeftIndexProximal, world[HumanBodyBones.LeftHand] * lFinger);
        Place(HumanBodyBones.LeftIndexIntermediate, world[HumanBodyBones.LeftIndexProximal] * lTip);
        Place(HumanBodyBones.RightThumbProximal, world[HumanBodyBones.RightHand] * rThumb);
        Place(HumanBodyBones.RightIndexProximal, world[HumanBodyBones.RightHand] * rFinger);
        Place(HumanBodyBones.RightIndexIntermediate, world[HumanBodyBones.RightIndexProximal] * rTip);

        var local = new Dictionary<HumanBodyBones, Quaternion>();
        foreach (var b in Bones)
        {
            var w = world[b.role];
            local[b.role] = b.parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(world[parent]) * w) : w;
        }
        return local;
    }

    /// <summary>Where every joint sits and how every bone turns, in the rider's space, for the pose.</summary>
    public static Dictionary<HumanBodyBones, (Vector3 joint, Quaternion rotation)> WorldPose(Pose p)
    {
        var local = Solve(p);
        var world = new Dictionary<HumanBodyBones, (Vector3 joint, Quaternion rotation)>();
        foreach (var b in Bones)
        {
            if (b.parent is not { } parent) { world[b.role] = (b.joint, local[b.role]); continue; }
            var (at, rot) = world[parent];
            world[b.role] = (at + Vector3.Transform(b.joint, rot), rot * local[b.role]);
        }
        return world;
    }

    /// <summary>The rotation whose +Y runs along <paramref name="along"/> and whose +Z is as near <paramref name="facing"/> as it can be.</summary>
    static Quaternion Basis(Vector3 along, Vector3 facing)
    {
        var y = Vector3.Normalize(along);
        var z = facing - y * Vector3.Dot(facing, y);
        if (z.LengthSquared() < 1e-8f)
        {
            var other = MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            z = other - y * Vector3.Dot(other, y);
        }
        return Quaternion.LookRotation(Vector3.Normalize(z), y);
    }

    static Bone Find(HumanBodyBones role)
    {
        foreach (var b in Bones) if (b.role == role) return b;
        throw new ArgumentException($"The rider has no {role} bone.", nameof(role));
    }
}
