using System.Diagnostics;
using System.Globalization;
using Quarnis.Desktop;
using Quarnis.Platform;

// Plays a looping tone through the desktop audio backend for a while, then exits.
// Usage: Quarnis.SoundCheck <pitch> <seconds> [frequency]. Exit code 3: no audio device.
static float Arg(string[] a, int i, float fallback) =>
    a.Length > i && float.TryParse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

float pitch = Arg(args, 0, 1f);
float seconds = Arg(args, 1, 0.25f);
float hz = Arg(args, 2, 440f);

using var backend = new RaylibAudioBackend();
if (!backend.deviceReady)
{
    Console.Error.WriteLine("no audio device");
    return 3;
}
using var runtime = new GameRuntime(new RuntimeOptions { Audio = backend });

// One second of a whole number of cycles loops without a seam.
const int rate = 48000;
var samples = new float[rate];
for (int i = 0; i < rate; i++) samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * MathF.Round(hz) * i / rate);
var go = new GameObject("Tone");
var source = go.AddComponent<AudioSource>();
source.clip = new AudioClip("tone", samples, 1, rate);
source.loop = true;
source.pitch = pitch;
source.Play();

var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    runtime.Tick(1f / 60f);
    Thread.Sleep(2);
}
return 0;
