/*
 * These tests fix the format of enciphered archives: a 16-byte vector, then AES-CBC blocks with
 * padding, under a key made by repeating the password to 32 bytes. Enciphering a file replaces it
 * in place. Deciphering has two paths, one returning an array and one returning a pooled buffer
 * that its holder must give back; both yield null for damaged input. Most tests encipher random
 * bytes into the test's own folder and compare what comes back.
 */
using System.Security.Cryptography;
using System.Text;
using Orrin.Engine.Content;

namespace Orrin.Tests.Archives;

public sealed class CipherTests : EngineTest
{
    private readonly string _dir;

    public CipherTests()
    {
        _dir = TempRoot;
        // TempRoot is only a path until someone creates it, and the tests write into it at once.
        Directory.CreateDirectory(_dir);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A round trip would miss a mistake shared by both directions; bytes from another tool do not.
    /// The first 16 bytes are the vector, and the 43-byte sentence is padded to the 48 bytes that
    /// follow.
    /// </summary>
    [Fact]
    public void TheShippedPasswordDeciphersAFileMadeByAnotherAesImplementation()
    {
        // Vector + ciphertext written by "openssl enc -aes-256-cbc" with the key the password repeats to.
        var file = Convert.FromHexString("000102030405060708090a0b0c0d0e0f" +
            "84a286008169564009e49a007c8c062bce7bbfb0ab9a347d1faf1506c0c439545fafbeb911de453b25b2ff7c5d18deac");
        var plain = AssetBundleEncryption.DecryptAssetBundle(Write("lua", file));
        Assert.Equal("The quick brown fox jumps over the lazy dog", Encoding.UTF8.GetString(plain!));
    }

    /// <summary>
    /// An 11-byte password fits twice, which makes 22 bytes, and its first 10 bytes fill the rest.
    /// A password longer than 32 bytes is cut.
    /// </summary>
    [Theory]
    [InlineData("Tamrix@@302", "Tamrix@@302Tamrix@@302Tamrix@@30")]
    [InlineData("x", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("0123456789abcdef0123456789abcdefTAIL", "0123456789abcdef0123456789abcdef")]
    public void TheKeyRepeatsThePasswordTo32Bytes(string password, string key) =>
        Assert.Equal(Encoding.UTF8.GetBytes(key), AssetBundleEncryption.GenerateKey(password, 32));

    /// <summary>
    /// The size is 16 + (n / 16 + 1) * 16 with whole division. Padding always adds 1 to 16 bytes,
    /// so n = 32 gets a full extra block: 16 + 48 = 64. For n = 1000 it is 16 + 1008 = 1024.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(15, 32)]
    [InlineData(32, 64)]
    [InlineData(1000, 1024)]
    public void AnArchiveOfNBytesBecomesAVectorAndWholePaddedBlocks(int n, int expected)
    {
        var plain = RandomNumberGenerator.GetBytes(n);
        string path = Write("lua", plain);
        AssetBundleEncryption.EncryptAssetBundle(path);
        Assert.Equal(expected, new FileInfo(path).Length);
        Assert.Equal(plain, AssetBundleEncryption.DecryptAssetBundle(path));
    }

    /// <summary>
    /// Each enciphering takes a new vector, so equal input gives different files. A file enciphered
    /// twice needs two decipherings, as nothing detects that it was enciphered already.
    /// </summary>
    [Fact]
    public void TwoEncipheringsDifferButBothDecipherAndADoubleOnePeelsOnce()
    {
        var plain = RandomNumberGenerator.GetBytes(100);
        string a = Write("a", plain), b = Write("b", plain);
        AssetBundleEncryption.EncryptAssetBundle(a);
        AssetBundleEncryption.EncryptAssetBundle(b);
        Assert.NotEqual(File.ReadAllBytes(a), File.ReadAllBytes(b));
        Assert.Equal(plain, AssetBundleEncryption.DecryptAssetBundle(b));

        // Must be read before the next call, which overwrites the file.
        var once = File.ReadAllBytes(a);
        AssetBundleEncryption.EncryptAssetBundle(a);
        Assert.Equal(once, AssetBundleEncryption.DecryptAssetBundle(a));
    }

    [Fact]
    public void WhatCannotBeDecipheredGivesNone()
    {
        string good = Write("lua", RandomNumberGenerator.GetBytes(64));
        AssetBundleEncryption.EncryptAssetBundle(good);

        // A wrong key fails the padding check on almost every file; try a few to rule out chance.
        int deciphered = 0;
        for (int i = 0; i < 8; i++)
        {
            // The changed password takes effect on the next call, without a new engine.
            Settings.Current = Settings.Current.With(Settings.ArchivePasswordDef, "wrong" + i);
            if (AssetBundleEncryption.DecryptAssetBundle(good) is not null) deciphered++;
        }
        // A wrong key leaves a random-looking last block, which passes as padding about once in
        // 256 tries, so one hit in eight is tolerated.
        Assert.True(deciphered <= 1);

        Assert.Null(AssetBundleEncryption.DecryptAssetBundle(Path.Combine(_dir, "missing")));
        // Too short for the vector, then a vector with no block behind it, then 20 bytes of body,
        // which is not a multiple of 16.
        Assert.Null(AssetBundleEncryption.DecryptAssetBundle(Write("short", new byte[15])));
        Assert.Null(AssetBundleEncryption.DecryptAssetBundle(Write("vector-only", new byte[16])));
        Assert.Null(AssetBundleEncryption.DecryptAssetBundle(Write("ragged", new byte[16 + 20])));
    }

    /// <summary>
    /// Of the three files lua and pb are enciphered, while ui must keep its bytes.
    /// </summary>
    [Fact]
    public void TheListEnciphersTheNamedArchivesInPlace()
    {
        var lua = RandomNumberGenerator.GetBytes(40);
        var pb = RandomNumberGenerator.GetBytes(50);
        var ui = RandomNumberGenerator.GetBytes(60);
        Write("lua", lua);
        Write("pb", pb);
        Write("ui", ui);
        AssetBundleEncryption.EncryptAssetBundleList(_dir);
        Assert.Equal(lua, AssetBundleEncryption.DecryptAssetBundle(Path.Combine(_dir, "lua")));
        Assert.Equal(pb, AssetBundleEncryption.DecryptAssetBundle(Path.Combine(_dir, "pb")));
        Assert.Equal(ui, File.ReadAllBytes(Path.Combine(_dir, "ui")));
    }
    // Around the block size and around the 256 KiB slices the file is read and deciphered in.
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(256 * 1024 - 17)]
    [InlineData(256 * 1024 - 16)]
    [InlineData(256 * 1024 - 1)]
    [InlineData(256 * 1024)]
    [InlineData(256 * 1024 + 1)]
    [InlineData(256 * 1024 + 16)]
    [InlineData(2 * 256 * 1024 + 17)]
    [InlineData(3 * 1024 * 1024 + 5)]
    // Around the size from which the body is deciphered in parts side by side, and uneven parts.
    [InlineData(4 * 1024 * 1024 - 1)]
    [InlineData(4 * 1024 * 1024)]
    [InlineData(9 * 1024 * 1024 + 7)]
    public void BothDecipheringPathsGiveThePlainBytesExactly(int n)
    {
        // The sizes near 256 KiB hit exact borders: with 17 bytes less, vector and padded body
        // together fill 262144 bytes; with 16 less, the body alone does.
        var plain = RandomNumberGenerator.GetBytes(n);
        string path = Write("lua", AssetBundleEncryption.Encrypt(plain));

        Assert.Equal(plain, AssetBundleEncryption.DecryptAssetBundle(path));
        using var pooled = AssetBundleEncryption.DecryptAssetBundleToMemory(path)!;
        // Length has to be that of the plain bytes, without the padding.
        Assert.Equal(n, pooled.Length);
        Assert.Equal(plain, pooled.ToArray());
    }

    [Fact]
    public void ADamagedFileGivesNoneOnBothPaths()
    {
        var key = AssetBundleEncryption.GenerateKey(AssetBundleEncryption.encryptionKey, 32);
        var iv = new byte[16];
        using var aes = Aes.Create();
        aes.Key = key;
        // Several slices of cipher text whose last block deciphers to a pad byte of 0, which no padding has.
        var noPadding = RandomNumberGenerator.GetBytes(600 * 1024);
        noPadding[^1] = 0;
        // PaddingMode.None keeps the last byte as set; it needs whole blocks, and 600 * 1024 is a
        // multiple of 16.
        var badPad = iv.Concat(aes.EncryptCbc(noPadding, iv, PaddingMode.None)).ToArray();
        var good = AssetBundleEncryption.Encrypt(RandomNumberGenerator.GetBytes(600 * 1024));

        // Cutting 1 or 15 bytes leaves an incomplete last block, and cutting to 16 leaves the
        // vector alone. The bad padding shows only in the last block, after several slices.
        foreach (var damaged in new[] { badPad, good[..^1], good[..^15], good[..16] })
        {
            string path = Write("damaged", damaged);
            Assert.Null(AssetBundleEncryption.DecryptAssetBundle(path));
            Assert.Null(AssetBundleEncryption.DecryptAssetBundleToMemory(path));
        }
    }

    [Fact]
    public void ThePooledPlainBytesGoBackWhenTheArchiveIsUnloadedAndNotBefore()
    {
        var zip = ArchiveFixture.Zip(ArchiveFixture.Text("Main.lua.txt", "main"));
        string path = Write("lua", AssetBundleEncryption.Encrypt(zip));

        var memory = AssetBundleEncryption.DecryptAssetBundleToMemory(path)!;
        // From here the archive owns the buffer: its entries are read from it, so it has to stay
        // until Unload, and the caller does not dispose it.
        var archive = ContentArchive.LoadFromMemory(memory, "lua")!;
        Assert.Equal("main", archive.LoadAsset<TextAsset>("Main.lua.txt")!.Text);
        Assert.True(memory.HoldsBuffer);
        archive.Unload(false);
        Assert.False(memory.HoldsBuffer);

        // Bytes that decipher but are no archive go back at once.
        string notZip = Write("pb", AssetBundleEncryption.Encrypt(RandomNumberGenerator.GetBytes(100)));
        var stray = AssetBundleEncryption.DecryptAssetBundleToMemory(notZip)!;
        // Ownership passes even when loading fails, so the caller has nothing to release after a
        // null.
        Assert.Null(ContentArchive.LoadFromMemory(stray, "pb"));
        Assert.False(stray.HoldsBuffer);
    }
}
