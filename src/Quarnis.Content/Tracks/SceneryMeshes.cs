/*
 * Puts together a coloured mesh for one scenery object out of simple solids. Build picks the parts
 * for a kind, and Gantry does the same for a start gantry, whose size comes from the caller. Both
 * start a fresh Kit, call its shape methods and return its Mesh. The shapes all end in Face, the
 * one place that adds vertices, so the order of the corners passed down decides which way a
 * surface looks. Parts simply overlap; nothing is cut or joined where they meet.
 */
namespace Quarnis.Content.Tracks;

/// <summary>
/// Low-poly models for the scenery kinds, in vertex colours with one face normal per face, made
/// at scale 1 standing on the origin and facing +Z, to the footprints the catalogue gives.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>Colour variants per kind (buildings and containers come in several).</summary>
    public static int Variants(string kind) => kind is "building" or "container" ? 4 : 1;

    /// <summary>
    /// Only the building and the container read the variant: it wraps at four for their colours,
    /// and a negative one would index outside the arrays. Only rock and boulder read the style.
    /// </summary>
    public static MeshData Build(string kind, EnvironmentStyle style, int variant = 0)
    {
        var k = new Kit(kind);
        var wood = Color.FromHex("#6B4A2E");
        switch (kind)
        {
            case "pine":
                k.Prism(Vector3.Zero, 0.25f, 0.2f, 2.2f, 6, wood);
                // The cones overlap so no trunk shows between them: they span 1.6 to 5.8, 3.8 to
                // 7.6 and 6.2 to 10 m, ending at the catalogue's height.
                k.Prism(new Vector3(0f, 1.6f, 0f), 1.6f, 0f, 4.2f, 7, Color.FromHex("#2F6B2F"));
                k.Prism(new Vector3(0f, 3.8f, 0f), 1.25f, 0f, 3.8f, 7, Color.FromHex("#367A35"));
                k.Prism(new Vector3(0f, 6.2f, 0f), 0.85f, 0f, 3.8f, 7, Color.FromHex("#3D8A3B"));
                break;
            case "broadleaf":
                k.Prism(Vector3.Zero, 0.3f, 0.22f, 3f, 6, wood);
                // The ball reaches from 2.4 to 7.6 m, so the 3 m trunk ends inside it.
                k.Blob(new Vector3(0f, 5f, 0f), new Vector3(2.4f, 2.6f, 2.4f), Color.FromHex("#4C8C2B"), 11);
                break;
            case "palm":
                k.Prism(Vector3.Zero, 0.28f, 0.18f, 7.2f, 6, Color.FromHex("#8A6A48"));
                for (int i = 0; i < 6; i++)
                {
                    // Six leaves 60 degrees apart, from +Z round towards +X; side is dir turned a
                    // quarter turn on the ground and gives the leaf its width.
                    float a = i * MathF.PI / 3f;
                    var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                    var side = new Vector3(dir.Z, 0f, -dir.X) * 0.45f;
                    var top = new Vector3(0f, 7.2f, 0f);
                    // The tip ends 1.2 m out, the palm's half footprint, and 1.1 m below the
                    // crown. A leaf is a single sheet seen from above and below, so it needs both
                    // sides.
                    var tip = top + dir * 1.2f + new Vector3(0f, -1.1f, 0f);
                    k.Quad(top - side * 0.3f, top + dir * 0.6f + side + Vector3.UnitY * 0.2f, tip, top + dir * 0.6f - side + Vector3.UnitY * 0.2f, Color.FromHex("#5FA040"), twoSided: true);
                }
                break;
            case "cactus":
                var green = Color.FromHex("#6E8F3A");
                k.Prism(Vector3.Zero, 0.38f, 0.3f, 3.5f, 6, green);
                k.Prism(new Vector3(0.55f, 1.4f, 0f), 0.2f, 0.18f, 1.2f, 5, green);
                k.Prism(new Vector3(-0.5f, 1.8f, 0f), 0.2f, 0.18f, 1f, 5, green);
                break;
            case "bush":
                // The low centre sinks the ball's foot 0.3 m into the ground and puts its top at
                // 1.3 m.
                k.Blob(new Vector3(0f, 0.5f, 0f), new Vector3(1.1f, 0.8f, 1.1f), Color.FromHex("#58813A"), 5);
                break;
            // This guarded case has to stand before the plain boulder below, which serves the
            // other environments.
            case "boulder" when style.Environment == TrackEnvironment.DesertCanyon:
            {
                // A little butte of layered sandstone, flat faces in alternate bands.
                var red = Color.FromHex("#B5653A");
                var pale = Color.FromHex("#CF8A58");
                // Each layer starts at the height and radius where the one below ends (joints at
                // 1.8 and 3.1 m, top at 4.5 m); only the last is moved 0.3 m sideways, which
                // leaves a small step.
                k.Prism(Vector3.Zero, 4f, 3.4f, 1.8f, 7, red);
                k.Prism(new Vector3(0f, 1.8f, 0f), 3.4f, 2.7f, 1.3f, 7, pale);
                k.Prism(new Vector3(0.3f, 3.1f, 0f), 2.7f, 1.7f, 1.4f, 7, red);
                break;
            }
            case "rock":
            case "boulder":
            {
                var rock = style.Environment == TrackEnvironment.DesertCanyon ? Color.FromHex("#B5653A") : Color.FromHex("#8D8478");
                var size = SceneryCatalog.Get(kind);
                // A centre at 0.35 and a radius of 0.65 of the height put the top at the catalogue
                // height and the foot below ground, which helps hide gaps on a slope: a 1.8 m rock
                // spans -0.54 to 1.8 m. The name's length only serves to make a seed, 28 for a
                // rock and 49 for a boulder.
                k.Blob(new Vector3(0f, size.Height * 0.35f, 0f), new Vector3(size.HalfX, size.Height * 0.65f, size.HalfZ), rock, kind.Length * 7);
                break;
            }
            case "building":
            {
                // Pastel town houses: a painted block, windows on every side as flat panes, a
                // darker shop floor, a parapet in the trim colour and a box on the roof.
                Color[] walls = [Color.FromHex("#F2C4B3"), Color.FromHex("#BFD8E8"), Color.FromHex("#F4E3A1"), Color.FromHex("#E3C9E8")];
                Color[] trims = [Color.FromHex("#C8705A"), Color.FromHex("#4F7FA8"), Color.FromHex("#C99A3A"), Color.FromHex("#8E6FA8")];
                var wall = walls[variant % walls.Length];
                var trim = trims[variant % trims.Length];
                var glass = Color.FromHex("#4A6A85");
                // Variants 0 to 3 give 12, 15, 18 and 12 m, so the last differs from the first
                // only in its colours and the side its roof box is on.
                float height = 12f + 3f * (variant % 3);
                k.Box(new Vector3(-9f, 0f, -7f), new Vector3(9f, height, 7f), wall);
                k.Box(new Vector3(-9.3f, height, -7.3f), new Vector3(9.3f, height + 0.7f, 7.3f), trim);
                // Stands 5 cm out from the walls, so the shop floor covers the block instead of
                // flickering against it.
                k.Box(new Vector3(-9.05f, 0f, -7.05f), new Vector3(9.05f, 3f, 7.05f), Color.Lerp(wall, Color.FromHex("#5A5550"), 0.45f));
                // The cast rounds down, which keeps the top panes under the parapet: 12 m gives
                // 2.75, so 2 floors with panes up to 8.7 m, and 18 m gives 4 floors up to 15.1 m.
                int floors = (int)((height - 3.2f) / 3.2f);
                for (int floor = 0; floor < floors; floor++)
                {
                    float y0 = 4.3f + floor * 3.2f, y1 = y0 + 1.2f;
                    // Panes lie 2 cm outside the walls so they show in front of them. They are
                    // one-sided, so each side lists its corners clockwise as seen from outside;
                    // the other order would face into the house.
                    k.Quad(new Vector3(8f, y0, 7.02f), new Vector3(8f, y1, 7.02f), new Vector3(-8f, y1, 7.02f), new Vector3(-8f, y0, 7.02f), glass);
                    k.Quad(new Vector3(-8f, y0, -7.02f), new Vector3(-8f, y1, -7.02f), new Vector3(8f, y1, -7.02f), new Vector3(8f, y0, -7.02f), glass);
                    k.Quad(new Vector3(9.02f, y0, -6f), new Vector3(9.02f, y1, -6f), new Vector3(9.02f, y1, 6f), new Vector3(9.02f, y0, 6f), glass);
                    k.Quad(new Vector3(-9.02f, y0, 6f), new Vector3(-9.02f, y1, 6f), new Vector3(-9.02f, y1, -6f), new Vector3(-9.02f, y0, -6f), glass);
                }
                // Shop windows and an awning on the side that faces the road.
                k.Quad(new Vector3(7.5f, 0.6f, 7.08f), new Vector3(7.5f, 2.4f, 7.08f), new Vector3(-7.5f, 2.4f, 7.08f), new Vector3(-7.5f, 0.6f, 7.08f), Color.FromHex("#35506A"));
                k.Box(new Vector3(-8f, 2.6f, 7.05f), new Vector3(8f, 2.9f, 8.4f), trim);
                // Even variants have the roof box at x 2 to 6, odd ones at -6 to -2.
                float tx = variant % 2 == 0 ? 4f : -4f;
                k.Box(new Vector3(tx - 2f, height + 0.7f, -3f), new Vector3(tx + 2f, height + 2.4f, 1f), Color.FromHex("#A7A29A"));
                break;
            }
            case "warehouse":
                k.Box(new Vector3(-15f, 0f, -10f), new Vector3(15f, 7f, 10f), Color.FromHex("#A9B4BE"));
                // The eaves meet the wall tops at 7 m and the ridge reaches the catalogue's 9 m.
                k.Roof(new Vector3(-15f, 7f, -10f), new Vector3(15f, 9f, 10f), Color.FromHex("#7D8790"));
                k.Box(new Vector3(-4f, 0f, 10f), new Vector3(4f, 5f, 10.05f), Color.FromHex("#5B6670"));
                break;
            case "container":
            {
                Color[] paint = [Color.FromHex("#C8553D"), Color.FromHex("#2E6DA4"), Color.FromHex("#E0A030"), Color.FromHex("#3C8D5A")];
                k.Box(new Vector3(-1.22f, 0f, -3.05f), new Vector3(1.22f, 2.6f, 3.05f), paint[variant % paint.Length]);
                break;
            }
            case SceneryCatalog.Lamp:
                k.Prism(Vector3.Zero, 0.12f, 0.08f, 7f, 6, Color.FromHex("#5A5F66"));
                // Arm and lamp head reach 2 m out over +Z, past the 0.3 m half footprint, which
                // covers just the pole.
                k.Box(new Vector3(-0.06f, 6.8f, 0f), new Vector3(0.06f, 6.95f, 1.6f), Color.FromHex("#5A5F66"));
                k.Box(new Vector3(-0.25f, 6.6f, 1.3f), new Vector3(0.25f, 6.8f, 2f), Color.FromHex("#FFE08A"));
                break;
            case SceneryCatalog.Crane:
            {
                // A dock crane: four legs, a machine house, and the boom out over +Z (the water).
                var paint = Color.FromHex("#D9A23A");
                var house = Color.FromHex("#E8E4DA");
                for (int leg = 0; leg < 4; leg++)
                {
                    // The low bit picks the X side and the high bit the Z side: leg 1 stands at
                    // (4.5, -4.5), leg 2 at (-4.5, 4.5).
                    float lx = leg % 2 == 0 ? -4.5f : 4.5f, lz = leg < 2 ? -4.5f : 4.5f;
                    k.Box(new Vector3(lx - 0.45f, 0f, lz - 0.45f), new Vector3(lx + 0.45f, 16f, lz + 0.45f), paint);
                }
                k.Box(new Vector3(-5.2f, 14f, -5.2f), new Vector3(5.2f, 16.5f, 5.2f), paint);
                k.Box(new Vector3(-3f, 16.5f, -5f), new Vector3(3f, 21f, 1f), house);
                // The boom passes right through the machine house and runs to z 28, far beyond the
                // 6 m half footprint.
                k.Box(new Vector3(-1f, 19.5f, -9f), new Vector3(1f, 21f, 28f), paint);
                k.Box(new Vector3(-0.5f, 21f, -2f), new Vector3(0.5f, 30f, -1f), paint);
                break;
            }
            case SceneryCatalog.Stand:
            {
                var seat = Color.FromHex("#3C6FB6");
                var frame = Color.FromHex("#C9CCD1");
                // Rows rise away from the road; the stand faces +Z, towards the track.
                for (int row = 0; row < 5; row++)
                {
                    // Row 0 is the front, z 3 to 5 and 0.8 m high; row 4 takes z -5 to -3 and is
                    // 5.2 m high. Each box starts on the ground, so the space under the seats is
                    // closed.
                    float z0 = 5f - (row + 1) * 2f, y = 0.8f + row * 1.1f;
                    k.Box(new Vector3(-14f, 0f, z0), new Vector3(14f, y, z0 + 2f), row % 2 == 0 ? seat : Color.FromHex("#4C7FC6"));
                }
                k.Box(new Vector3(-14.2f, 0f, -5.2f), new Vector3(-13.8f, 8f, -4.8f), frame);
                k.Box(new Vector3(13.8f, 0f, -5.2f), new Vector3(14.2f, 8f, -4.8f), frame);
                k.Box(new Vector3(-14.5f, 8f, -5.5f), new Vector3(14.5f, 8.4f, 4f), frame);
                break;
            }
            // The gantry kind ends here too, as its model needs a span and comes from Gantry.
            default:
                throw new ArgumentException($"No model for scenery kind \"{kind}\".", nameof(kind));
        }
        return k.Mesh;
    }

    /// <summary>The start gantry: two pillars <paramref name="span"/> metres apart and a beam with the start lights.</summary>
    public static MeshData Gantry(float span, float clearHeight)
    {
        var k = new Kit(SceneryCatalog.Gantry);
        var steel = Color.FromHex("#E8E8E8");
        // The beam's underside is at clearHeight and the beam is 1.5 m deep. The span runs between
        // pillar centres, so the free gap is 1.2 m less.
        float half = span / 2f, top = clearHeight + 1.5f;
        k.Box(new Vector3(-half - 0.6f, 0f, -0.6f), new Vector3(-half + 0.6f, top, 0.6f), steel);
        k.Box(new Vector3(half - 0.6f, 0f, -0.6f), new Vector3(half + 0.6f, top, 0.6f), steel);
        k.Box(new Vector3(-half - 0.6f, clearHeight, -0.5f), new Vector3(half + 0.6f, top, 0.5f), Color.FromHex("#2B2B2B"));
        for (int i = 0; i < 5; i++)
        {
            // Centres the five lights on the beam at x -2.4, -1.2, 0, 1.2 and 2.4; each is 0.7 m
            // wide, which leaves gaps of 0.5 m.
            float x = (i - 2f) * 1.2f;
            k.Box(new Vector3(x - 0.35f, clearHeight + 0.4f, 0.5f), new Vector3(x + 0.35f, clearHeight + 1.1f, 0.6f), Color.FromHex("#D83A34"));
        }
        return k.Mesh;
    }

    /// <summary>Builds flat-shaded parts into one mesh: each face gets its own vertices and normal.</summary>
    internal sealed class Kit(string name)
    {
        readonly List<int> tris = new();

        public MeshData Mesh { get; } = CreateMesh(name);

        static MeshData CreateMesh(string name)
        {
            var m = new MeshData(name);
            // Face writes to submesh 0 without looking it up, so the slot has to exist before the
            // first shape is added.
            m.SubMesh("Scenery");
            return m;
        }

        /// <summary>
        /// Corners go clockwise as seen from the front, which makes this cross product point
        /// towards the viewer: with b - a along +Z and c - a along +X it gives +Y. Every vertex
        /// gets a colour, so the colour list stays as long as the vertex list, which
        /// MeshChunks.Split checks before it copies colours.
        /// </summary>
        void Face(Vector3 a, Vector3 b, Vector3 c, Color colour)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // The length is twice the triangle's area. Skipping triangles with next to none avoids
            // a division by zero and a broken normal.
            if (len < 1e-8f) return;
            n /= len;
            var t = Mesh.SubMeshes[0].Triangles;
            t.Add(Mesh.AddVertex(a, n, Vector2.Zero, colour));
            t.Add(Mesh.AddVertex(b, n, Vector2.Zero, colour));
            t.Add(Mesh.AddVertex(c, n, Vector2.Zero, colour));
        }

        /// <summary>A quad given clockwise as seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour, bool twoSided = false)
        {
            // Both halves share the edge from a to c and get their own normals, so a bent quad
            // shows a crease there.
            Face(a, b, c, colour);
            Face(a, c, d, colour);
            if (!twoSided) return;
            // The back has its corners in reverse and its own vertices, since its normals point
            // the other way.
            Face(a, c, b, colour);
            Face(a, d, c, colour);
        }

        /// <summary>
        /// Makes five faces and no underside. Min must be the lower corner on each axis: swapping
        /// the two on one axis turns the faces inward.
        /// </summary>
        public void Box(Vector3 min, Vector3 max, Color colour)
        {
            Vector3 P(float x, float y, float z) => new(x, y, z);
            float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
            Quad(P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0), colour); // top
            Quad(P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), P(x1, y0, z0), colour); // -z
            Quad(P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), P(x0, y0, z1), colour); // +z
            Quad(P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), P(x0, y0, z0), colour); // -x
            Quad(P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), P(x1, y0, z1), colour); // +x
        }

        /// <summary>A pitched roof along x over the box from min to max (min.y is the eaves).</summary>
        public void Roof(Vector3 min, Vector3 max, Color colour)
        {
            // The ridge runs halfway between the two eaves; the two Face calls below close the
            // gable ends.
            float zm = (min.Z + max.Z) / 2f;
            var a = new Vector3(min.X, min.Y, min.Z); var b = new Vector3(max.X, min.Y, min.Z);
            var c = new Vector3(max.X, min.Y, max.Z); var d = new Vector3(min.X, min.Y, max.Z);
            var r0 = new Vector3(min.X, max.Y, zm); var r1 = new Vector3(max.X, max.Y, zm);
            Quad(a, r0, r1, b, colour);
            Quad(c, r1, r0, d, colour);
            Face(d, r0, a, colour);
            Face(b, r1, c, colour);
        }

        /// <summary>A frustum (or a cone when the top radius is 0) standing on <paramref name="base"/>.</summary>
        public void Prism(Vector3 @base, float bottomRadius, float topRadius, float height, int sides, Color colour)
        {
            var top = @base + Vector3.UnitY * height;
            for (int i = 0; i < sides; i++)
            {
                // Angle 0 looks along +Z and grows towards +X, so the first corner of a prism lies
                // on its +Z side.
                float a0 = i * MathF.PI * 2f / sides, a1 = (i + 1) * MathF.PI * 2f / sides;
                var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
                var b0 = @base + d0 * bottomRadius; var b1 = @base + d1 * bottomRadius;
                // Angles run clockwise seen from above, so b0, b1 and up go clockwise seen from outside.
                if (topRadius <= 0f) Face(b0, b1, top, colour);
                else Quad(b0, b1, top + d1 * topRadius, top + d0 * topRadius, colour);
                // One wedge of the lid per side; a cone ends in a point and has none. The bottom
                // stays open.
                if (topRadius > 0f) Face(top, top + d0 * topRadius, top + d1 * topRadius, colour);
            }
        }

        /// <summary>A rough low-poly ball, its points pushed in and out by a seed so no two kinds match.</summary>
        public void Blob(Vector3 centre, Vector3 radii, Color colour, int seed)
        {
            const int rings = 4, segments = 7;
            var p = new Vector3[rings + 1, segments];
            for (int r = 0; r <= rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    // Rings go from the bottom pole (r 0, -90 degrees) up in steps of 45 to the
                    // top pole. Each is turned 0.4 radians further than the last, so the corners
                    // don't line up in columns.
                    float lat = MathF.PI * r / rings - MathF.PI / 2f, lon = MathF.PI * 2f * s / segments + r * 0.4f;
                    // Scales a point's distance from the centre by 0.85 to 1.15, so the ball can
                    // stick out up to 15% past its radii.
                    float jitter = 0.85f + 0.3f * Hash(seed, r, s);
                    // The seven points of a pole are one and the same spot; moving each by its own
                    // amount would tear the tip open.
                    if (r == 0 || r == rings) jitter = 1f;
                    p[r, s] = centre + new Vector3(MathF.Cos(lat) * MathF.Sin(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(lon) * radii.Z) * jitter;
                }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    // Wraps the last segment back to the first, which closes the ball.
                    int s1 = (s + 1) % segments;
                    // At a pole a quad would have two corners on one spot, so both end rings use
                    // single triangles.
                    if (r == 0) Face(p[0, s], p[1, s1], p[1, s], colour);
                    else if (r == rings - 1) Face(p[r, s], p[r, s1], p[r + 1, s], colour);
                    else Quad(p[r, s], p[r, s1], p[r + 1, s1], p[r + 1, s], colour);
                }
        }

        /// <summary>
        /// Gives a fixed value from 0 to 1 for the same three numbers, so a kind has the same shape
        /// on each build. The products rely on integer overflow wrapping round and would throw in a
        /// checked context.
        /// </summary>
        static float Hash(int seed, int a, int b)
        {
            uint h = (uint)(seed * 73856093) ^ (uint)(a * 19349663) ^ (uint)(b * 83492791);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
