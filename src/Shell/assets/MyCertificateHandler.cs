using Quarn.Networking;

namespace AssetBundles;

/// <summary>Accepts a server certificate exactly when the platform's chain and host-name validation does.</summary>
public sealed class MyCertificateHandler : CertificateHandler
{
    public override bool IsStandardValidation => true;

    public override bool ValidateCertificate(CertificateCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        return check.PassesStandardValidation;
    }
}
