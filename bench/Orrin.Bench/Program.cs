namespace Orrin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Orrin.Bench <benchmark>");
        return 2;
    }
}
