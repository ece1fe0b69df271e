using System.Diagnostics;
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Text;

// Renders the real board screen mid-match (16 pawns, four seat displays, bots rolling and walking, a timer ring
// draining) offscreen with the window's renderer and prints frame-time figures.
// Usage: dotnet run -c Release --project bench/Kavelo.Bench.Frames [frames] [width] [height] [png path]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
int width = args.Length > 1 ? int.Parse(args[1]) : 1280;
int height = args.Length > 2 ? int.Parse(args[2]) : 720;
string? pngPath = args.Length > 3 ? args[3] : null;

var startup = Stopwatch.StartNew();
using var fonts = FontSet.Load();
using var shaper = new TextShaper(fonts);
using var sprites = new SpriteLibrary();
using var renderer = new SceneRenderer(shaper, sprites);
using var offscreen = new OffscreenRenderer(renderer, width, height);
var host = new HeadlessHost("bench");
AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
host.Run(() =>
{
    host.Device.Set(new Random(5));
    GameManager.Instance.MyPlayFabId = "p1";
    GameScenes.Register(host.Device);
    var setup = TempGameManager.instance;
    setup.selectedGameMode = SelectedGameMode.Offline;
    setup.numberOfPlayers = 4;
    setup.numberOfPlayersEnum = NumberOfPlayers.FourPlayers;
    // Four bots play on their own, so every measured frame has a roll, a walk or a draining ring under way.
    setup.playersInfo = [.. Enumerable.Range(0, 4).Select(i => new NumberOfPlayersAndIsBot(i, true, "_Bot" + (i + 1), "_Bot" + i) { profilePicIndex = i })];
    host.Device.Scenes.LoadSceneNow(MatchScene.OfflinePlay);
});
host.Frame();
offscreen.Render(host.Device);
Console.WriteLine($"first frame rendered {startup.Elapsed.TotalMilliseconds:F0} ms after the renderer was created");
// Mid-match: a minute of play, pawns spread over the board.
host.RunFor(70, 0.25);

// Warm-up: the JIT and the sprite cache, as the first second of a real match would.
for (int i = 0; i < 60; i++)
{
    host.Frame();
    offscreen.Render(host.Device);
}

var times = new double[frames];
var step = new double[frames];
var watch = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    watch.Restart();
    host.Frame();
    double stepped = watch.Elapsed.TotalMilliseconds;
    offscreen.Render(host.Device);
    times[i] = watch.Elapsed.TotalMilliseconds;
    step[i] = stepped;
}
if (pngPath is not null)
    offscreen.SavePng(host.Device, pngPath);

double Percentile(double[] values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

using var process = Process.GetCurrentProcess();
Console.WriteLine($"{frames} frames at {width}x{height}, after 60 warm-up frames");
Console.WriteLine($"frame time (update + draw): median {Percentile(times, 0.5):F2} ms, p99 {Percentile(times, 0.99):F2} ms, max {times.Max():F2} ms");
Console.WriteLine($"of which update: median {Percentile(step, 0.5):F3} ms");
Console.WriteLine($"resident memory {process.WorkingSet64 / (1024 * 1024)} MB (peak {process.PeakWorkingSet64 / (1024 * 1024)} MB)");
