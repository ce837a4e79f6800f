/*
 * Locates the checkout and starts external programs for the tests. Root is found once by walking
 * up from the test binaries, and paths to scripts are built from it. Run starts a program, gathers
 * its output through two asynchronous readers that share one locked buffer, and either returns a
 * Result or fails the calling test.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Checkpoint.Tests.Tools;

/// <summary>The checkout the tests were built from, and running its scripts and other programs.</summary>
public static class Repo
{
    /// <summary>
    /// Evaluated once, when the class is initialised; if FindRoot throws, callers see its message
    /// inside a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Checkpoint.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Checkpoint.sln above " + AppContext.BaseDirectory + ": these tests read the checkout they were built in");
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>
    /// Runs a program to its end, standard output and error together. <paramref name="env"/> sets variables,
    /// and removes those given a null value.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, int timeoutSeconds = 60)
    {
        // No shell is involved, so each entry of args reaches the program as one argument, spaces
        // included.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (env != null)
            foreach (var (key, value) in env)
                if (value == null) psi.Environment.Remove(key); else psi.Environment[key] = value;
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two handlers can run on different threads at once, hence the lock. Null data marks
        // the end of a stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Append(e.Data).Append('\n'); };
        try { p.Start(); }
        catch (Win32Exception e) { Assert.Fail($"{program} could not be started: {e.Message}"); }
        // Closing the input gives a program that reads it an end of file, where it would otherwise
        // wait until the timeout.
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within {timeoutSeconds} s:\n{output}");
        }
        // The wait with a timeout can return while output is still being delivered; this second
        // wait lasts until both readers have reached the end.
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    /// <summary>Writes a script its owner may run.</summary>
    public static void WriteExecutable(string path, string text)
    {
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A program's full path through this process's PATH, or null.</summary>
    public static string? Which(string name)
    {
        // Folders are tried in PATH order and the first hit wins; an unset PATH gives no folders
        // and so null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
