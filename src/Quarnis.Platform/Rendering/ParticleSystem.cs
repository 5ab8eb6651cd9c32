/*
 * Keeps a pool of particles in one array and steps it once a frame, or on demand through Simulate.
 * The module structs hold no settings of their own: they read and write the private fields of the
 * ParticleSystem that made them, and Spawn samples those fields at a particle's birth. LateUpdate
 * and Simulate both go through Step, which ages and moves the live particles first, then advances
 * the cycle clock, turns rates into whole particles and calls Spawn. Play, Stop, Pause and Clear
 * change just the flags and counters that Step reads. World bounds are marked stale after a step
 * and rebuilt when asked for.
 */
namespace Quarnis.Platform;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 2, Cone = 4, Box = 5 }

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

public enum ParticleSystemCurveMode { Constant = 0, TwoConstants = 3 }

public enum ParticleSystemGradientMode { Color = 0, Gradient = 1, TwoColors = 2 }

/// <summary>
/// Particles simulated on the CPU and drawn as camera-facing quads by its
/// <see cref="ParticleSystemRenderer"/>. Emits over time (scaled by the quality level's particle
/// budget) and per metre moved, or on request with <see cref="Emit"/>. The settings are read
/// and written through modules (<c>main</c>, <c>emission</c>, <c>shape</c>...) as in
/// <c>var em = ps.emission; em.enabled = false;</c>, or through the plain properties.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    /// <summary>A number, or a random pick between two numbers for each particle.</summary>
    public struct MinMaxCurve
    {
        /// <summary>
        /// Decides whether constantMin counts: in Constant mode Evaluate returns constantMax and
        /// ignores both constantMin and the random number.
        /// </summary>
        public ParticleSystemCurveMode mode;
        public float constantMin;
        public float constantMax;

        public MinMaxCurve(float constant)
        {
            mode = ParticleSystemCurveMode.Constant;
            constantMin = constant;
            constantMax = constant;
        }

        public MinMaxCurve(float min, float max)
        {
            mode = ParticleSystemCurveMode.TwoConstants;
            constantMin = min;
            constantMax = max;
        }

        public float constant
        {
            // On a two-number range this reads the upper end, and setting it collapses the range
            // to one constant.
            readonly get => constantMax;
            set { constantMin = value; constantMax = value; mode = ParticleSystemCurveMode.Constant; }
        }

        /// <summary>
        /// Linear between the two ends: a range of 2 to 4 with random01 = 0.25 gives 2 + 2 * 0.25 =
        /// 2.5.
        /// </summary>
        public readonly float Evaluate(float random01) =>
            mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random01;

        public static implicit operator MinMaxCurve(float constant) => new(constant);
    }

    /// <summary>A colour, a random pick between two colours, or a gradient.</summary>
    public struct MinMaxGradient
    {
        public ParticleSystemGradientMode mode;
        public Color colorMin;
        public Color colorMax;
        /// <summary>
        /// Used in Gradient mode; if it is null there, Evaluate falls back to colorMax.
        /// </summary>
        public Gradient? gradient;

        public MinMaxGradient(Color color)
        {
            mode = ParticleSystemGradientMode.Color;
            colorMin = color;
            colorMax = color;
            gradient = null;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = ParticleSystemGradientMode.TwoColors;
            colorMin = min;
            colorMax = max;
            gradient = null;
        }

        public MinMaxGradient(Gradient gradient)
        {
            mode = ParticleSystemGradientMode.Gradient;
            // With a gradient set, white is what the color property reads, since that property
            // looks at colorMax and not at the gradient.
            colorMin = Color.white;
            colorMax = Color.white;
            this.gradient = gradient;
        }

        public Color color
        {
            readonly get => colorMax;
            set { colorMin = value; colorMax = value; mode = ParticleSystemGradientMode.Color; }
        }

        /// <summary>For start colours <paramref name="t"/> is a random pick; over a lifetime it is the age.</summary>
        public readonly Color Evaluate(float t) => mode switch
        {
            ParticleSystemGradientMode.Gradient when gradient is not null => gradient.Evaluate(t),
            ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, t),
            _ => colorMax,
        };

        public static implicit operator MinMaxGradient(Color color) => new(color);
        public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);
    }

    /// <summary>
    /// Holds a reference to its system, so copies of this struct all write to the same settings. C#
    /// does not allow setting a property on the struct straight from the main property, so callers
    /// put it in a local first.
    /// </summary>
    public struct MainModule
    {
        readonly ParticleSystem ps;
        internal MainModule(ParticleSystem ps) => this.ps = ps;

        /// <summary>
        /// The floor keeps the divisor in Step's playTime %= durationValue above zero when a caller
        /// asks for 0 or less.
        /// </summary>
        public float duration { readonly get => ps.durationValue; set => ps.durationValue = MathF.Max(0.05f, value); }
        public bool loop { readonly get => ps.loopValue; set => ps.loopValue = value; }
        public bool playOnAwake { readonly get => ps.playOnAwakeValue; set => ps.playOnAwakeValue = value; }
        public MinMaxCurve startLifetime { readonly get => ps.lifetime; set => ps.lifetime = value; }
        public MinMaxCurve startSpeed { readonly get => ps.speed; set => ps.speed = value; }
        public MinMaxCurve startSize { readonly get => ps.size; set => ps.size = value; }
        /// <summary>Degrees.</summary>
        public MinMaxCurve startRotation { readonly get => ps.rotation; set => ps.rotation = value; }
        public MinMaxGradient startColor { readonly get => ps.colour; set => ps.colour = value; }
        /// <summary>Share of the world's gravity (9.81 m/s² down) applied to particles.</summary>
        public MinMaxCurve gravityModifier { readonly get => ps.gravity; set => ps.gravity = value; }
        /// <summary>
        /// A negative maximum becomes 0, at which Spawn refuses new particles; lowering it does not
        /// remove particles already alive.
        /// </summary>
        public int maxParticles { readonly get => ps.maxCount; set => ps.maxCount = Math.Max(0, value); }
        public ParticleSystemSimulationSpace simulationSpace { readonly get => ps.space; set => ps.space = value; }
        /// <summary>
        /// Scales the frame time in LateUpdate but not the seconds given to Simulate. At 0 Step
        /// returns at once, so live particles freeze too.
        /// </summary>
        public float simulationSpeed { readonly get => ps.speedScale; set => ps.speedScale = MathF.Max(0f, value); }
    }

    public struct EmissionModule
    {
        readonly ParticleSystem ps;
        internal EmissionModule(ParticleSystem ps) => this.ps = ps;

        /// <summary>
        /// Turning this off stops rate-driven spawning alone: live particles carry on, the cycle
        /// clock runs and Emit still works.
        /// </summary>
        public bool enabled { readonly get => ps.emitting; set => ps.emitting = value; }
        /// <summary>Particles per second.</summary>
        public MinMaxCurve rateOverTime { readonly get => ps.rate; set => ps.rate = value; }
        /// <summary>Particles per metre the system moves (trails of dust).</summary>
        public MinMaxCurve rateOverDistance { readonly get => ps.rateDistance; set => ps.rateDistance = value; }
        public float rateOverTimeMultiplier { readonly get => ps.rate.constantMax; set => ps.rate = value; }
    }

    public struct ShapeModule
    {
        readonly ParticleSystem ps;
        internal ShapeModule(ParticleSystem ps) => this.ps = ps;

        public bool enabled { readonly get => ps.shapeOn; set => ps.shapeOn = value; }
        public ParticleSystemShapeType shapeType { readonly get => ps.shapeKind; set => ps.shapeKind = value; }
        /// <summary>Cone half-angle in degrees.</summary>
        public float angle { readonly get => ps.coneAngle; set => ps.coneAngle = Math.Clamp(value, 0f, 90f); }
        public float radius { readonly get => ps.shapeRadius; set => ps.shapeRadius = MathF.Max(0f, value); }
        /// <summary>Box size.</summary>
        public Vector3 scale { readonly get => ps.boxSize; set => ps.boxSize = value; }
    }

    public struct ColorOverLifetimeModule
    {
        readonly ParticleSystem ps;
        internal ColorOverLifetimeModule(ParticleSystem ps) => this.ps = ps;

        public bool enabled { readonly get => ps.colourOverLifeOn; set => ps.colourOverLifeOn = value; }
        public MinMaxGradient color { readonly get => ps.colourOverLife; set => ps.colourOverLife = value; }
    }

    public struct SizeOverLifetimeModule
    {
        readonly ParticleSystem ps;
        internal SizeOverLifetimeModule(ParticleSystem ps) => this.ps = ps;

        public bool enabled { readonly get => ps.sizeOverLifeOn; set => ps.sizeOverLifeOn = value; }
        /// <summary>Size multiplier at birth; it changes linearly to <see cref="endMultiplier"/> at death.</summary>
        public float startMultiplier { readonly get => ps.sizeStart; set => ps.sizeStart = value; }
        public float endMultiplier { readonly get => ps.sizeEnd; set => ps.sizeEnd = value; }
    }

    /// <summary>One live particle, in the system's simulation space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        /// <summary>
        /// The birth values startSize and startColor stay untouched so that Refresh can work out
        /// size and color from them afresh; scaling the current values instead would compound from
        /// step to step.
        /// </summary>
        public float startSize;
        public float size;
        public float rotation;
        public Color startColor;
        public Color color;
        public float gravity;
    }

    float durationValue = 5f;
    bool loopValue = true;
    bool playOnAwakeValue = true;
    MinMaxCurve lifetime = 5f;
    MinMaxCurve speed = 5f;
    MinMaxCurve size = 1f;
    MinMaxCurve rotation = 0f;
    MinMaxGradient colour = Color.white;
    MinMaxCurve gravity = 0f;
    int maxCount = 1000;
    ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    float speedScale = 1f;
    bool emitting = true;
    MinMaxCurve rate = 10f;
    MinMaxCurve rateDistance = 0f;
    bool shapeOn = true;
    ParticleSystemShapeType shapeKind = ParticleSystemShapeType.Cone;
    float coneAngle = 25f;
    float shapeRadius = 1f;
    Vector3 boxSize = Vector3.One;
    bool colourOverLifeOn;
    MinMaxGradient colourOverLife = Color.white;
    bool sizeOverLifeOn;
    float sizeStart = 1f, sizeEnd = 1f;

    /// <summary>
    /// Entries from 0 to count - 1 are live and the rest are leftovers, so setting count to 0 is
    /// enough to clear the system. Order carries no meaning, because removal moves the last
    /// particle into the gap.
    /// </summary>
    [NonSerialized] Particle[] particles = new Particle[16];
    [NonSerialized] int count;
    [NonSerialized] bool playing;
    /// <summary>
    /// Set on top of playing, not instead of it, so Play can tell a resume from a fresh start.
    /// </summary>
    [NonSerialized] bool paused;
    [NonSerialized] float playTime;
    /// <summary>
    /// The fraction of a particle still owed from earlier steps; without it a low rate at a high
    /// frame rate would round down to nothing.
    /// </summary>
    [NonSerialized] float emitCarry;
    [NonSerialized] float distanceCarry;
    [NonSerialized] Vector3 lastPosition;
    [NonSerialized] bool hasLastPosition;
    /// <summary>
    /// State of the generator in Next; zero means not seeded yet.
    /// </summary>
    [NonSerialized] uint seed;
    [NonSerialized] Bounds worldBox;
    /// <summary>
    /// Set after LateUpdate or Simulate steps the particles, cleared by UpdateBounds, so several
    /// reads of worldBounds between steps cost one pass over the particles.
    /// </summary>
    [NonSerialized] bool boundsStale = true;

    public MainModule main => new(this);
    public EmissionModule emission => new(this);
    public ShapeModule shape => new(this);
    public ColorOverLifetimeModule colorOverLifetime => new(this);
    public SizeOverLifetimeModule sizeOverLifetime => new(this);

    // ---- the plain properties --------------------------------------------------------------

    public bool enableEmission { get => emitting; set => emitting = value; }
    /// <summary>
    /// Like the other plain properties over a curve, this reads the upper end and writes a single
    /// constant: a range of 5 to 10 reads as 10, and assigning 10 leaves a fixed 10.
    /// </summary>
    public float emissionRate { get => rate.constantMax; set => rate = value; }
    public float startLifetime { get => lifetime.constantMax; set => lifetime = value; }
    public float startSpeed { get => speed.constantMax; set => speed = value; }
    public float startSize { get => size.constantMax; set => size = value; }
    public Color startColor { get => colour.colorMax; set => colour = value; }
    public float gravityModifier { get => gravity.constantMax; set => gravity = value; }
    public int maxParticles { get => maxCount; set => maxCount = Math.Max(0, value); }
    public bool loop { get => loopValue; set => loopValue = value; }
    public bool playOnAwake { get => playOnAwakeValue; set => playOnAwakeValue = value; }
    public float duration => durationValue;
    public ParticleSystemSimulationSpace simulationSpace { get => space; set => space = value; }

    // ---- state -----------------------------------------------------------------------------

    public int particleCount => count;
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    /// <summary>
    /// Differs from not playing: after a plain Stop with three particles still in the air,
    /// isPlaying and isStopped are both false and IsAlive is true until they have died.
    /// </summary>
    public bool isStopped => !playing && !paused && count == 0;
    public bool isEmitting => playing && !paused && emitting;
    public bool IsAlive() => playing || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => playTime;

    /// <summary>The renderer that draws the particles (added with the system when missing).</summary>
    public ParticleSystemRenderer renderer => GetComponent<ParticleSystemRenderer>() ?? gameObject.AddComponent<ParticleSystemRenderer>();

    /// <summary>The live particles, in the system's simulation space.</summary>
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, particleCount);
    // Worked out when asked: headless runs never draw, so they never pay for it.
    internal Bounds worldBounds
    {
        get
        {
            if (boundsStale) UpdateBounds();
            return worldBox;
        }
    }

    public override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
        // Near instance ids are spread apart by the multiplication, and the final or with 1 rules
        // out zero, a state the shifts in Next could not leave.
        seed = (uint)GetInstanceID() * 2654435761u | 1u;
        // Room for every particle now (within reason), so emitting does not allocate mid-game.
        int reserve = Math.Min(maxCount, 4096);
        if (particles.Length < reserve) particles = new Particle[reserve];
    }

    public override void OnEnable()
    {
        // Forgets the old position, so a move made while disabled is not counted as distance
        // travelled and does not release a burst of particles.
        hasLastPosition = false;
        if (playOnAwakeValue) Play();
    }

    public override void OnDisable()
    {
        playing = false;
        paused = false;
        // With the flags and the count cleared, a later Play takes the fresh-start branch and
        // begins a new cycle with no old particles.
        count = 0;
    }

    /// <summary>
    /// Three cases: paused resumes with clock and carry kept, stopped starts a new cycle from zero,
    /// and already playing changes nothing. After Simulate the system is paused, so Play continues
    /// from the simulated moment.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (paused) paused = false; // resume where it was
        else if (!playing)
        {
            playTime = 0f;
            emitCarry = 0f;
        }
        playing = true;
        paused = false;
        // Passes false because ForChildren already goes through the systems below this one; true
        // would start the same walk again from each of them.
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>
    /// By default the live particles are left to finish, since Step goes on ageing them when
    /// playing is false; StopEmittingAndClear drops them at once.
    /// </summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = false;
        paused = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, stopBehavior));
    }

    public void Pause(bool withChildren = true)
    {
        // A system that is not playing cannot be paused, so particles left over after Stop keep
        // moving and dying.
        if (playing) paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    void ForChildren(Action<ParticleSystem> act)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).GetComponentsInChildren<ParticleSystem>(true);
            foreach (var p in child) if (p != this) act(p);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not (the maximum still holds).</summary>
    public void Emit(int n)
    {
        // Takes no account of the emission switch, the rates or the particle budget. Zero or a
        // negative n does nothing, and calls beyond the maximum are refused inside Spawn.
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Moves the simulation on by <paramref name="t"/> seconds at once.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart) { count = 0; playTime = 0f; emitCarry = 0f; }
        // Playing and paused together make LateUpdate leave the result frozen, while the forced
        // flag lets Step run regardless.
        playing = true;
        paused = true;
        const float step = 1f / 30f;
        // Short slices spread births over the time simulated; one big step would give the emitted
        // particles the same age. For t = 0.05 the slices are about 0.033 and 0.017, the last cut
        // so the total does not overshoot.
        for (float done = 0f; done < t; done += step) Step(MathF.Min(step, t - done), true);
        boundsStale = true;
    }

    public override void LateUpdate()
    {
        // Freezes live particles as well as emission. A stopped system does get past here, which
        // is how its remaining particles fade out.
        if (paused) return;
        Step(Time.deltaTime * speedScale, false);
        boundsStale = true;
    }

    void Step(float dt, bool forced)
    {
        // A frame with no time passed changes nothing, and negative time cannot make particles
        // younger.
        if (dt <= 0f) return;
        // Age, move and drop dead particles (order does not matter, so swap-remove).
        const float g = 9.81f;
        // The index moves on only past a survivor. After a removal the slot holds a particle not
        // yet looked at: with count 5 and a death at 1, particle 4 moves to slot 1 and is handled
        // next.
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            // Velocity first, then position with the new velocity: from rest with gravity 1 and dt
            // 0.1, velocity becomes -0.981 and the particle drops 0.0981 in the same step.
            p.velocity.Y -= g * p.gravity * dt;
            p.position += p.velocity * dt;
            Refresh(ref p);
            i++;
        }

        // What stands above runs for stopped systems too; the clock and emission below need a
        // playing system that is either unpaused or being stepped by Simulate.
        if (!(playing && (!paused || forced))) return;
        playTime += dt;
        if (playTime >= durationValue)
        {
            // The remainder keeps the overshoot, and copes with a step longer than a whole cycle:
            // with a duration of 5, a clock of 5.2 goes on from 0.2. Without looping the system
            // stops here and emits nothing in this step.
            if (loopValue) playTime %= durationValue;
            else
            {
                playing = false;
                return;
            }
        }
        if (!emitting) return;

        // A two-number rate is picked anew each step. At 10 per second, dt 0.25 and a budget of 1
        // this adds 2.5: two particles now, 0.5 carried over.
        emitCarry += rate.Evaluate(Next()) * dt * QualitySettings.particleBudget;
        var here = transform.position;
        // Needs an earlier position to measure from, so the first emitting step after enabling
        // adds nothing. Elapsed time plays no part: 3 per metre over 0.5 m adds 1.5 at a budget of
        // 1, whatever the speed.
        if (rateDistance.constantMax > 0f && hasLastPosition)
            distanceCarry += Vector3.Distance(here, lastPosition) * rateDistance.Evaluate(Next()) * QualitySettings.particleBudget;
        lastPosition = here;
        hasLastPosition = true;
        // The carries are cut to whole numbers separately, so 0.6 in both releases nothing yet.
        // Subtracting the same whole parts below leaves the fractions for later steps.
        int n = (int)emitCarry + (int)distanceCarry;
        emitCarry -= (int)emitCarry;
        distanceCarry -= (int)distanceCarry;
        // Comes after the ageing loop, so new particles keep age 0 and their birth position until
        // the next step.
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>
    /// Works out what is drawn from the birth values and the age as a share of the lifetime. A
    /// start size of 2 with multipliers from 1 to 0 gives 2 * 0.75 = 1.5 at a quarter of the life.
    /// </summary>
    void Refresh(ref Particle p)
    {
        float t = p.lifetime > 0f ? p.age / p.lifetime : 1f;
        p.color = colourOverLifeOn ? p.startColor * colourOverLife.Evaluate(t) : p.startColor;
        p.size = sizeOverLifeOn ? p.startSize * (sizeStart + (sizeEnd - sizeStart) * t) : p.startSize;
    }

    void Spawn()
    {
        int cap = maxCount;
        // Greater-or-equal also covers a maximum lowered below the number alive: no births until
        // enough have died.
        if (count >= cap) return;
        // Doubles, but not past the maximum: a full array of 16 grows to 32, or to 20 if that is
        // the maximum. This must happen before the ref below is taken, which would otherwise point
        // into the old array.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(cap, Math.Max(16, particles.Length * 2)));
        var (pos, dir) = ShapePoint();
        // The slot may still hold a dead particle's values, so every field has to be written below
        // or in Refresh; a field added to Particle needs setting here too.
        ref var p = ref particles[count++];
        // World particles are placed once, at birth, and stay behind when the object moves. Local
        // ones keep coordinates relative to the object, and UpdateBounds applies the transform to
        // them later.
        if (space == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            dir = t.TransformDirection(dir);
        }
        p.position = pos;
        // Each property draws its own random number, so a fast particle is not also a large or
        // long-lived one by rule.
        p.velocity = dir * speed.Evaluate(Next());
        p.age = 0f;
        // The floor keeps the division in Refresh valid when the lifetime setting is zero or
        // negative.
        p.lifetime = MathF.Max(0.001f, lifetime.Evaluate(Next()));
        p.startSize = size.Evaluate(Next());
        p.rotation = rotation.Evaluate(Next());
        p.startColor = colour.Evaluate(Next());
        p.gravity = gravity.Evaluate(Next());
        Refresh(ref p);
    }

    (Vector3 position, Vector3 direction) ShapePoint()
    {
        if (!shapeOn) return (Vector3.Zero, Vector3.UnitZ);
        switch (shapeKind)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = RandomDirection();
                // Mirroring the lower half upwards keeps the directions evenly spread, with no
                // need to draw again.
                if (shapeKind == ParticleSystemShapeType.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                // The cube root fills the volume evenly: half the radius encloses an eighth of a
                // ball, and a draw of 0.125 gives exactly 0.5. Particles start along their own
                // direction, so they fly straight outwards.
                return (d * shapeRadius * MathF.Cbrt(Next()), d);
            }
            case ParticleSystemShapeType.Box:
            {
                var p = new Vector3((Next() - 0.5f) * boxSize.X, (Next() - 0.5f) * boxSize.Y, (Next() - 0.5f) * boxSize.Z);
                return (p, Vector3.UnitZ);
            }
            // Serves Cone and any shape value not handled above.
            default:
            {
                // A point on the cone's base disc; the direction leans out with its distance from the middle.
                float a = Next() * MathF.Tau;
                // The square root spreads points evenly by area: the inner half of the radius is a
                // quarter of the disc, and a draw of 0.25 gives 0.5.
                float r = MathF.Sqrt(Next());
                var onDisc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                float spread = MathF.Sin(coneAngle * MathF.PI / 180f);
                // Straight ahead in the middle, leaning by the cone angle at the rim; with 25
                // degrees, a point halfway out leans about 12. It uses the unit disc, before
                // shapeRadius is applied, so a radius of 0 still gives a spreading cone.
                var dir = Vector3.Normalize(new Vector3(onDisc.X * spread, onDisc.Y * spread, MathF.Cos(coneAngle * MathF.PI / 180f * r)));
                return (onDisc * shapeRadius, dir);
            }
        }
    }

    Vector3 RandomDirection()
    {
        // An even pick of z gives evenly spread directions on a sphere, with no crowding at the
        // poles; s is the radius of the circle at that height, such as 0.8 for z = 0.6. The Max
        // below guards the root against rounding under zero.
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    // Its own generator, so particles never shift the game's random sequence.
    float Next()
    {
        // Covers a call that comes before Awake has seeded the generator, such as an early Emit.
        if (seed == 0) seed = (uint)GetInstanceID() * 2654435761u | 1u;
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        // Keeps the top 24 bits and divides by 2^24. A float holds such a number exactly, so the
        // result runs from 0 up to but not including 1; converting all 32 bits could round up to
        // 1.
        return (seed >> 8) * (1f / 16777216f);
    }

    void UpdateBounds()
    {
        boundsStale = false;
        // Without particles the loop below would leave lo and hi at their extreme starting values,
        // so an empty box at the object is used instead.
        if (count == 0)
        {
            worldBox = new Bounds(transform.position, Vector3.Zero);
            return;
        }
        bool local = space == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        float biggest = 0f;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var p = local ? Vector3.Transform(particles[i].position, m) : particles[i].position;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            biggest = MathF.Max(biggest, particles[i].size);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        // The corners so far enclose particle centres; the largest size is added as room for the
        // quads drawn around them.
        b.Expand(biggest);
        worldBox = b;
    }
}
