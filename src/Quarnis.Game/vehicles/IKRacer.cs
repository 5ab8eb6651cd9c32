namespace Quarnis;

/// <summary>
/// Sits on the rider next to the rider's animator: keeps the rider on the seat, eases the head's
/// look target sideways with the steering, pins hands to the grips and feet to the pegs in the
/// animator's IK pass, and lays the reference hands' finger pose over the animated fingers.
/// </summary>
public class IKRacer : MonoBehaviour
{
    public Animator? animator;
    public bool enableIK = true;
    public Car_Controller? car_controller;
    public Motorbike_Controller? bike_controller;
    public Transform? rightHandTarget, leftHandTarget;
    public Transform? leftFootTarget, rightFootTarget;
    public Transform? driverLookTarget;
    public Vector3 seatPosition;
    public Transform? leftHandRef, rightHandRef;
    public float initialDriverLookX;
    public float steer;

    // The hands' and the references' bones, depth first from the hand, gathered once.
    [NonSerialized] readonly List<Transform> leftBones = new(), rightBones = new(), leftRefs = new(), rightRefs = new();
    [NonSerialized] bool handsGathered;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        var root = transform.root;
        bike_controller = root.GetComponent<Motorbike_Controller>();
        if (bike_controller == null) car_controller = root.GetComponent<Car_Controller>();
        if (driverLookTarget != null) initialDriverLookX = driverLookTarget.localPosition.X;
    }

    public override void Update()
    {
        transform.localPosition = seatPosition;
        HeadLook();
    }

    void HeadLook()
    {
        if (bike_controller != null) steer = bike_controller.steerInput;
        else if (car_controller != null) steer = car_controller.steerInput;
        if (driverLookTarget == null) return;
        var p = driverLookTarget.localPosition;
        float t = Math.Clamp(Time.deltaTime * 3f, 0f, 1f);
        driverLookTarget.localPosition = new Vector3(p.X + (initialDriverLookX + steer - p.X) * t, p.Y, p.Z);
    }

    public override void LateUpdate()
    {
        if (leftHandRef == null || rightHandRef == null || animator == null) return;
        if (!handsGathered)
        {
            handsGathered = true;
            Gather(animator.GetBoneTransform(HumanBodyBones.LeftHand), leftBones);
            Gather(animator.GetBoneTransform(HumanBodyBones.RightHand), rightBones);
            Gather(leftHandRef, leftRefs);
            Gather(rightHandRef, rightRefs);
        }
        // Each hand is copied as far as both it and its own reference reach: the hands may differ.
        Copy(leftBones, leftRefs);
        Copy(rightBones, rightRefs);
    }

    static void Copy(List<Transform> bones, List<Transform> refs)
    {
        int n = Math.Min(bones.Count, refs.Count);
        for (int j = 1; j < n; j++) bones[j].localRotation = refs[j].localRotation;
    }

    static void Gather(Transform? t, List<Transform> into)
    {
        if (t == null || !t.gameObject.activeSelf) return;
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i), into);
    }

    public override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) return;
        if (!enableIK)
        {
            // The animator keeps weights between passes: every goal lets go, not only the right hand.
            for (int g = 0; g < 4; g++)
            {
                animator.SetIKPositionWeight((AvatarIKGoal)g, 0f);
                animator.SetIKRotationWeight((AvatarIKGoal)g, 0f);
            }
            animator.SetLookAtWeight(0f);
            return;
        }
        if (driverLookTarget != null)
        {
            animator.SetLookAtWeight(1f);
            animator.SetLookAtPosition(driverLookTarget.position);
        }
        if (rightHandTarget != null && leftHandTarget != null)
        {
            Goal(AvatarIKGoal.RightHand, rightHandTarget);
            Goal(AvatarIKGoal.LeftHand, leftHandTarget);
        }
        if (leftFootTarget != null && rightFootTarget != null)
        {
            Goal(AvatarIKGoal.LeftFoot, leftFootTarget);
            Goal(AvatarIKGoal.RightFoot, rightFootTarget);
        }
    }

    void Goal(AvatarIKGoal goal, Transform target)
    {
        animator!.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, target.position);
        animator.SetIKRotation(goal, target.rotation);
    }
}
