using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    /// <summary>Why the last signature check refused the remote manifest; null when it passed.</summary>
    private string? _signatureRefusal;

    /// <summary>Whether remote manifests must be signed: public keys are configured.</summary>
    private static bool SignatureRequired => Settings.Current.ContentPublicKeys.Count > 0;

    /// <summary>Fetches "Bundle.txt.sig" and checks it against the manifest's exact bytes and the
    /// configured keys; sets <see cref="_signatureRefusal"/> when it is missing or wrong. The packaged
    /// manifest is not checked: it ships inside the application, with the keys themselves.</summary>
    private IEnumerator CheckSignature(byte[] manifest)
    {
        _signatureRefusal = null;
        string url = PathTool.Combine(Const.DOWNLOAD_URL, ContentSignature.FileName) + Timestamp();
        EngineLog.Log("signatureURL: " + url);
        var request = NewRequest(url);
        request.MaxBodyBytes = ContentSignature.MaxFileBytes;
        yield return WaitFor(request, null);
        if (request.Result != WebRequestResult.Success)
        {
            _signatureRefusal = $"the manifest's signature ({ContentSignature.FileName}) cannot be fetched, and content public keys are set: {request.Error}";
            request.Dispose();
            yield break;
        }
        byte[] signature = request.Bytes;
        request.Dispose();
        _signatureRefusal = ContentSignature.Check(manifest, signature, Settings.Current.ContentPublicKeys);
        if (_signatureRefusal is null) EngineLog.Log("The manifest's signature is valid");
    }

    /// <summary>A signed manifest binds each file by its sha256; a record without one is refused.</summary>
    private static bool HasFileHashes(FileMD5 remote, out string problem)
    {
        problem = "";
        foreach (var f in remote.files)
        {
            if (ContentSignature.IsSha256Text(f.sha256)) continue;
            problem = $"the record of \"{f.file}\" has no valid sha256; a signed manifest must give one for every file";
            return false;
        }
        return true;
    }
}
