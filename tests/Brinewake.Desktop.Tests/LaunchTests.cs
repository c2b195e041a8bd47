using System.Diagnostics;
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

public sealed class LaunchTests
{
    [Fact]
    public void The_work_done_while_the_window_opens_hands_over_its_result_or_its_fault_as_thrown()
    {
        int worker = 0;
        var done = new WhileWindowOpens<int>(() => { worker = Environment.CurrentManagedThreadId; return 42; }, "test");
        Assert.Equal(42, done.Join());
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);

        var failed = new WhileWindowOpens<int>(() => Fail("the store is damaged"), "test");
        // Asked twice (a failure path joins before giving up), the fault comes both times, with the
        // worker's own frames in its trace for the crash report.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidDataException>(() => failed.Join());
            Assert.Equal("the store is damaged", e.Message);
            Assert.Contains(nameof(Fail), e.StackTrace);
        }
    }

    private static int Fail(string why) => throw new InvalidDataException(why);

    public static TheoryData<string?, string?, int, int> Sizes => new()
    {
        // Nothing kept, nothing asked: the usual size.
        { null, null, 1280, 720 },
        // The size the settings keep, known only once the runtime is up: the window opened hidden
        // at the usual size takes it before it is shown.
        { """{"WindowWidth": 1600, "WindowHeight": 900}""", null, 1600, 900 },
        // This run's own size wins over the kept one.
        { """{"WindowWidth": 1600, "WindowHeight": 900}""", "1024x768", 1024, 768 },
    };

    [VirtualDisplayTheory]
    [MemberData(nameof(Sizes))]
    public async Task The_first_frame_fills_the_window_at_the_size_it_opens_at(string? settings, string? size, int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("brinewake-launch-");
        try
        {
            if (settings != null) File.WriteAllText(Path.Combine(data.FullName, "settings.json"), settings);
            await using var display = await VirtualDisplay.Start("1920x1080x24");
            string shot = Path.Combine(data.FullName, "first.png");
            var args = new List<string> { "--smoke", "1", "--screenshot", shot, "--data-dir", data.FullName };
            if (size != null) args.AddRange(["--size", size]);
            var (exit, said) = await RunGame(display.Name, args);
            Assert.True(exit == DesktopHost.ExitOk, $"exit {exit}\n{said}");
            var picture = PngImage.Decode(File.ReadAllBytes(shot), shot, 4096, 4096, out var error);
            Assert.True(picture != null, $"{shot}: {error}");
            Assert.Equal((width, height), (picture!.Width, picture.Height));
            // The first frame is the menu over the horizon's colour, corner to corner: a drawing area
            // left at the size the window opened at leaves the far corners black.
            foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3) })
            {
                int i = (y * width + x) * 4;
                Assert.True(picture.Pixels[i] + picture.Pixels[i + 1] + picture.Pixels[i + 2] > 60, $"pixel ({x}, {y}) is black");
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static async Task<(int Exit, string Said)> RunGame(string display, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(WindowOpening).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the game did not finish"); }
        return (p.ExitCode, await stderr + await stdout);
    }
}
