/*
 * Prints the handling tables for the lone argument "handling"; otherwise BenchmarkDotNet gets the
 * arguments.
 */
using BenchmarkDotNet.Running;
using CityCab.Bench;

if (args is ["handling"])
{
    HandlingTable.Print();
    StreetTable.Print();
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
