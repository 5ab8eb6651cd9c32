/*
 * Checks how a wheel chooses its surface effects and when it gives off dust, skid marks and sound.
 * The full-bike tests set up a surface table (or leave it out) and the ground first, then add a
 * bike, step the physics until it has settled, and read the state of its Wheels components. On
 * plain ground the table entry is found through the collider's material name; on a terrain it is
 * found through the texture of the heaviest layer. Name matching and layer weights are also tested
 * directly, without a bike.
 */
namespace Quarnis.Game.Tests;

public class SurfaceTests : VehicleTest
{
    /// <summary>
    /// The particle system is a template: wheels emit from their own clones, which is why the tests
    /// look for names ending in (Clone).
    /// </summary>
    static ParticleSystem Dust(string name)
    {
        var go = GameObject.CreateTemplate(name);
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Most callers drop the result, since nothing here hands the table to a wheel: the wheel finds
    /// the manager in the scene itself.
    /// </summary>
    static SurfaceManager Table(params PhysicMaterialSurface[] entries)
    {
        var manager = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        manager.physicMaterialSurface.AddRange(entries);
        return manager;
    }

    /// <summary>
    /// Copy marks are removed wherever they stand, even inside the name, and what remains must
    /// equal the original in full. "Sand (Instance)" becomes "Sand", which is not "Sand (Inst",
    /// though a plain prefix test would have accepted it.
    /// </summary>
    [Theory]
    [InlineData("Sand", "Sand", true)]
    [InlineData("Sand (Instance)", "Sand", true)]
    [InlineData("Sand (Instance) (Instance)", "Sand", true)]
    [InlineData("Sand(Clone)", "Sand", true)]
    [InlineData("Sa (Instance)nd", "Sand", true)]
    [InlineData("Sand2", "Sand", false)]
    [InlineData("Sand (Instance)", "Sand (Inst", false)]
    [InlineData("", "Sand", false)]
    public void Material_names_match_once_run_time_copy_marks_are_taken_out(string name, string original, bool same) =>
        Assert.Equal(same, Wheels.SameName(name, original));

    /// <summary>
    /// The two speeds lie on either side of the limit, and everything else in the scene is the
    /// same.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void A_wheel_off_the_road_throws_dust_above_five_metres_a_second_without_any_slip(float speed, bool emits)
    {
        var sand = new PhysicMaterial("Sand");
        var dust = Dust("Sand Dust");
        var skid = new AudioClip("sand skid", new float[64], 1, 44100);
        // The entry holds a separate material object that only shares the name Sand with the
        // ground's, so the match has to go by name and not by reference.
        Table(new PhysicMaterialSurface { surfaceName = "sand", surfaceType = SurfaceType.OffRoad, physicMaterial = new PhysicMaterial("Sand"), skidParticle = dust, skidSound = skid, allowSkidmark = true });
        var marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
        // The ground's material is a run-time copy of the table's.
        var ground = BikeRig.Ground(material: sand);
        ground.material.dynamicFriction = 0.5f;
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, -300f));
        Steps(30);
        var rear = bike.rearWheelCollider!.GetComponent<Wheels>()!;
        Assert.Equal(["Sand Dust(Clone)"], rear.wheelParticleChildren);
        Assert.Same(skid, rear.skidAudioSource!.clip);

