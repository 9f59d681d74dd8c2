using System.Security.Cryptography;

namespace Orrin.Tests.ContentDelivery;

public sealed class ContentKeySettingTests
{
    private static string P256() { using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256); return ContentSignature.ExportPublicKey(k); }

    public static TheoryData<string, string?> Lists()
    {
        string a = P256(), b = P256();
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "", null },
            { a, null },
            { a + "," + b, null },
            { " " + a + " ,\n" + b + " ", null },
            { string.Join(",", a, b, P256()), "Setting --content-public-keys lists 3 keys; give one, or two while rotating." },
            { "not*base64", "Setting --content-public-keys: \"not*base64\" is not base64." },
            // "$OLD,$NEW" with both unset, or only white space: set, yet no key, which must not mean "unchecked".
            { ",", "Setting --content-public-keys is set but names no key (\",\")" },
            { " , \n", "Setting --content-public-keys is set but names no key" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "is not an ECDSA P-256 public key" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "is not an ECDSA P-256 public key" },
        };
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheKeySettingTakesOneOrTwoP256Keys(string value, string? problem)
    {
        var settings = new Settings().With(Settings.ContentPublicKeysDef, value);
        string? found = settings.Validate();
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
        if (problem is null) Assert.Equal(ContentSignature.SplitKeys(value).Length, settings.ContentPublicKeys.Count);
    }
}
