using BenchmarkDotNet.Running;
using ThrottleTown.Bench.RideFeel;

// dotnet run -c Release --project bench/Bench -- --filter '*'      (BenchmarkDotNet suites)
// dotnet run -c Release --project bench/Bench -- --physics-rig     (ride-feel and physics cost figures)
// dotnet run -c Release --project bench/Bench -- --ride-feel       (how the player bikes ride, headless)
// dotnet run -c Release --project bench/Bench -- --soak [h] [min]  (a long ride restarted every few minutes: memory)
// dotnet run -c Release --project bench/Bench -- --traffic-ride --map 0 --seed 4 --out ride.input   (a long ride among the traffic)
if (args.Contains("--physics-rig")) ThrottleTown.Bench.Physics.RideFeelRig.Print(Console.Out);
else if (args.Contains("--ride-feel")) RideFeelReport.Run(Console.Out);
else if (args.Contains("--soak")) ThrottleTown.Bench.Soak.ReloadSoak.Run(args, Console.Out);
else if (args.Contains("--traffic-ride")) ThrottleTown.Bench.Traffic.TrafficRide.FromCommandLine(Console.Out, args);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
