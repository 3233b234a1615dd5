namespace Quarn.Networking;

/// <summary>
/// Decides whether an HTTPS server's certificate is accepted. The default accepts exactly what
/// the platform's standard chain and host-name validation accepts. Runs on the transfer thread.
/// </summary>
public class CertificateHandler
{
    public virtual bool ValidateCertificate(CertificateCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        return check.PassesStandardValidation;
    }
}
