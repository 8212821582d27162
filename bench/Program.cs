namespace Quorbel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("cameras")) Cameras.CameraFrameBench.Run();
        return 0;
    }
}
