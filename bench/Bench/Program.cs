using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*'      (BenchmarkDotNet suites)
// dotnet run -c Release --project bench/Bench -- --physics-rig     (ride-feel and physics cost figures)
if (args.Contains("--physics-rig")) ThrottleTown.Bench.Physics.RideFeelRig.Print(Console.Out);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
