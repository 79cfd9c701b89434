/*
 * Runs the bare window for the lone argument --bare-window, otherwise hands the arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Hwatu.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--bare-window"]) BareWindow.RunUntilKilled();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
