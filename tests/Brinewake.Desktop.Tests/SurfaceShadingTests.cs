using System.Diagnostics;
using System.Numerics;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// The surface programs were rewritten to cost less per pixel in software GL; they must draw the
/// picture the plainly written ones draw. The game scene is drawn in a window under a virtual
/// display with each set, in the same world (one seed, one step a frame), and the two pictures are
/// compared with a tolerance well under what the eye sees.
/// </summary>
public sealed class SurfaceShadingTests
{
    // The reference's own fog, mode by mode, as the plainly written program works it out.
    private static float ReferenceFog(Vector4 p, float d) => p.X switch
    {
        < 0.5f => 1f,
        < 1.5f => Math.Clamp((p.W - d) / MathF.Max(p.W - p.Z, 0.0001f), 0f, 1f),
        < 2.5f => MathF.Exp(-p.Y * d),
        _ => MathF.Exp(-(p.Y * d) * (p.Y * d)),
    };

    private static float CurveFog(Vector4 c, float d) => MathF.Min(Math.Clamp(d * c.X + c.Y, 0f, 1f), MathF.Pow(2f, -d * (c.Z + d * c.W)));

    [Theory]
    [InlineData(0f, 0.01f, 0f, 300f)]   // no fog
    [InlineData(1f, 0f, 20f, 300f)]     // linear
    [InlineData(1f, 0f, 50f, 50f)]      // linear with no room between start and end
    [InlineData(2f, 0.009f, 0f, 300f)]  // exponential, the sky's
    [InlineData(3f, 0.03f, 0f, 300f)]   // squared exponential, under water
    [InlineData(3f, 0f, 0f, 300f)]      // squared exponential of no density
    public void The_fog_as_one_curve_leaves_what_each_mode_leaves(float mode, float density, float start, float end)
    {
        var fog = new Vector4(mode, density, start, end);
        var curve = ShaderSources.FogCurve(fog);
        foreach (float d in new[] { 0f, 0.5f, 10f, 49.9f, 50f, 50.1f, 120f, 299f, 301f, 1000f, 5000f })
            Assert.True(MathF.Abs(ReferenceFog(fog, d) - CurveFog(curve, d)) < 2e-5f, $"mode {mode} at distance {d}: {ReferenceFog(fog, d)} against {CurveFog(curve, d)}");
    }

    [Theory]
    [InlineData(0, 0, true)]      // the same picture
    [InlineData(1, 0, true)]      // a level of rounding everywhere
    [InlineData(0, 40, true)]     // a few stray edge pixels
    [InlineData(4, 0, false)]     // everything a little brighter: a visible change
    [InlineData(0, 2000, false)]  // a patch drawn quite differently
    public void The_comparison_passes_rounding_and_fails_visible_changes(int everywhere, int strayPixels, bool same)
    {
        const int w = 320, h = 200;
        var a = new byte[w * h * 4];
        for (int i = 0; i < a.Length; i++) a[i] = (byte)(i * 7 % 200 + 20);
        var b = (byte[])a.Clone();
        for (int i = 0; i < b.Length; i++) if (i % 4 != 3) b[i] = (byte)(b[i] + everywhere);
        for (int p = 0; p < strayPixels; p++) b[p * 4] = (byte)(b[p * 4] + 60);
        Assert.Equal(same, PictureDifference.Of(a, b).LooksTheSame);
    }

    public static TheoryData<string> Scenes => new() { "game-noon", "game-dive", "game-night", "game-rain" };

    [VirtualDisplayTheory]
    [MemberData(nameof(Scenes))]
    public async Task The_tuned_programs_draw_what_the_reference_draws(string scene)
    {
        var work = Directory.CreateTempSubdirectory("brinewake-shading-");
        try
        {
            await using var display = await VirtualDisplay.Start();
            var reference = await Draw(display.Name, scene, "reference", work.FullName);
            var tuned = await Draw(display.Name, scene, "tuned", work.FullName);
            var diff = PictureDifference.Of(reference.Pixels, tuned.Pixels);
            Assert.True(diff.LooksTheSame, $"{scene}: {diff}");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    // 120 frames of one step each: the sea and the weather settled, the shader warm-up done.
    private static Task<Engine.Texture2D> Draw(string display, string scene, string shading, string folder) =>
        BenchPicture.Take(display, folder, $"{scene}-{shading}", $"{scene} with the {shading} programs",
            "--scene", scene, "--frames", "1", "--warmup", "120", "--size", "480x270", "--seed", "7", "--shading", shading);
}

/// <summary>A screenshot of the render bench's host mode, run under a display, decoded.</summary>
internal static class BenchPicture
{
    public static async Task<Engine.Texture2D> Take(string display, string folder, string name, string what, params string[] args)
    {
        string shot = Path.Combine(folder, name + ".png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Brinewake.RenderBench.Program).Assembly.Location);
        psi.ArgumentList.Add("host");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(shot);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail($"{what} did not finish"); }
        Assert.True(p.ExitCode == 0, $"{what}: exit {p.ExitCode}\n{await stderr}\n{await stdout}");
        var picture = PngImage.Decode(File.ReadAllBytes(shot), shot, 4096, 4096, out var error);
        Assert.True(picture != null, $"{shot}: {error}");
        return picture!;
    }
}

/// <summary>How two pictures of one size differ: per pixel, the largest difference of its colour channels.</summary>
internal readonly record struct PictureDifference(int Pixels, int Over, int Largest, double Mean)
{
    /// <summary>Differences up to this many levels (of 255) are rounding: invisible.</summary>
    public const int Rounding = 3;

    public static PictureDifference Of(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int pixels = a.Length / 4, over = 0, largest = 0;
        long sum = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i * 4 + c] - b[i * 4 + c]));
            sum += d;
            largest = Math.Max(largest, d);
            if (d > Rounding) over++;
        }
        return new PictureDifference(pixels, over, largest, sum / (double)pixels);
    }

    /// <summary>No more than one pixel in a thousand beyond rounding (an edge falling the other way), and on average at most one level.</summary>
    public bool LooksTheSame => Over * 1000 <= Pixels && Mean <= 1.0;

    public override string ToString() => $"{Over} of {Pixels} pixels differ by more than {Rounding} levels (largest {Largest}), mean difference {Mean:F2} levels";
}

/// <summary>An Xvfb display of its own for one test: Xvfb picks a free number and says which once it is ready.</summary>
internal sealed class VirtualDisplay : IAsyncDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    public string Name { get; }

    public static async Task<VirtualDisplay> Start(string screen = "640x480x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        string? number;
        try { number = await xvfb.StandardOutput.ReadLineAsync(limit.Token); }
        catch (OperationCanceledException) { number = null; }
        if (string.IsNullOrWhiteSpace(number))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            Assert.Fail("the virtual display did not start");
        }
        return new VirtualDisplay(xvfb, ":" + number!.Trim());
    }

    public async ValueTask DisposeAsync()
    {
        if (!_xvfb.HasExited) _xvfb.Kill();
        await _xvfb.WaitForExitAsync();
        _xvfb.Dispose();
    }
}
