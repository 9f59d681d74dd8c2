/*
 * Checks the arguments of "keys new" and leaves the real work to SigningKeyFile.Create, which
 * makes the pair and writes both files. Run answers usage mistakes itself with a line on the error
 * writer and exit code 2, while a refusal from Create, such as a file that exists already, leaves
 * as an InvalidOperationException. Only the public key's text comes back from Create, so the
 * private key never reaches the output.
 */
namespace Orrin.DevTools.Keys;

/// <summary>"keys": makes the key pair that signs content.</summary>
public sealed class KeysCommand : IToolCommand
{
    public string Name => "keys";
    public string Summary => "make a key pair for signing content (keys new)";
    public string Help => """
        usage: orrin-tools keys new --private FILE --public FILE

        Makes an ECDSA P-256 key pair. The private key is written to FILE as PKCS#8 PEM, readable by
        its owner only; keep it outside the content folders and outside any repository (the tool
        refuses a key inside a git working tree, and build refuses one inside its source or output
        folder). The public key is written as one line of base64 (SubjectPublicKeyInfo): give it to
        the client's --content-public-keys setting. Existing files are never overwritten.
        Sign a build with: orrin-tools build --out DIR --signing-key FILE
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "new")
        {
            error.WriteLine("orrin-tools keys: the only subcommand is \"new\" (see orrin-tools help keys)");
            return 2;
        }
        string? priv = null, pub = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The index goes by reference so that reading a value can step over it; otherwise the
            // next turn would take the file name for an unknown option. A repeated option replaces
            // the earlier path.
            switch (args[i])
            {
                case "--private": priv = Content.BuildCommand.Value(args, ref i); break;
                case "--public": pub = Content.BuildCommand.Value(args, ref i); break;
                default:
                    error.WriteLine($"orrin-tools keys: unknown option \"{args[i]}\" (see orrin-tools help keys)");
                    return 2;
            }
        }
        if (priv is null || pub is null)
        {
            error.WriteLine("orrin-tools keys new: --private FILE and --public FILE are required");
            return 2;
        }
        // Create does its checks before it writes anything, so the success lines below are reached
        // only when both files are on disk.
        string publicText = SigningKeyFile.Create(priv, pub);
        output.WriteLine($"Private key: {Path.GetFullPath(priv)} (owner-only; keep it out of the content and the repository)");
        output.WriteLine($"Public key:  {Path.GetFullPath(pub)}");
        output.WriteLine("Client setting: --content-public-keys " + publicText);
        return 0;
    }
}
