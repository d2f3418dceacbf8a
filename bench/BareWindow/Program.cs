using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The practical limit the reader window is measured against: a bare Raylib-cs window of the
// same size and flags that loads the same font and picture and draws them, and nothing else.
//   BareWindow [--window WxH] [--fps N] [--mp3 FILE] [--screenshot FILE] [--picture PNG] [--font TTF]
// --fps N draws N frames a second (0: draws once, then only reads input), reading input and
// feeding the sound 60 times a second either way; --mp3 streams a file in a loop; --screenshot
// draws one frame, saves it and exits (the start-up reference). SIGTERM ends it cleanly, with
// the number of frames drawn on standard output.
var width = 540;
var height = 960;
var fps = 0.0;
string? mp3 = null, screenshot = null;
var picture = Path.Combine(RepositoryRoot(), "src", "Gamebook", "Content", "Images", "Backgrounds", "stars.png");
var font = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--window":
            var parts = args[i + 1].Split('x');
            (width, height) = (int.Parse(parts[0]), int.Parse(parts[1]));
            break;
        case "--fps": fps = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--mp3": mp3 = args[i + 1]; break;
        case "--screenshot": screenshot = args[i + 1]; break;
        case "--picture": picture = args[i + 1]; break;
        case "--font": font = args[i + 1]; break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}

var stop = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetTargetFPS(0);

// The same letters the reader loads, at a reading size.
int[] codepoints = [.. Enumerable.Range(32, 95), .. "àèéíïòóúüçÀÈÉÍÏÒÓÚÜÇ·ŀĿ«»’“”—…".Select(c => (int)c)];
var face = Raylib.LoadFontEx(font, 31, codepoints, codepoints.Length);
var texture = Raylib.LoadTexture(picture);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

Music music = default;
if (mp3 is not null)
{
    Raylib.InitAudioDevice();
    music = Raylib.LoadMusicStream(mp3);
    Raylib.PlayMusicStream(music);
}

void Draw()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(12, 12, 14, 255));
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
    for (var line = 0; line < 20; line++)
    {
        Raylib.DrawTextEx(face, "The dark street runs down to the river and you follow it", new System.Numerics.Vector2(30, 200 + (line * 30)), 31, 0, Color.RayWhite);
    }

    Raylib.EndDrawing();
}

if (screenshot is not null)
{
    // As the reader saves its first frame: read back what was drawn, written as a PNG.
    Draw();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, screenshot);
    Raylib.UnloadImage(image);
    Raylib.CloseWindow();
    return;
}

var period = Stopwatch.Frequency / 60;
var next = Stopwatch.GetTimestamp();
var nextDraw = Stopwatch.GetTimestamp();
var drawn = 0;
var clock = Stopwatch.StartNew();
Draw();
while (!stop && !Raylib.WindowShouldClose())
{
    if (mp3 is not null)
    {
        Raylib.UpdateMusicStream(music);
    }

    if (fps > 0 && Stopwatch.GetTimestamp() >= nextDraw)
    {
        Draw();
        drawn++;
        nextDraw += (long)(Stopwatch.Frequency / fps);
    }
    else
    {
        Raylib.PollInputEvents();
    }

    next += period;
    var wait = next - Stopwatch.GetTimestamp();
    if (wait > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
    }
    else
    {
        next = Stopwatch.GetTimestamp();
    }
}

Console.WriteLine($"drew {drawn} frames in {clock.Elapsed.TotalSeconds:0.0} s");
Raylib.CloseWindow();

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run the bare window from inside the repository.");
}
