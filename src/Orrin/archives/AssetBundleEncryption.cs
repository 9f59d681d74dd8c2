using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The cipher of the enciphered archives: a file is a random 16-byte vector followed by the
/// archive enciphered with AES-256-CBC and PKCS#7 padding, under a key built from the archive
/// password setting. There is no marker in the file: the archive's name says it is enciphered.
/// </summary>
public sealed class AssetBundleEncryption : SceneComponent
{
    private const int KeySize = 256 / 8;
    private const int BlockSize = 128 / 8;

    /// <summary>The archive password (a deployment setting; never logged).</summary>
    public static string encryptionKey => Settings.Current.ArchivePassword;

    /// <summary>The password's UTF-8 bytes repeated from the start and cut to <paramref name="keySize"/> bytes.</summary>
    public static byte[] GenerateKey(string encryptionKey, int keySize)
    {
        var p = Encoding.UTF8.GetBytes(encryptionKey ?? "");
        if (p.Length == 0) throw new ArgumentException("The archive password must not be empty.", nameof(encryptionKey));
        var key = new byte[keySize];
        for (int i = 0; i < keySize; i++) key[i] = p[i % p.Length];
        return key;
    }

    /// <summary>Replaces a plain archive file by its enciphered form (written whole, then moved into place).</summary>
    public static void EncryptAssetBundle(string path) => FileTool.SaveLocalFile(path, Encrypt(File.ReadAllBytes(path)));

