using System.Diagnostics;
using Quarnis.Content.Vehicles;

namespace Quarnis.Bench;

/// <summary>
/// `ik [frames]`: eight riders on kinematic bikes with their bars turning; times the animators'
/// IK pass (goals, reach and look-at) per frame for all eight, and a whole frame with and without
/// it, and counts the bytes either allocates (the stopwatch itself is 40 B).
/// </summary>
internal static class RiderIKBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000;
        using var runtime = new GameRuntime(new RuntimeOptions());
        var templates = BikeTemplates.Opponents();
        templates.Insert(0, BikeTemplates.Player());
        var animators = new List<Animator>();
        var bikes = new List<Motorbike_Controller>();
        for (int i = 0; i < 8; i++)
        {
            var go = Object.Instantiate(templates[i % templates.Count], new Vector3(i * 4f, 0.5f, 0f), Quaternion.Identity);
            go.GetComponent<Rigidbody>()!.isKinematic = true;
            if (go.GetComponent<PlayerControl>() is { } p) p.enabled = false;
            if (go.GetComponent<OpponentControl>() is { } o) o.enabled = false;
            bikes.Add(go.GetComponent<Motorbike_Controller>()!);
            var ik = go.GetComponentInChildren<IKRacer>()!;
            animators.Add(ik.animator!);
        }
        runtime.RunFrames(60);
        var bars = bikes.Select(b => b.handlebars!.transform).ToArray();

        double TimeIK(int n, out long bytes)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < n; f++)
            {
                // Turn the bars each frame so the goals move.
                for (int i = 0; i < bars.Length; i++) bars[i].localRotation = Quaternion.AngleAxis(25f * MathF.Sin(f * 0.05f + i), Vector3.UnitY);
                for (int i = 0; i < animators.Count; i++) animators[i].RunIKPass();
            }
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return sw.Elapsed.TotalMilliseconds / n;
        }

        double TimeFrames(bool ik, int n, out long bytes)
        {
            foreach (var a in animators) a.solveIKHeadless = ik;
            runtime.RunFrames(120);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < n; f++)
            {
                for (int i = 0; i < bikes.Count; i++) bikes[i].steerInput = MathF.Sin(f * 0.05f + i);
                runtime.Tick(1f / 60f);
            }
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return sw.Elapsed.TotalMilliseconds / n;
        }

        TimeIK(frames / 4, out _);
        double pass = TimeIK(frames, out long passBytes);
        Console.WriteLine($"IK pass, 8 riders: {pass * 1000.0:F1} µs a frame, {passBytes} B allocated over {frames} frames");
        TimeFrames(true, frames / 10, out _);
        // Alternating runs, the best of each: a whole frame is noisier than the pass alone.
        double without = double.MaxValue, with = double.MaxValue;
        long withoutBytes = 0, withBytes = 0;
        for (int r = 0; r < 4; r++)
        {
            without = Math.Min(without, TimeFrames(false, frames / 4, out withoutBytes));
            with = Math.Min(with, TimeFrames(true, frames / 4, out withBytes));
        }
        Console.WriteLine($"whole frame, 8 bikes: {without * 1000.0:F1} µs without IK ({withoutBytes} B), {with * 1000.0:F1} µs with ({withBytes} B); IK adds {(with - without) * 1000.0:F1} µs");
    }
}
