// floor: the least a program on the game's window and sound stack costs, to measure the game against
// (bench/table.py runs both side by side). One 720x1560 texture scaled to the window, one line of text
// in one font, one looping music stream, 60 frames a second, drawn whole every frame.
//
//     floor [--seconds T] [--size WxH] [--font FILE]
//
// At the end it prints its frame count, its worst frame and its processor time per second of real time.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

double seconds = 60;
int width = 540, height = 1170;
var font = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "fonts", "DejaVuSans.ttf");
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--size":
            var wh = args[i + 1].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        case "--font": font = args[i + 1]; break;
        default: Console.Error.WriteLine($"floor: unknown option {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(width, height, "floor");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("floor: no window"); return 1; }
Raylib.SetTargetFPS(60);

var image = Raylib.GenImageGradientLinear(720, 1560, 0, new Color(90, 170, 230, 255), new Color(40, 110, 60, 255));
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
var face = File.Exists(font) ? Raylib.LoadFontEx(font, 32, null, 0) : Raylib.GetFontDefault();

// Two seconds of a chord as a WAV file: the stream decodes and loops it as music does.
Raylib.InitAudioDevice();
var wav = Path.Combine(Path.GetTempPath(), $"floor-{Environment.ProcessId}.wav");
WriteChord(wav, 2.0);
var music = Raylib.LoadMusicStream(wav);
music.Looping = true;
Raylib.PlayMusicStream(music);

var clock = Stopwatch.StartNew();
long last = 0;
double worst = 0;
var frames = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    Raylib.UpdateMusicStream(music);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 720, 1560), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.DrawTextEx(face, $"floor {frames}", new System.Numerics.Vector2(24, 24), 32, 0, Color.White);
    Raylib.EndDrawing();
    var now = clock.ElapsedTicks;
    if (frames > 0) worst = Math.Max(worst, (now - last) * 1000.0 / Stopwatch.Frequency);
    last = now;
    frames++;
}

Raylib.UnloadMusicStream(music);
Raylib.CloseAudioDevice();
File.Delete(wav);
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
using var self = Process.GetCurrentProcess();
var real = (DateTime.Now - self.StartTime).TotalSeconds;
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"floor: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s, worst {worst:0.00} ms; processor time per second of real time: user {self.UserProcessorTime.TotalSeconds / real:0.000} s, system {self.PrivilegedProcessorTime.TotalSeconds / real:0.000} s (over {real:0.0} s)"));
return 0;

static void WriteChord(string path, double seconds)
{
    const int rate = 48000;
    var n = (int)(rate * seconds);
    using var w = new BinaryWriter(File.Create(path));
    w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
    w.Write("data"u8); w.Write(n * 4);
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        var s = (short)(6000 * (Math.Sin(2 * Math.PI * 261.63 * t) + Math.Sin(2 * Math.PI * 329.63 * t) + Math.Sin(2 * Math.PI * 392.0 * t)) / 3);
        w.Write(s); w.Write(s);
    }
}
