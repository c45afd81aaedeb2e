using System.Diagnostics;

namespace QuarterTime.Desktop.Tests;

/// <summary>Runs the built program as its own process and collects what it printed.</summary>
internal static class ProgramRun
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>
    /// The program's launcher: the published build in program/ beside the test assembly (compiled ahead of time,
    /// as a player runs it), else the plain build beside the tests (the Desktop project is referenced).
    /// </summary>
    public static string[] Program()
    {
        string published = Path.Combine(AppContext.BaseDirectory, "program", OperatingSystem.IsWindows() ? "quartertime.exe" : "quartertime");
        if (File.Exists(published)) return [published];
        string dir = AppContext.BaseDirectory;
        string apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "quartertime.exe" : "quartertime");
        if (File.Exists(apphost)) return [apphost];
        string dll = Path.Combine(dir, "quartertime.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the quartertime program is not built beside the tests", dll);
        return [Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", dll];
    }

    /// <summary>Runs the program with <paramref name="args"/>, inside <paramref name="wrapper"/> (a command and its arguments) when given.</summary>
    public static Result Run(string args, IDictionary<string, string?>? env = null, string[]? wrapper = null, int timeoutSeconds = 120)
    {
        var command = new List<string>();
        if (wrapper != null) command.AddRange(wrapper);
        command.AddRange(Program());
        command.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return RunCommand(command, env, timeoutSeconds);
    }

    /// <summary>Runs a command (its program first) and collects its output.</summary>
    public static Result RunCommand(IReadOnlyList<string> command, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetTempPath();
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', command)}' did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>True when <paramref name="command"/> is an executable file on the PATH.</summary>
    public static bool OnPath(string command)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            if (File.Exists(Path.Combine(dir, command))) return true;
        }
        return false;
    }
}
