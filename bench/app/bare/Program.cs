using Keepsake.Bench.App.Bare;
using Keepsake.Bench.App.Shared;

// The baselines of the app benchmark: Raylib with nothing around it, started as a fresh process.
//   first-frame WIDTH HEIGHT                  open a window, draw one frame, report when it was shown
//   loop DRAWLIST FONT FRAMES WARMUP          draw the app frame's draw calls every frame, no frame-rate cap
if (args.Length == 3 && args[0] == "first-frame")
{
    return BareFirstFrame.Run(int.Parse(args[1]), int.Parse(args[2]));
}

if (args.Length == 5 && args[0] == "loop")
{
    return BareLoop.Run(DrawList.Load(args[1]), args[2], int.Parse(args[3]), int.Parse(args[4]));
}

Console.Error.WriteLine("usage: first-frame WIDTH HEIGHT | loop DRAWLIST FONT FRAMES WARMUP");
return 2;
