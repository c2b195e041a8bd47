namespace Brinewake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--headless-bench")) return Headless.HeadlessBench.Run(args);
        return 0;
    }
}
