#:project ../../src/Clash.Engine/Clash.Engine.csproj
// Writes the game's synthesized sound clips into content/audio (mono, 22050 Hz, 16-bit).
// Run from the repo root: dotnet run --file scripts/gen-audio/GenAudio.cs
// Every clip comes from a fixed seed, so running it again gives the same bytes.
using Clash.Engine.Audio;

const int Rate = 22050;
var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("content", "audio"));
Directory.CreateDirectory(outDir);

Write("sword_swing", Swing(0.34, 95, 1.0, 11));
Write("sword_swing_2", Swing(0.30, 110, 1.25, 12));
Write("sword_swing_3", Swing(0.38, 82, 0.85, 13));
Write("laser_hit", LaserHit());
Write("explosion", Explosion());
Write("pickup", Pickup());
Write("jump", Jump());
Write("footstep", Footstep());
Write("ui_click", Click());
Write("music_loop", MusicLoop());
Write("music_home", Music(0.6, new[] { 65.41, 65.41, 87.31, 87.31, 98.0, 98.0, 87.31, 87.31 },
    new[] { new[] { 261.63, 329.63, 392.0 }, new[] { 349.23, 440.0, 523.25 }, new[] { 392.0, 493.88, 587.33 }, new[] { 349.23, 440.0, 523.25 } },
    61, kick: false, hat: 0.06));
Write("music_tension", Music(0.42, new[] { 55.0, 55.0, 58.27, 58.27, 55.0, 55.0, 51.91, 51.91 },
    new[] { new[] { 220.0, 261.63, 311.13 }, new[] { 233.08, 277.18, 329.63 }, new[] { 220.0, 261.63, 311.13 }, new[] { 207.65, 246.94, 293.66 } },
    71, kick: true, hat: 0.22));
Write("music_battle", Music(0.3, new[] { 73.42, 73.42, 73.42, 87.31, 65.41, 65.41, 77.78, 82.41 },
    new[] { new[] { 293.66, 349.23, 440.0 }, new[] { 261.63, 329.63, 392.0 }, new[] { 311.13, 392.0, 466.16 }, new[] { 329.63, 415.3, 493.88 } },
    81, kick: true, hat: 0.3));
return 0;

void Write(string name, float[] signal)
{
    Normalise(signal, 0.8f);
    var pcm = new short[signal.Length];
    for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(signal[i], -1f, 1f) * 32767f);
    var file = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(file, WavReader.Write16(pcm, 1, Rate));
    Console.WriteLine($"{file}: {signal.Length / (double)Rate:0.000} s");
}

static void Normalise(float[] s, float peak)
{
    float max = 0;
    foreach (var v in s) max = Math.Max(max, Math.Abs(v));
    if (max <= 0) return;
    for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
}

static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

// Smooth rise and fall over the whole clip, peaking at `at` (0..1).
static double Bell(double x, double at) => x < at ? Math.Sin(x / at * Math.PI / 2) : Math.Cos((x - at) / (1 - at) * Math.PI / 2);

// A humming blade moving past: a buzzy tone whose pitch bends up and back (the swing passing by),
// with a breath of filtered noise for the air it cuts.
static float[] Swing(double seconds, double baseHz, double bend, int seed)
{
    var s = Buffer(seconds);
    var rng = new Random(seed);
    double phase = 0, lp = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double x = (double)i / s.Length;
        double hz = baseHz * (1 + bend * Math.Sin(x * Math.PI) * 0.9);
        phase += hz / Rate;
        double p = phase - Math.Floor(phase);
        double saw = 2 * p - 1;
        double buzz = Math.Sin(2 * Math.PI * phase * 2.01) * 0.5 + saw * 0.35 + Math.Sin(2 * Math.PI * phase * 3.02) * 0.2;
        lp += (rng.NextDouble() * 2 - 1 - lp) * (0.08 + 0.25 * Math.Sin(x * Math.PI));
        s[i] = (float)((buzz * 0.75 + lp * 0.6) * Bell(x, 0.45));
    }
    return s;
}

static float[] LaserHit()
{
    var s = Buffer(0.26);
    var rng = new Random(21);
    double phase = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double hz = 200 + 1400 * Math.Exp(-t * 18);
        phase += hz / Rate;
        double zap = Math.Sign(Math.Sin(2 * Math.PI * phase)) * 0.5 + Math.Sin(2 * Math.PI * phase) * 0.5;
        double crack = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 60);
        double attack = Math.Min(1, t * 2000);
        s[i] = (float)((zap * Math.Exp(-t * 11) + crack) * attack);
    }
    return s;
}

