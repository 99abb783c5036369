using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rumbo.App.Tests.Support;

/// <summary>
/// Runs a window test's body in a process of its own, so no test process ever opens a window: the test
/// assembly starts itself as a program naming the test, and there the same method runs its body for real in
/// a fresh process with one window. A failure in the child fails the test with the child's own message.
/// </summary>
public static class WindowProcess
{
    public const string FLAG = "--window-test";

    private static readonly TimeSpan TIME_OUT = TimeSpan.FromMinutes(3);

    /// <summary>True in the child process, where the bodies run.</summary>
    internal static bool IsChild { get; set; }

    /// <summary>Runs the body in a child process of its own (or here, when this is that child).</summary>
    public static void Run(object test, Action body, [CallerMemberName] string method = "")
    {
        if (IsChild)
        {
            body();
            return;
        }

        var assembly = typeof(WindowProcess).Assembly.Location;
        var start = new ProcessStartInfo(AppProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(FLAG);
        start.ArgumentList.Add(test.GetType().FullName!);
        start.ArgumentList.Add(method);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TIME_OUT))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail($"{method} did not end within {TIME_OUT.TotalMinutes:N0} minutes in its window process.\n{output.Result}\n{errors.Result}");
        }

        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"{method} failed in its window process (exit {child.ExitCode}):\n{errors.Result}\n{output.Result}");
    }

    /// <summary>The child's side: builds the test class (with its class fixtures) and runs the one method.</summary>
    internal static int RunChild(string typeName, string methodName)
    {
        IsChild = true;
        var type = typeof(WindowProcess).Assembly.GetType(typeName);
        var method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance);
        if (type == null || method == null)
        {
            Console.Error.WriteLine($"No test {typeName}.{methodName} in this assembly.");
            return 2;
        }

        var constructor = type.GetConstructors().Single();
        var fixtures = constructor.GetParameters().Select(p => Activator.CreateInstance(p.ParameterType)!).ToArray();
        object? instance = null;
        try
        {
            instance = constructor.Invoke(fixtures);
            method.Invoke(instance, null);
            return 0;
        }
        catch (TargetInvocationException e)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        finally
        {
            (instance as IDisposable)?.Dispose();
            foreach (var fixture in fixtures)
            {
                (fixture as IDisposable)?.Dispose();
            }
        }
    }
}
