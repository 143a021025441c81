// Measures the authored ground's digging, saving and physics costs on this machine.
// Run by hand: dotnet run -c Release --project bench/GroundBench [-- --quick]
// Each section says what it times; cold figures (the first calls in the process) are reported apart from warmed ones.
using System.Globalization;
using GroundBench;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
var warmSeconds = quick ? 0.3 : 2.0;

Report.Line("Ground bench ({0} cores, {1}, tiered compilation {2})", Environment.ProcessorCount,
    System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var tiered) ? tiered.ToString() : "default");

// `--only NAME` runs one section (pixel, stamp, grids, snapshot, physics, frames).
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
bool Runs(string name) => only == null || only == name;

// `--start-warmup`: first run the code warm-up the game's start runs on worker threads while the logo plays (the
// digging and saving code once, and every method of our assemblies and the physics library compiled ahead), so the
// cold figures are those of a game's first bites and first save rather than of a bare process.
if (args.Contains("--start-warmup"))
{
    Task.WaitAll(Task.Run(Game.Content.ContentWarmup.WarmCode), Task.Run(Game.Content.ContentWarmup.CompileAhead));
    Report.Line("(after the start's code warm-up)");
}

// The snapshot's cold round in a fresh process of this bench (GroundSnapshot starts it three times bare and three times warmed up).
if (args.Contains(GroundSnapshot.ColdChildFlag))
{
    GroundSnapshot.ColdRoundInThisProcess();
    return;
}

// The very first stamps of the process come first, so they are truly cold.
if (Runs("stamp")) GroundStamps.Cold();
if (Runs("pixel")) PixelStamp.Run(warmSeconds, quick ? 2000 : 20000);
if (Runs("stamp")) GroundStamps.Warm(warmSeconds);
if (Runs("grids")) GroundStamps.GridSizes(quick ? 2 : 4);
if (Runs("snapshot")) GroundSnapshot.Run(quick ? 5 : 20);
if (Runs("physics")) GroundPhysics.Run();
if (Runs("frames")) FrameAllocations.Run(quick ? 60 : 300);