static float[] Explosion()
{
    var s = Buffer(1.1);
    var rng = new Random(31);
    double lp = 0, lp2 = 0, phase = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double cutoff = 0.02 + 0.5 * Math.Exp(-t * 6);
        lp += (rng.NextDouble() * 2 - 1 - lp) * cutoff;
        lp2 += (lp - lp2) * cutoff;
        phase += (30 + 45 * Math.Exp(-t * 8)) / Rate;
        double thump = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 5);
        double attack = Math.Min(1, t * 500);
        s[i] = (float)((lp2 * 3.0 * Math.Exp(-t * 3.2) + thump * 0.9) * attack);
    }
    return s;
}

static float[] Pickup()
{
    var s = Buffer(0.33);
    double[] notes = { 1046.5, 1318.5, 1568.0, 2093.0 };
    int step = s.Length / notes.Length;
    for (int i = 0; i < s.Length; i++)
    {
        int n = Math.Min(i / step, notes.Length - 1);
        double local = (double)(i - n * step) / Rate;
        double t = (double)i / Rate;
        double tone = Math.Sin(2 * Math.PI * notes[n] * t) * 0.7 + Math.Sin(4 * Math.PI * notes[n] * t) * 0.2;
        double env = Math.Min(1, local * 800) * Math.Exp(-local * 14);
        double tail = 1 - Math.Pow((double)i / s.Length, 4);
        s[i] = (float)(tone * env * tail);
    }
    return s;
}

static float[] Jump()
{
    var s = Buffer(0.2);
    double phase = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double x = (double)i / s.Length;
        phase += (240 + 520 * x * x) / Rate;
        double tone = Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(4 * Math.PI * phase);
        s[i] = (float)(tone * Math.Min(1, x * 40) * (1 - x) * (1 - x));
    }
    return s;
}

static float[] Footstep()
{
    var s = Buffer(0.09);
    var rng = new Random(41);
    double lp = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        lp += (rng.NextDouble() * 2 - 1 - lp) * 0.15;
        double thump = Math.Sin(2 * Math.PI * (90 - 300 * t) * t);
        double env = Math.Min(1, t * 3000) * Math.Exp(-t * 55);
        s[i] = (float)((lp * 1.6 + thump * 0.7) * env);
    }
    return s;
}

static float[] Click()
{
    var s = Buffer(0.035);
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double tone = Math.Sin(2 * Math.PI * 1900 * t) * 0.7 + Math.Sin(2 * Math.PI * 3100 * t) * 0.3;
        s[i] = (float)(tone * Math.Min(1, t * 4000) * Math.Exp(-t * 160));
    }
    return s;
}

// Two bars at 120 beats a minute: bass, a plucked arpeggio, kick and hat. Every note dies out before
// the loop point, so the clip repeats without a click.
static float[] MusicLoop() => Music(0.5, new[] { 55.0, 55.0, 65.41, 65.41, 49.0, 49.0, 58.27, 58.27 }, // A1 A1 C2 C2 G1 G1 A#1 A#1
    new[]
    {
        new[] { 220.0, 261.63, 329.63 }, new[] { 261.63, 329.63, 392.0 },
        new[] { 196.0, 246.94, 293.66 }, new[] { 233.08, 293.66, 349.23 },
    }, 51, kick: true, hat: 0.18);

// Eight beats, a bass note on each, an eighth-note arpeggio through four chords (one every two beats), an
// optional kick on every other beat and a hat on the off-beats, as loud as `hat` says.
static float[] Music(double beat, double[] bass, double[][] chords, int seed, bool kick, double hat)
{
    var s = Buffer(8 * beat);
    var rng = new Random(seed);
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        int b = (int)(t / beat);
        double inBeat = t - b * beat;
        double v = 0;

        // Bass: a soft square on every beat.
        double bp = bass[b] * inBeat;
        double sq = (bp - Math.Floor(bp)) < 0.5 ? 1 : -1;
        v += (sq * 0.25 + Math.Sin(2 * Math.PI * bp) * 0.5) * Math.Exp(-inBeat * 3) * Math.Min(1, inBeat * 200) * 0.7;

        // Arpeggio: eighth notes through the bar's chord.
        double eighth = beat / 2;
        int e = (int)(t / eighth);
        double inEighth = t - e * eighth;
        var chord = chords[(e / 4) % chords.Length];
        double hz = chord[e % 3] * 2;
        v += Math.Sin(2 * Math.PI * hz * inEighth) * Math.Exp(-inEighth * 12) * Math.Min(1, inEighth * 400) * 0.35;

        // Kick on beats 1 and 3 of each bar, hat on the off-beats.
        if (kick && b % 2 == 0) v += Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-inBeat * 30)) * inBeat) * Math.Exp(-inBeat * 14) * 0.8;
        if (e % 2 == 1) v += (rng.NextDouble() * 2 - 1) * Math.Exp(-inEighth * 70) * hat;

        // Fade the last few milliseconds of each beat so no note rings over the loop point.
        double edge = Math.Min(1, (beat - inBeat) * 200);
        s[i] = (float)(v * edge);
    }
    return s;
}
