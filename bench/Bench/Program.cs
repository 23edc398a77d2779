using BenchmarkDotNet.Running;
using ThrottleTown.Bench.RideFeel;

// dotnet run -c Release --project bench/Bench -- --filter '*'      (BenchmarkDotNet suites)
// dotnet run -c Release --project bench/Bench -- --physics-rig     (ride-feel and physics cost figures)
// dotnet run -c Release --project bench/Bench -- --ride-feel       (how the player bikes ride, headless)
// dotnet run -c Release --project bench/Bench -- --fuzz [cases] [frames] [first seed]   (the long fuzz run)
// dotnet run -c Release --project bench/Bench -- --soak [min] [min per ride]  (the autopilot across both maps, 50 cars: exceptions, memory, leaks)
// dotnet run -c Release --project bench/Bench -- --traffic-ride --map 0 --seed 4 --out ride.input   (a long ride among the traffic)
if (args.Length > 0 && args[0] == "--fuzz") return ThrottleTown.Bench.Fuzz.FuzzRun.Run(Console.Out, args[1..]);
if (args.Contains("--physics-rig")) ThrottleTown.Bench.Physics.RideFeelRig.Print(Console.Out);
else if (args.Contains("--ride-feel")) RideFeelReport.Run(Console.Out);
else if (args.Contains("--soak")) ThrottleTown.Bench.Soak.ReloadSoak.Run(args, Console.Out);
else if (args.Contains("--traffic-ride")) ThrottleTown.Bench.Traffic.TrafficRide.FromCommandLine(Console.Out, args);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
