using System.Diagnostics;
using Emberwake.Host;

namespace Emberwake.Tests.Desktop;

/// <summary>The desktop program refuses file paths it cannot use with one line and a non-zero exit,
/// before it opens a window. It runs here as a child process without a display.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a file"), "");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Program()
    {
        // The test's own build configuration and framework, in the desktop project's output.
        var tail = Path.GetRelativePath(Path.Combine(Directory.GetParent(ContentFolder.Find())!.FullName, "tests", "Emberwake.Tests", "bin"), AppContext.BaseDirectory);
        return Path.Combine(Directory.GetParent(ContentFolder.Find())!.FullName, "src", "Desktop", "bin", tail, "Emberwake.dll");
    }

    public static TheoryData<string, string[], string> BadPaths() => new()
    {
        { "an empty screenshot name", ["--screenshot", ""], "--screenshot needs a file name" },
        { "a screenshot name that is a folder", ["--screenshot", "{folder}"], "is a folder, not a file" },
        { "a screenshot in a folder that cannot be made", ["--screenshot", "{folder}/a file/shot.png"], "nothing can be written to" },
        { "an input script that is a folder", ["--input-script", "{folder}"], "is a folder, not a file" },
        { "a missing input script", ["--input-script", "{folder}/none.txt"], "there is no file" },
        // On Linux the program starts itself once more with tuned memory settings; arguments must come through unchanged.
        { "a missing input script with spaces and accents", ["--input-script", "{folder}/nöne  é.txt"], "nöne  é.txt" },
        { "an empty name for the recorded quads", ["--bench-scene", "Village", "--record-quads", " "], "--record-quads needs a file name" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_be_used_is_one_clear_line_and_a_non_zero_exit(string what, string[] args, string expected)
    {
        var program = Program();
        Assert.True(File.Exists(program), program);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a.Replace("{folder}", folder, StringComparison.Ordinal));
        }
        // No display: a run that got past the checks would stop at the window instead.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_DATA_HOME"] = folder;

        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 2, $"{what}: exit code {p.ExitCode}, {stderr}");
        var first = stderr.Split('\n')[0];
        Assert.StartsWith("emberwake: ", first);
        Assert.Contains(expected, first);
        Assert.DoesNotContain("   at ", stderr);
    }
}
