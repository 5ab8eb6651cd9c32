/*
 * Turns the JSON text of one track into a TrackLayout. Parse makes a JsonDocument from the text,
 * Read walks it through JsonFieldReader into plain values and lists, and TrackLayoutValidator then
 * judges the finished layout as a shape on the ground. That order matters, because the geometric
 * checks need the whole node list and values already held within their ranges. A problem in the
 * file surfaces as a TrackDataException, which TryParse turns into false and a message. The only
 * state held here is the fixed parser options, so one call does not affect the next.
 */
using System.Text.Json;

namespace Quarnis.Content.Tracks;

/// <summary>
/// Reads a layout file and checks it whole before anyone builds from it: every field's type and
/// range, then the geometry (corners the road fits in, a route that keeps clear of itself,
/// markers on the route). A damaged file gives one clear error naming the file and the field,
/// and no layout.
/// </summary>
public static class TrackLayoutLoader
{
    /// <summary>
    /// System.Text.Json refuses comments and trailing commas by default; these options let a
    /// hand-edited file keep them. The deepest nesting Read asks for is four levels (root, scenery,
    /// the stands list, one stand), so a depth of 16 leaves plenty of room, and deeper text fails
    /// as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Parses and validates; <paramref name="fileName"/> names the file in errors ("harbour-loop.json").</summary>
    /// <exception cref="TrackDataException">The file is not a usable layout.</exception>
    public static TrackLayout Parse(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (string.IsNullOrWhiteSpace(json)) throw new TrackDataException($"{fileName}: is empty");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new TrackDataException($"{fileName}: is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {FirstSentence(e.Message)})", e);
        }
        using (document)
        {
            // The elements under RootElement can be read only until the document is disposed, so
            // Read has to copy what it needs into the layout inside this block. The returned
            // layout holds no JsonElement and outlives the document.
            var layout = Read(fileName, document.RootElement);
            TrackLayoutValidator.Validate(fileName, layout);
            return layout;
        }
    }

    /// <summary>
    /// Only TrackDataException becomes a false result. A null file name still throws
    /// ArgumentNullException, whereas null or blank JSON comes back as the "is empty" error.
    /// Exactly one of layout and error is non-null on return.
    /// </summary>
    public static bool TryParse(string fileName, string json, out TrackLayout? layout, out string? error)
    {
        try
        {
            layout = Parse(fileName, json);
            error = null;
            return true;
        }
        catch (TrackDataException e)
        {
            layout = null;
            error = e.Message;
            return false;
        }
    }

    static string FirstSentence(string message)
    {
        // The parser appends its own location to the message, as in "... start of a value.
        // LineNumber: 0 | BytePositionInLine: 1." Parse already states the place counted from one,
        // so the text is cut there and loses its final full stop. With neither marker present the
        // whole message is kept.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Later steps depend on earlier ones here: the finish line needs the node count. Values are
    /// gathered in locals first, so a bad field throws before any TrackLayout exists.
    /// </summary>
    static TrackLayout Read(string file, JsonElement root)
    {
        var r = JsonFieldReader.Root(file, root);
        string name = r.Text("name");
        var environment = r.Choice<TrackEnvironment>("environment");
        float routeLength = r.Number("routeLength", 500f, 12000f);
        float runoff = r.Number("runoff", 2f, 12f);
        var barrier = r.Choice<BarrierKind>("barrier");

        var nodes = new List<RouteNode>();
        foreach (var n in r.Objects("nodes", 4, 500))
        {
            nodes.Add(new RouteNode(
                n.Number("x", -5000f, 5000f),
                n.Number("z", -5000f, 5000f),
                n.Number("elevation", -100f, 500f, 0f),
                n.Number("width", 6f, 30f),
                n.Number("banking", -15f, 15f, 0f),
                n.Choice("surface", RoadSurface.Asphalt)));
            n.EndObject("a node");
        }

        // The nodes must be read by now, because the last index is the upper limit: 12 nodes allow
        // 0 to 11. The validator then accepts only the last of these.
        var f = r.Object("finish");
        var finish = new FinishLine(f.Integer("afterNode", 0, nodes.Count - 1), f.Number("fraction", 0f, 1f));
        f.EndObject("the finish line");

        var g = r.Object("grid");
        var grid = new GridLayout(
            g.Integer("slots", 1, 16),
            g.Integer("columns", 1, 3),
            g.Number("rowSpacing", 4f, 20f),
            g.Number("columnSpacing", 2f, 8f),
            g.Number("firstRow", 2f, 40f),
            g.Number("stagger", 0f, 10f, 0f));
        g.EndObject("the grid");

        // The limit of 12000 equals the longest routeLength accepted above, so it only bounds the
        // number. Whether a distance lies on this particular route, and in the right order, is
        // left to the validator, which knows the measured length.
        var checkpoints = new List<TimeCheckpoint>();
        foreach (var c in r.Objects("timeCheckpoints", 0, 60, optional: true))
        {
            checkpoints.Add(new TimeCheckpoint(c.Number("distance", 0f, 12000f), c.Number("timeToAdd", 1f, 120f)));
            c.EndObject("a time checkpoint");
        }

        var traps = new List<SpeedTrap>();
        foreach (var c in r.Objects("speedTraps", 0, 30, optional: true))
        {
            traps.Add(new SpeedTrap(c.Number("distance", 0f, 12000f)));
            c.EndObject("a speed trap");
        }

        var brakes = new List<BrakeZone>();
        foreach (var c in r.Objects("brakeZones", 0, 60, optional: true))
        {
            brakes.Add(new BrakeZone(c.Number("start", 0f, 12000f), c.Number("end", 0f, 12000f), c.Number("targetSpeed", 5f, 80f)));
            c.EndObject("a brake zone");
        }

        var nitros = new List<NitroTrigger>();
        foreach (var c in r.Objects("nitroTriggers", 0, 60, optional: true))
        {
            nitros.Add(new NitroTrigger(c.Number("distance", 0f, 12000f), c.Number("length", 2f, 40f, 12f)));
            c.EndObject("a nitro trigger");
        }

        var cameras = new List<TracksideCamera>();
        foreach (var c in r.Objects("cameras", 1, 60))
        {
            cameras.Add(new TracksideCamera(c.Number("distance", 0f, 12000f), c.Choice<TrackSide>("side"),
                c.Number("offset", 5f, 300f), c.Number("height", 1f, 80f)));
            c.EndObject("a camera point");
        }

        var s = r.Object("scenery");
        float density = s.Number("density", 0f, 40f);
        var kinds = s.Texts("kinds", 1, 16);
        // Checked one by one so that the error can carry the index of the wrong entry together
        // with the list of known kinds.
        for (int i = 0; i < kinds.Count; i++)
            if (!SceneryCatalog.IsListable(kinds[i]))
                throw s.Error($"kinds[{i}]", $"\"{kinds[i]}\" is not a scenery kind (known: {string.Join(", ", SceneryCatalog.ListableKinds)})");
        int seed = s.Integer("seed", int.MinValue, int.MaxValue);
        float band = s.Number("band", 20f, 600f, 150f);
        var stands = new List<GrandStand>();
        foreach (var c in s.Objects("stands", 0, 12, optional: true))
        {
            stands.Add(new GrandStand(c.Number("distance", 0f, 12000f), c.Choice<TrackSide>("side")));
            c.EndObject("a grandstand");
        }
        // Stays null when the file has no water, and both the validator and the geometry builder
        // skip their water steps on null.
        WaterBody? water = null;
        var w = s.OptionalObject("water");
        if (w is not null)
        {
            water = new WaterBody(w.Choice<WaterKind>("kind"), w.Number("x", -6000f, 6000f), w.Number("z", -6000f, 6000f),
                w.Number("radius", 10f, 1500f));
            w.EndObject("the water");
        }
        s.EndObject("the scenery");

        var m = r.Object("minimap");
        var minimap = new MinimapSettings(m.Integer("size", 50, 6000),
            new Vector3(m.Number("x", -6000f, 6000f), m.Number("y", 1f, 3000f), m.Number("z", -6000f, 6000f)));
        m.EndObject("the minimap");

        r.EndObject("a track layout");

        return new TrackLayout
        {
            Id = Path.GetFileNameWithoutExtension(file),
            Name = name,
            Environment = environment,
            RouteLength = routeLength,
            Runoff = runoff,
            Barrier = barrier,
            Nodes = nodes,
            Finish = finish,
            Grid = grid,
            TimeCheckpoints = checkpoints,
            SpeedTraps = traps,
            BrakeZones = brakes,
            NitroTriggers = nitros,
            Cameras = cameras,
            Scenery = new ScenerySettings(density, kinds, seed, band, stands, water),
            Minimap = minimap,
        };
    }
}
