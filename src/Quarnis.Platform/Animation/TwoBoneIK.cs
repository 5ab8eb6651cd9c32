namespace Quarnis.Platform;

/// <summary>
/// Reach for a three-joint chain (shoulder, elbow, wrist or hip, knee, ankle): the upper and
/// lower bones turn so the end lands on the goal, bending towards a hint, or straight towards
/// a goal out of reach. Works on world poses and allocates nothing.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves <paramref name="upper"/> and <paramref name="lower"/> so <paramref name="end"/> sits at
    /// <paramref name="goal"/>, the middle joint bending towards <paramref name="hint"/> (the
    /// chain's present bend when null). <paramref name="weight"/> blends from the present pose.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3? hint = null)
    {
        if (!(weight > 0f)) return;
        Vector3 a = upper.position, b = lower.position, c = end.position;
        float lenA = Vector3.Distance(a, b), lenB = Vector3.Distance(b, c);
        if (lenA < 1e-6f || lenB < 1e-6f) return;
        var target = weight >= 1f ? goal : Vector3.Lerp(c, goal, weight);
        var toTarget = target - a;
        float dist = toTarget.Length();
        if (!float.IsFinite(dist)) return;
        Vector3 dir = dist > 1e-6f ? toTarget / dist : Vector3.Normalize(c - a);
        // A hair short of straight, so the bend keeps its side from one frame to the next.
        dist = Math.Clamp(dist, MathF.Abs(lenA - lenB) + 1e-5f, lenA + lenB - 1e-5f);

        var pole = (hint ?? b) - a;
        var bend = pole - dir * Vector3.Dot(pole, dir);
        if (bend.LengthSquared() < 1e-10f)
        {
            // No bend to keep (a straight chain or a hint on the line): take the upper bone's own side.
            var side = upper.rotation * Vector3.UnitZ;
            bend = side - dir * Vector3.Dot(side, dir);
            if (bend.LengthSquared() < 1e-10f) return;
        }
        bend = Vector3.Normalize(bend);

        float cos = Math.Clamp((lenA * lenA + dist * dist - lenB * lenB) / (2f * lenA * dist), -1f, 1f);
        var joint = a + dir * (lenA * cos) + bend * (lenA * MathF.Sqrt(MathF.Max(0f, 1f - cos * cos)));
        var reach = a + dir * dist;

        upper.rotation = Quaternion.FromToRotation(b - a, joint - a) * upper.rotation;
        Vector3 newB = lower.position, newC = end.position;
        lower.rotation = Quaternion.FromToRotation(newC - newB, reach - newB) * lower.rotation;
    }

    /// <summary>Turns <paramref name="bone"/> so its <paramref name="axis"/> (local) points at <paramref name="target"/>, at most <paramref name="maxDegrees"/>, blended by weight.</summary>
    public static void LookAt(Transform bone, Vector3 axis, Vector3 target, float weight, float maxDegrees)
    {
        if (!(weight > 0f)) return;
        var rotation = bone.rotation;
        var from = rotation * axis;
        var to = target - bone.position;
        if (to.LengthSquared() < 1e-10f || !float.IsFinite(to.X + to.Y + to.Z)) return;
        var turn = Quaternion.FromToRotation(from, to);
        float angle = Quaternion.Angle(Quaternion.Identity, turn);
        float limit = maxDegrees * Math.Clamp(weight, 0f, 1f);
        if (angle > limit && angle > 1e-4f) turn = Quaternion.Slerp(Quaternion.Identity, turn, limit / angle);
        bone.rotation = turn * rotation;
    }
}
