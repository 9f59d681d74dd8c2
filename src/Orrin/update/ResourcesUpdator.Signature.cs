using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    /// <summary>Why the last signature check refused the remote manifest; null when it passed.</summary>
    private string? _signatureRefusal;

    /// <summary>The signature file of the last manifest that passed the check, kept beside it once it
    /// is the local manifest; null when none was checked.</summary>
    private byte[]? _acceptedSignature;

    /// <summary>The packaged manifest's bytes, read at the start of the update (none when it could not be).</summary>
    private byte[]? _packagedManifest;

    /// <summary>Whether the untrusted local manifest has been told on the console this run.</summary>
    private bool _toldUntrustedLocal;

    /// <summary>Whether remote manifests must be signed: public keys are configured.</summary>
    private static bool SignatureRequired => Settings.Current.ContentPublicKeys.Count > 0;

    /// <summary>Fetches "Bundle.txt.sig" and checks it against the manifest's exact bytes and the
    /// configured keys; sets <see cref="_signatureRefusal"/> when it is missing or wrong. The packaged
    /// manifest is not checked: it ships inside the application, with the keys themselves.</summary>
    private IEnumerator CheckSignature(byte[] manifest)
    {
        _signatureRefusal = null;
        _acceptedSignature = null;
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
        if (_signatureRefusal is null)
        {
            _acceptedSignature = signature;
            EngineLog.Log("The manifest's signature is valid");
        }
    }

    /// <summary>The local manifest, or none when content keys are set and it cannot be trusted
    /// (said once a run on the console): it then counts as missing.</summary>
    private FileMD5? Trusted(FileMD5? local, string localPath)
    {
        if (local is null || !SignatureRequired) return local;
        string? refusal = LocalManifestTrust.Refusal(localPath, _packagedManifest);
        if (refusal is null) return local;
        if (!_toldUntrustedLocal) EngineLog.Warning(LocalManifestTrust.Describe(local, refusal));
        _toldUntrustedLocal = true;
        return null;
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
