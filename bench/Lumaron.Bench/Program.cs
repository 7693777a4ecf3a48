/*
 * Runs the benchmarks named on the command line, in the order given, or the whole table without
 * the two left out of the default selection. Each name maps to a static method that prints its own
 * results, and they run one after another in this process.
 */
using Lumaron.Bench;

// Benchmarks run on demand, never as tests: `dotnet run -c Release --project bench/Lumaron.Bench -- [name]`.
var all = new Dictionary<string, Action>
{
    ["frame-loop"] = FrameLoopBench.Run,
    ["scene-switch"] = SceneSwitchBench.Run,
    ["media"] = MediaBench.Run,
    ["encoder"] = MediaBench.RunEncoder,
    ["bundle"] = BundleBench.Run,
    ["render"] = RenderBench.Run,
    ["feed"] = FeedBench.Run,
    ["floor-content"] = FloorContentBench.Run,
    ["recording"] = RecordingBench.Run,
    ["circle-packer"] = CirclePackerBench.Run,
    ["sprout"] = SproutBench.Run,
    ["image-tracking"] = ImageTrackingBench.Run,
    ["camera-image"] = CameraImageBench.Run,
    ["scenes"] = ScenesBench.Run,
    ["mural"] = MuralBench.Run,
    ["vivix"] = VivixBench.Run,
    ["switch-soak"] = SwitchSoakBench.Run,
    ["two-apps"] = TwoAppsBench.Run,
    ["forehead"] = ForeheadBench.Run,
    ["kite"] = KiteBench.Run,
    ["vivix-face"] = VivixFaceBench.RunAndroid,
    ["vivix-face-ios"] = VivixFaceBench.RunIos,
};
// The soak runs minutes: only when named.
var selected = args.Length == 0 ? all.Keys.Where(k => k != "switch-soak" && k != "two-apps").ToArray() : args;
foreach (var name in selected)
{
    // Names are checked as they come up and match by exact case, so benchmarks before an unknown
    // name have already run when the program ends with code 2.
    if (!all.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys)}"); return 2; }
    Console.WriteLine($"== {name}");
    run();
}
return 0;
