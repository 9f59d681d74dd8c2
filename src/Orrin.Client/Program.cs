namespace Orrin.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Orrin client: start-up is being assembled.");
        return 1;
    }
}
