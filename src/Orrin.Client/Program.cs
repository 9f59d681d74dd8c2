/*
 * Passes the arguments to ClientApp.Run and returns its exit code.
 */
namespace Orrin.Client;

public static class Program
{
    public static int Main(string[] args) => ClientApp.Run(args, Console.Out, Console.Error);
}
