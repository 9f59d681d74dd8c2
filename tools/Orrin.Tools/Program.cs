namespace Orrin.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: orrin-tools <command> [options]");
        return 2;
    }
}
