using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*'      (BenchmarkDotNet suites)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
