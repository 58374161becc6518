using BenchmarkDotNet.Running;
using CityCab.Bench;

if (args is ["handling"]) HandlingTable.Print();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
