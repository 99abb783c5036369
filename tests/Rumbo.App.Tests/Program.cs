using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

/// <summary>The test assembly as a program: it runs one window test in a process of its own (see <see cref="WindowProcess"/>).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == WindowProcess.FLAG)
        {
            return WindowProcess.RunChild(args[1], args[2]);
        }

        Console.Error.WriteLine($"Run the tests with dotnet test; this program only runs one window test: {WindowProcess.FLAG} TYPE METHOD.");
        return 2;
    }
}
