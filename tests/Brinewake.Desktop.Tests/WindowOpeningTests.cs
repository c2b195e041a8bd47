/*
 * Covers how the desktop program deals with a window that cannot be opened. Two tables pin down
 * which log reports end the run and which OpenGL versions are accepted. The last test starts the
 * real program against a display that does not exist and expects a failure exit code and a
 * readable message.
 */
using System.Diagnostics;

namespace Brinewake.Desktop.Tests;

public sealed class WindowOpeningTests
{
    /// <summary>
    /// The prefix alone does not decide: of the two "GLFW: Error" reports, the failed context is
    /// fatal and the unopened display is not.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Failed to get primary monitor", true)]
    [InlineData("PLATFORM: Failed to initialize graphics device", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9", false)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void Only_the_reports_after_which_raylib_would_crash_end_the_run(string report, bool fatal) =>
        Assert.Equal(fatal, WindowOpening.IsFatal(report));

    /// <summary>
    /// "10.0" guards against comparing versions as text, where it would sort before "3.3". A
    /// version that cannot be read counts as new enough.
    /// </summary>
    [Theory]
    [InlineData("3.0 Mesa 22.3.6", false)]
    [InlineData("3.2.0 NVIDIA 390.157", false)]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("10.0", true)]
    [InlineData("something else", true)]
    public void A_context_counts_as_new_enough_by_the_version_it_reports(string version, bool enough) =>
        Assert.Equal(enough, GlCheck.AtLeast(version, 3, 3));

    [LinuxFact]
    public async Task A_window_raylib_cannot_open_after_the_checks_passed_ends_with_a_message_not_a_crash()
    {
        // A display nobody serves, with the checks before the window skipped as if it had been
        // there for them: what a display that goes away during the start looks like to raylib.
        int n = 1990;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        var data = Directory.CreateTempSubdirectory("brinewake-window-");
        try
        {
            // Prefers the dotnet host named in the environment, and falls back to the one on the
            // path when the variable is unset or empty.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                // Redirected output and a changed environment both require that no shell is used.
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(typeof(WindowOpening).Assembly.Location);
            foreach (var a in new[] { "--smoke", "3", "--data-dir", data.FullName }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{n}";
            psi.Environment[WindowOpening.SkipChecksVariable] = "1";
            using var p = Process.Start(psi)!;
            // Both reads start before the wait; a full pipe would otherwise block the child and
            // the test would run into its time limit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the run did not end"); }
            string said = await stderr;
            Assert.True(p.ExitCode == DesktopHost.ExitFailure, $"exit {p.ExitCode}\n{said}\n{await stdout}");
            Assert.Contains("Brinewake cannot start: the window could not be opened", said);
            Assert.Contains("the window could not be opened", File.ReadAllText(Path.Combine(data.FullName, "brinewake.log")));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