        // Held at the speed while the heavy wheels spin up to the road: no slip left.
        var body = bike.GetComponent<Rigidbody>()!;
        // Sets the speed again before each step, because the tyres would otherwise change it while
        // the wheels spin up. The vertical part is kept so the suspension is left to work.
        void Roll(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                body.velocity = new Vector3(0f, body.velocity.Y, speed);
                Steps(1);
            }
        }
        Roll(80);
        rear.wheelCollider!.GetGroundHit(out var hit);
        // Proves that slip is close to zero, so that speed alone can explain what the wheel emits
        // below.
        Assert.True(MathF.Abs(hit.forwardSlip) < 0.05f && MathF.Abs(hit.sidewaysSlip) < 0.05f, $"slips {hit.forwardSlip} {hit.sidewaysSlip}");
        // Dust and marks left from the spin-up, when the wheels still slipped, must not count: the
        // particles are cleared and the mark position is noted before the measured run.
        rear.particleToEmit!.Clear();
        int marksBefore = marks.markIndex;
        Roll(40);

        // The wheel reports the collider's own copy of the material, not the table's entry it was
        // matched to.
        Assert.Same(ground.material, rear.currentPhysicMaterial);
        Assert.Equal(emits, rear.shouldEmit);
        Assert.Equal(emits, rear.particleToEmit.particleCount > 0);
        Assert.Equal(emits, marks.markIndex > marksBefore);
        Assert.Equal(emits ? 0.5f : 0f, rear.skidAudioSource.volume, 1);
    }

    [Fact]
    public void On_the_road_the_bikes_slip_decides_and_marks_follow_the_surface()
    {
        var asphalt = new PhysicMaterial("Asphalt");
        var grass = new PhysicMaterial("Grass");
        var smoke = Dust("Smoke");
        Table(
            new PhysicMaterialSurface { surfaceName = "road", physicMaterial = asphalt, skidParticle = smoke, allowSkidmark = true },
            new PhysicMaterialSurface { surfaceName = "grass", surfaceType = SurfaceType.OffRoad, physicMaterial = grass, skidParticle = smoke, allowSkidmark = false, isPenaltySurface = true });
        var marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
        // Asphalt ends and grass begins at z = 0. The bike starts at z = -300, so it stays on
        // asphalt until the test moves it.
        BikeRig.Ground(material: asphalt, zTo: 0f);
        BikeRig.Ground(material: grass, zFrom: 0f, zTo: 400f);
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, -300f));
        Steps(30);
        var rear = bike.rearWheelCollider!.GetComponent<Wheels>()!;
        // Both surfaces share the template: one emitter under the wheel.
        Assert.Single(rear.wheelParticleChildren);

        // Locked rear wheel at speed: it slides.
        bike.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 20f);
        // A torque this large stops the wheel while the body still moves at 20 m/s, and the
        // difference is the slip.
        bike.rearWheelCollider.brakeTorque = 1e5f;
        Steps(10);
        Assert.True(rear.shouldEmit);
        Assert.True(rear.useSkidmarks);
        Assert.False(rear.wheelOnPenaltySurface);
        Assert.True(marks.markIndex > 0);
        // lastSkid holds the index of the newest section while a mark is being laid and -1
        // otherwise, so the next slide starts a new mark instead of joining the old one.
        Assert.NotEqual(-1, rear.lastSkid);

        // Rolling freely again: the mark ends.
        bike.rearWheelCollider.brakeTorque = 0f;
        // Thirty steps give the released wheel time to spin back up to road speed.
        Steps(30);
        Assert.False(rear.shouldEmit);
        Assert.Equal(-1, rear.lastSkid);

        // Onto the grass, still sliding: no marks there, and the penalty flag is copied.
        bike.transform.position = new Vector3(0f, 0.05f, 50f);
        bike.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 20f);
        bike.rearWheelCollider.brakeTorque = 1e5f;
        Steps(10);
        // Emission and marks are separate decisions: the grass entry forbids marks but the wheel
        // still smokes.
        Assert.True(rear.shouldEmit);
        Assert.False(rear.useSkidmarks);
        Assert.True(rear.wheelOnPenaltySurface);
        Assert.Equal(-1, rear.lastSkid);
    }

    /// <summary>
    /// Builds a flat field in which each cell has the same layer weights, so the point that is
    /// asked about does not affect the answer.
    /// </summary>
    static Terrain Field(float[] weights)
    {
        var data = new TerrainData { size = new Vector3(100f, 10f, 100f), alphamapResolution = 4, alphamapLayers = weights.Length };
        var map = new float[4, 4, weights.Length];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                for (int l = 0; l < weights.Length; l++) map[y, x, l] = weights[l];
        data.SetAlphamaps(0, 0, map);
        var go = new GameObject("Terrain") { layer = LayerMask.NameToLayer("Track") };
        // A terrain extends from its corner, so moving it by half its 100 m size puts the world
        // origin in the middle.
        go.transform.position = new Vector3(-50f, 0f, -50f);
        go.AddComponent<TerrainCollider>().terrainData = data;
        var terrain = go.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.layerTextures = new Texture2D?[weights.Length];
        // Each layer gets a texture object of its own, because the table's terrain entries refer
        // to layers by texture.
        for (int l = 0; l < weights.Length; l++) terrain.layerTextures[l] = new Texture2D(2, 2) { name = "Layer " + l };
        return terrain;
    }

    /// <summary>
    /// With 0.2, 0.4, 0.4 layers 1 and 2 tie and 1 wins. Weights that are all zero still give layer
    /// 0, so the result is a usable index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, 0)]
    [InlineData(new[] { 0.3f, 0.7f }, 1)]
    [InlineData(new[] { 0.2f, 0.4f, 0.4f }, 1)]
    [InlineData(new[] { 0f, 0f }, 0)]
    public void The_heaviest_terrain_layer_names_the_surface_and_a_tie_goes_to_the_lower_index(float[] weights, int layer)
    {
        var terrain = Field(weights);
        // This wheel has no bike and no step is run: the lookup must find the terrain and the
        // weights from a world position alone.
        var wheel = new GameObject("Wheel").AddComponent<Wheels>();
        Assert.Equal(layer, wheel.GetTerrainTexture(new Vector3(10f, 0f, 10f)));
        Assert.Equal(weights, wheel.GetTextureMix(new Vector3(10f, 0f, 10f)));
        Assert.NotNull(terrain);
    }

    [Fact]
    public void On_a_terrain_the_layer_under_the_wheel_overrides_the_material_match()
    {
        var terrain = Field([0.2f, 0.8f]);
        var dirt = Dust("Dirt");
        var manager = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        // Neither entry names a physics material, so only the texture can lead the wheel to one.
        // Layer 1 wins here with 0.8 against 0.2.
        manager.terrainSurfaceTypes.Add(new TerrainSurface { surfaceName = "grass", texture = terrain.layerTextures[0], skidParticle = Dust("Grass") });
        manager.terrainSurfaceTypes.Add(new TerrainSurface { surfaceName = "dirt", surfaceType = SurfaceType.OffRoad, texture = terrain.layerTextures[1], skidParticle = dirt, allowSkidmark = true, isPenaltySurface = true });
        var bike = BikeRig.Bike(new Vector3(0f, 0.1f, 0f));
        Steps(30);
        var front = bike.frontWheelCollider!.GetComponent<Wheels>()!;
        Assert.Same(terrain, front.terrain);
        Assert.True(front.wheelCollider!.isGrounded);
        Assert.Same(terrain.layerTextures[1], front.currentTexture);
        Assert.Equal("Dirt(Clone)", front.particleToEmit!.name);
        Assert.True(front.useSkidmarks);
        Assert.True(front.wheelOnPenaltySurface);
    }

    [Fact]
    public void Without_a_surface_table_a_wheel_makes_no_effects_but_is_still_tuned()
    {
        BikeRig.Ground();
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, 0f));
        Steps(10);
        var rear = bike.rearWheelCollider!.GetComponent<Wheels>()!;
        Assert.Null(rear.surfaceManager);
        bike.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 20f);
        bike.rearWheelCollider.brakeTorque = 1e5f;
        Steps(10);
        Assert.True(rear.shouldEmit); // the bike still decides
        Assert.Empty(rear.wheelParticleChildren);
        // Either outcome is accepted: no skid source at all, or one that is silent.
        Assert.False(rear.skidAudioSource != null && rear.skidAudioSource.isPlaying);
        // The wheel's mass is set even though there is no table to take a surface from.
        Assert.Equal(150f, bike.rearWheelCollider.mass);
    }
}