    /// <summary>The enciphered form of <paramref name="plain"/> with a fresh random vector.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        Span<byte> iv = stackalloc byte[BlockSize];
        RandomNumberGenerator.Fill(iv);
        return Encrypt(plain, iv);
    }

    /// <summary>The enciphered form of <paramref name="plain"/> under the given 16-byte vector.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv)
    {
        if (iv.Length != BlockSize) throw new ArgumentException($"The vector must be {BlockSize} bytes.", nameof(iv));
        using var aes = CreateAes();
        int cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var output = new byte[BlockSize + cipherLength];
        iv.CopyTo(output);
        aes.EncryptCbc(plain, iv, output.AsSpan(BlockSize), PaddingMode.PKCS7);
        return output;
    }

    /// <summary>
    /// A vector that depends only on the content and the password (keyed hash of the plain bytes),
    /// so building the same content twice gives the same file and clients do not fetch it again.
    /// It cannot be predicted without the password, and differs whenever the content does.
    /// </summary>
    public static byte[] ContentVector(ReadOnlySpan<byte> plain)
    {
        // A key of its own for the hash, derived from the cipher key, so the two uses stay apart.
        var macKey = HMACSHA256.HashData(GenerateKey(encryptionKey, KeySize), "archive vector"u8);
        return HMACSHA256.HashData(macKey, plain)[..BlockSize];
    }

    /// <summary>The plain archive bytes, or none when the file cannot be read, is too short, is not
    /// whole blocks, or fails the padding check (wrong password, damaged or plain file).</summary>
    public static byte[]? DecryptAssetBundle(string path) => DecipherFile(path, pooled: false, out _);

    /// <summary>
    /// As <see cref="DecryptAssetBundle"/>, but the plain bytes land in an array rented from the
    /// shared pool, for opening the archive over it; disposing the stream gives the array back.
    /// </summary>
    public static PooledArchiveStream? DecryptAssetBundleToMemory(string path)
    {
        var rented = DecipherFile(path, pooled: true, out int plainLength);
        return rented is null ? null : new PooledArchiveStream(rented, plainLength);
    }

    /// <summary>
    /// Deciphers the file in slices: each slice is read straight into its place in the result and
    /// deciphered there while it is still in the cache, so the file is neither read whole into an
    /// array of its own nor copied again. The last block is deciphered first: its padding gives
    /// the exact size before the result is taken. A large file is cut into parts deciphered side
    /// by side (see <see cref="DecipherParts"/>).
    /// </summary>
    private static byte[]? DecipherFile(string path, bool pooled, out int plainLength)
    {
        plainLength = 0;
        byte[]? plain = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
            long fileLength = RandomAccess.GetLength(file);
            if (fileLength < 2 * BlockSize || fileLength % BlockSize != 0 || fileLength - BlockSize > Array.MaxLength) return null;
            // Read once for the whole file; the parts share it.
            var key = GenerateKey(encryptionKey, KeySize);
            using var aes = CreateAes(key);

            // The last block with the block before it (the vector itself when there is one block).
            Span<byte> last = stackalloc byte[2 * BlockSize];
            Span<byte> tail = stackalloc byte[BlockSize];
            ReadExactlyAt(file, last, fileLength - 2 * BlockSize);
            int tailLength = aes.DecryptCbc(last[BlockSize..], last[..BlockSize], tail, PaddingMode.PKCS7);

            int body = (int)(fileLength - 2 * BlockSize);
            plainLength = body + tailLength;
            plain = pooled ? ArrayPool<byte>.Shared.Rent(plainLength) : GC.AllocateUninitializedArray<byte>(plainLength);
            LargePageAdvice.Advise(plain, plainLength);
            if (body >= ParallelFromBytes && Environment.ProcessorCount > 1) DecipherParts(file, plain, body, key);
            else DecipherRange(file, plain, 0, body, aes);
            tail[..tailLength].CopyTo(plain.AsSpan(body));
            return plain;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            if (pooled && plain is not null) ArrayPool<byte>.Shared.Return(plain);
            plainLength = 0;
            return null;
        }
    }

    private static bool IsUnreadable(Exception ex) => ex switch
    {
        AggregateException all => all.InnerExceptions.All(IsUnreadable),
        IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or CryptographicException => true,
        _ => false,
    };

    /// <summary>Bodies from this size are deciphered in parts side by side; below it the threads cost more than they save.</summary>
    private const int ParallelFromBytes = 4 * 1024 * 1024;

    /// <summary>Threads that decipher one file at most: past four the memory bus, not the cipher, sets the pace.</summary>
    private const int MaxDecipherThreads = 4;

    /// <summary>
    /// CBC deciphers each block from its own cipher block and the one before it, so parts of the
    /// body can be deciphered at the same time: each part reads its chaining block (the last cipher
    /// block of the part before, or the vector) from the file, which the parts never write. More
    /// parts than threads, so a thread the machine holds back does not hold up the whole file.
    /// </summary>
    private static void DecipherParts(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] plain, int body, byte[] key)
    {
        var (part, parts, options) = Split(body);
        Parallel.For(0, parts, options,
            () => CreateAes(key),
            (i, _, aes) =>
            {
                int start = i * part;
                DecipherRange(file, plain, start, Math.Min(part, body - start), aes);
                return aes;
            },
            aes => aes.Dispose());
    }

    /// <summary>Part size and count for a body, and the threads to spread them over.</summary>
    private static (int Part, int Parts, ParallelOptions Options) Split(int body)
    {
        int threads = Math.Min(MaxDecipherThreads, Environment.ProcessorCount);
        int part = Math.Max(SliceBytes, body / (threads * 4) / BlockSize * BlockSize);
        return (part, (body + part - 1) / part, new ParallelOptions { MaxDegreeOfParallelism = threads });
    }

    /// <summary>Deciphers the <paramref name="count"/> body bytes from <paramref name="start"/> in place, slice by slice.</summary>
    private static void DecipherRange(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] plain, int start, int count, Aes aes)
    {
        Span<byte> chain = stackalloc byte[BlockSize];
        Span<byte> nextChain = stackalloc byte[BlockSize];
        // Body byte b sits at file offset BlockSize + b: the block before the range starts at `start`.
        ReadExactlyAt(file, chain, start);
        for (int done = 0; done < count;)
        {
            int n = Math.Min(SliceBytes, count - done);
            var slice = plain.AsSpan(start + done, n);
            ReadExactlyAt(file, slice, BlockSize + start + done);
            // CBC deciphers over its own input; the slice's last cipher block chains into the next slice.
            slice[^BlockSize..].CopyTo(nextChain);
            aes.DecryptCbc(slice, chain, slice, PaddingMode.None);
            nextChain.CopyTo(chain);
            done += n;
        }
    }

    /// <summary>Bytes deciphered per read: large enough that the calls cost nothing, small enough to stay in the cache.</summary>
    private const int SliceBytes = 256 * 1024;

    private static void ReadExactlyAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (!buffer.IsEmpty)
        {
            int n = RandomAccess.Read(file, buffer, offset);
            if (n == 0) throw new EndOfStreamException("The file ended early.");
            buffer = buffer[n..];
            offset += n;
        }
    }

    /// <summary>The plain bytes of an enciphered file held in memory, or none (see <see cref="DecryptAssetBundle"/>).</summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 * BlockSize || data.Length % BlockSize != 0) return null;
        var iv = data[..BlockSize];
        var cipher = data[BlockSize..];
        try
        {
            using var aes = CreateAes();
            // The last block first: its padding gives the exact size, so the result is allocated once.
            Span<byte> tail = stackalloc byte[BlockSize];
            var tailIv = cipher.Length == BlockSize ? iv : cipher[^(2 * BlockSize)..^BlockSize];
            int tailLength = aes.DecryptCbc(cipher[^BlockSize..], tailIv, tail, PaddingMode.PKCS7);
            int body = cipher.Length - BlockSize;
            var plain = GC.AllocateUninitializedArray<byte>(body + tailLength);
            if (body > 0) aes.DecryptCbc(cipher[..body], iv, plain.AsSpan(0, body), PaddingMode.None);
            tail[..tailLength].CopyTo(plain.AsSpan(body));
            return plain;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Enciphers <paramref name="rootPath"/> joined with each name of <see cref="Const.ENCODE_ASSETBUNBLES"/>, in order.</summary>
    public static void EncryptAssetBundleList(string rootPath)
    {
        foreach (var name in Const.ENCODE_ASSETBUNBLES) EncryptAssetBundle(PathTool.Combine(rootPath, name));
    }

    private static Aes CreateAes() => CreateAes(GenerateKey(encryptionKey, KeySize));

    private static Aes CreateAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
