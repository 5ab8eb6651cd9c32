/*
 * Checks the bike templates as the race receives them: a copy is made with Object.Instantiate, and
 * its parts, references, skeleton and poses are inspected on that copy. Liveries feeds names to
 * the wiring test, and Template turns a name back into the player's or an opponent's template. The
 * pose test drives the rider's animator through simulated time and compares body shapes. The last
 * test covers the other side of riding: the table that gives each ground material and terrain
 * layer its skid effects.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests;

public class BikeTemplateTests : BikeTest
{
    /// <summary>
    /// Passes names rather than liveries, so the names have to be unique: Template takes the first
    /// match and would never build a second livery of the same name.
    /// </summary>
    public static TheoryData<string> Liveries
    {
        get
        {
            var data = new TheoryData<string> { BikeLivery.Player.name };
            foreach (var l in BikeLivery.Opponents) data.Add(l.name);
            return data;
        }
    }

    /// <summary>
    /// Throws if no opponent has the name.
    /// </summary>
    static GameObject Template(string livery) =>
        livery == BikeLivery.Player.name ? BikeTemplates.Player() : BikeTemplates.Build(BikeLivery.Opponents.First(l => l.name == livery), player: false);

    [Fact]
    public void There_are_six_or_more_opponents_each_in_its_own_two_tone_livery()
    {
        Assert.True(BikeLivery.Opponents.Count >= 6);
        var all = BikeLivery.Opponents.Append(BikeLivery.Player).ToList();
        Assert.Equal(all.Count, all.Select(l => (l.primary, l.secondary)).Distinct().Count());
        // Stricter than the pair check: two bikes may not share even their main colour.
        Assert.Equal(all.Count, all.Select(l => l.primary).Distinct().Count());
        Assert.All(all, l => Assert.NotEqual(l.primary, l.secondary));
        Assert.Equal(all.Count, all.Select(l => l.number).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Liveries))]
    public void A_spawned_bike_has_every_part_the_race_and_the_bike_need_wired_to_its_own_copy(string livery)
    {
        var template = Template(livery);
        bool player = livery == BikeLivery.Player.name;
        var go = Object.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var t = go.transform;
        // True when the component exists and sits inside this copy. A reference that still points
        // into the template fails, and that is the mistake to look for when a newly added field is
        // not carried over to copies.
        bool Mine(Component? c) => c != null && c.transform.IsChildOf(t);

        Assert.Equal(player, go.CompareTag("Player"));
        Assert.NotNull(go.GetComponent<Rigidbody>());
        Assert.NotNull(go.GetComponent<Statistics>());
        Assert.NotNull(go.GetComponent<ProgressTracker>());
        var bike = go.GetComponent<Motorbike_Controller>()!;
        Assert.Equal(!player, bike.IsAi);
        // The rider's component comes first, so a computer rider's difficulty is set before the gears are built.
        var components = go.GetComponents<MonoBehaviour>().ToList();
        // FindIndex gives -1 when the rider's component is missing, and the range below rejects
        // that as well as a rider placed after the bike: with the bike at index 3, the rider may
        // be at 0 to 2.
        int rider = player ? components.FindIndex(c => c is PlayerControl) : components.FindIndex(c => c is OpponentControl);
        Assert.InRange(rider, 0, components.IndexOf(bike) - 1);
        // A computer rider's sensors look out above the road, over the body collider's lower edge.
        if (!player) Assert.Equal(BikeTemplates.SensorHeight, go.GetComponent<OpponentControl>()!.sensorHeight);

        foreach (var wheel in new[] { bike.frontWheelCollider, bike.rearWheelCollider })
        {
            Assert.True(Mine(wheel));
            Assert.NotNull(wheel!.GetComponent<Wheels>());
            Assert.NotNull(wheel.GetComponent<AudioSource>());
        }
        // World positions serve here because the copy was spawned without rotation, so forward is
        // +Z.
        Assert.True(bike.frontWheelCollider!.transform.position.Z > bike.rearWheelCollider!.transform.position.Z);
        foreach (var visual in new[] { bike.frontWheelTransform, bike.rearWheelTransform })
        {
            Assert.True(Mine(visual));
            // A missing link anywhere in the chain gives null, so the assertion fails instead of
            // an exception being thrown.
            Assert.NotNull(visual!.Find("Rim")?.GetComponent<MeshRenderer>()?.sharedMaterial?.mainTexture);
            Assert.True(visual.IsChildOf(bike.chassis!.transform), "the wheels lean with the chassis");
        }
        Assert.True(Mine(bike.chassis?.transform) && Mine(bike.handlebars?.transform) && Mine(bike.brakelightGroup?.transform));
        Assert.True(bike.handlebars!.transform.IsChildOf(bike.chassis!.transform));
        // The glow is a surface in the depth test, not a light that would reach the road and through walls.
        Assert.Null(bike.brakelightGroup!.GetComponentInChildren<Light>(true));
        Assert.NotNull(bike.brakelightGroup.transform.Find("Brake Glow")?.GetComponent<MeshRenderer>());
        Assert.True(Mine(bike.nitroGroup?.transform));
        // Looks at the direct children alone, each of which must carry a particle system itself.
        var flames = Enumerable.Range(0, bike.nitroGroup!.transform.childCount).Select(i => bike.nitroGroup.transform.GetChild(i).GetComponent<ParticleSystem>()).ToList();
        Assert.NotEmpty(flames);
        Assert.All(flames, Assert.NotNull);
        Assert.True(Mine(bike.engineAudioSource) && Mine(bike.nitroAudioSource));
        Assert.NotNull(bike.engineSound);
        Assert.NotNull(bike.nitroSound);
        Assert.Equal(3, bike.crashSounds.Count);
        Assert.True(Mine(bike.MyANim));
        Assert.True(bike.MyANim!.transform.IsChildOf(bike.chassis.transform), "the rider leans with the bike");
        // No collider rides on the leaning chassis (it would be rebuilt every step), and every collider is below the root.
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.False(c.transform.IsChildOf(bike.chassis.transform)));
        // Looks at the root object alone, unlike the search through all children above.
        Assert.Empty(go.GetComponents<Collider>());
    }

    [Fact]
    public void The_rider_has_a_named_skeleton_from_hips_to_hands_and_feet()
    {
        var go = Object.Instantiate(BikeTemplates.Player());
        var animator = go.GetComponent<Motorbike_Controller>()!.MyANim!;
        (HumanBodyBones bone, HumanBodyBones parent)[] chain =
        [
            (HumanBodyBones.Spine, HumanBodyBones.Hips), (HumanBodyBones.Chest, HumanBodyBones.Spine), (HumanBodyBones.Neck, HumanBodyBones.Chest),
            (HumanBodyBones.Head, HumanBodyBones.Neck), (HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest), (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm),
            (HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm), (HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm), (HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips),
            (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg), (HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg), (HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg),
        ];
        // The chain lists a bone with its parent. On the right side just the hand and foot are
        // listed, which still proves that the right lower arm and lower leg exist, since they are
        // looked up as parents.
        foreach (var (bone, parent) in chain)
        {
            var b = animator.GetBoneTransform(bone);
            Assert.NotNull(b);
            // The transform must be named exactly like the enum value.
            Assert.Equal(bone.ToString(), b!.name);
            // The direct parent is compared, so an extra joint between two bones fails.
            Assert.Same(animator.GetBoneTransform(parent), b.parent);
        }
        Assert.Same(animator.transform, animator.GetBoneTransform(HumanBodyBones.Hips)!.parent);
    }

    [Fact]
    public void Riding_the_rider_holds_the_grips_and_stands_on_the_pegs()
    {
        // No frame is run before measuring, so the pose the template is built in must already be
        // the riding pose.
        var go = Object.Instantiate(BikeTemplates.Player());
        var animator = go.GetComponent<Motorbike_Controller>()!.MyANim!;
        // The grips are looked up under the handlebars and the pegs under the chassis, by name, as
        // direct children. Renaming or regrouping those parts breaks this test.
        var bars = go.GetComponent<Motorbike_Controller>()!.handlebars!.transform;
        var chassis = go.GetComponent<Motorbike_Controller>()!.chassis!.transform;
        // The hand bone's joint sits on the grip; the ankle on the peg.
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBodyBones.LeftHand)!.position, bars.Find("Left Grip")!.position) < 0.03f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBodyBones.RightHand)!.position, bars.Find("Right Grip")!.position) < 0.03f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.position, chassis.Find("Left Peg")!.position) < 0.03f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBodyBones.RightFoot)!.position, chassis.Find("Right Peg")!.position) < 0.03f);
        Assert.True(animator.GetBoneTransform(HumanBodyBones.Head)!.position.Y > 1.3f);
    }

    [Fact]
    public void Every_trigger_the_game_sends_moves_the_rider_into_a_pose_of_its_own()
    {
        var go = Object.Instantiate(BikeTemplates.Player(), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // Keeps physics from moving or tipping the bike during the seconds that follow, so the
        // ground check at the end can rely on the root's height.
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        var animator = go.GetComponent<Motorbike_Controller>()!.MyANim!;
        // The order matters: the checks at the end read index 0 as the head and index 3 as the
        // left foot.
        HumanBodyBones[] ends = [HumanBodyBones.Head, HumanBodyBones.LeftHand, HumanBodyBones.RightHand, HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot, HumanBodyBones.Chest];
        // Positions relative to the animator, so that a move of the whole bike would not pass for
        // a change of pose.
        Vector3[] Shape() => ends.Select(b => animator.transform.InverseTransformPoint(animator.GetBoneTransform(b)!.position)).ToArray();
        Frames(1);
        // Taken before any trigger is sent; the other shapes are measured against it.
        var rest = Shape();
        var shapes = new Dictionary<string, Vector3[]>();
        foreach (string trigger in RiderPoses.Triggers)
        {
            animator.SetTrigger(trigger);
            // Gives the rider time to move into the pose before it is measured. The poses follow
            // one another without a reset, so each starts from the one before.
            Seconds(2f);
            // Compares the string object itself, not its text: the pose must hold the same
            // instance that RiderPoses.Triggers lists.
            Assert.Same(trigger, animator.currentPose?.trigger);
            shapes[trigger] = Shape();
        }
        // The largest movement of any one point, so a single hand moved by 12 cm gives 0.12 even
        // if the other five points stay put.
        static float Apart(Vector3[] a, Vector3[] b) => a.Zip(b, (x, y) => Vector3.Distance(x, y)).Max();
        foreach (var (trigger, shape) in shapes)
        {
            // Riding is the rest pose; every other pose moves a hand, foot or the head 10 cm or more.
            if (trigger == RiderPoses.DriveLoop) Assert.True(Apart(shape, rest) < 0.01f, "riding should be the rest pose");
            else Assert.True(Apart(shape, rest) > 0.1f, $"{trigger} barely moves the rider");
            // Compares each pose with the others too, since two poses can both be far from rest
            // and still look the same.
            foreach (var (other, otherShape) in shapes)
                if (other != trigger) Assert.True(Apart(shape, otherShape) > 0.08f, $"{trigger} looks like {other}");
        }
        // Hanging off into a bend: the head goes to the inside.
        Assert.True(shapes[RiderPoses.LeanLeft][0].X < -0.1f && shapes[RiderPoses.LeanRight][0].X > 0.1f);
        // A foot on the ground at a standstill.
        Assert.True(animator.transform.TransformPoint(shapes[RiderPoses.OneLegControl][3]).Y < go.transform.position.Y + 0.15f);
    }

    /// <summary>
    /// Builds the surface objects for one environment as a scene and checks them against the names
    /// and layers that the track code uses. It guards the link between the two sides: a material or
    /// layer added to the track without an entry in the table fails here.
    /// </summary>
    [Theory]
    [InlineData(TrackEnvironment.HarbourCity)]
    [InlineData(TrackEnvironment.DesertCanyon)]
    [InlineData(TrackEnvironment.ForestHills)]
    public void The_surface_table_covers_every_track_material_and_terrain_layer(TrackEnvironment environment)
    {
        // The callback fills the scene when it is loaded, so the searches below must come after
        // LoadSceneNow.
        SceneManager.AddScene("Surfaces", () => SurfaceLibrary.AddToScene(environment));
        SceneManager.LoadSceneNow("Surfaces");
        var manager = Object.FindObjectOfType<SurfaceManager>()!;
        var marks = Object.FindObjectOfType<Skidmark>()!;
        Assert.Equal("Quarnis/Skidmarks", marks.skidmarksMaterial!.shader.name);

        // Every physics material the track builder puts on a collider has its entry.
        var materials = new TrackMaterials(EnvironmentStyle.For(environment));
        // Road surfaces come from the enum, so a new value is tested without a change here. The
        // other names are listed by hand, and a new one has to be added.
        string[] used = [.. Enum.GetNames<RoadSurface>(), TrackSurfaces.Kerb, TrackSurfaces.Gravel, TrackSurfaces.BarrierPhysics];
        foreach (string name in used)
        {
            // Matched by the name of the physics material. No match gives null and fails on the
            // next line; two entries for one material make SingleOrDefault throw, so duplicates
            // fail as well.
            var entry = manager.physicMaterialSurface.SingleOrDefault(e => materials.Physic(name).name == e.physicMaterial!.name);
            Assert.True(entry != null, $"no surface for the {name} material");
            Assert.NotNull(entry!.skidParticle);
            Assert.NotNull(entry.skidSound);
        }
        // Here entries are found by surfaceName, which for a road surface is the name of its enum
        // value.
        Assert.True(manager.physicMaterialSurface.Single(e => e.surfaceName == nameof(RoadSurface.Asphalt)).allowSkidmark);
        Assert.Equal(SurfaceType.OffRoad, manager.physicMaterialSurface.Single(e => e.surfaceName == TrackSurfaces.Gravel).surfaceType);

        // One entry per terrain layer, keyed by the texture the layout's terrain gives that layer.
        var layers = EnvironmentStyle.For(environment).Layers;
        // Equal counts come first, because the loop pairs the two lists by position: entry i must
        // describe layer i, and reordering one list alone fails.
        Assert.Equal(layers.Count, manager.terrainSurfaceTypes.Count);
        for (int i = 0; i < layers.Count; i++)
        {
            // Must be the very texture object that LayerTexture hands out; another texture with
            // the same pixels does not pass.
            Assert.Same(SurfaceLibrary.LayerTexture(layers[i]), manager.terrainSurfaceTypes[i].texture);
            Assert.NotNull(manager.terrainSurfaceTypes[i].skidParticle);
            Assert.NotNull(manager.terrainSurfaceTypes[i].skidSound);
        }
    }
}
