namespace Quarn.Networking;

/// <summary>
/// Decides whether an HTTPS server's certificate is accepted. The default accepts exactly what
/// the platform's standard chain and host-name validation accepts. Runs on the transfer thread.
/// </summary>
public class CertificateHandler
{
    /// <summary>
    /// True when <see cref="ValidateCertificate"/> answers exactly as the standard validation does:
    /// such a request shares the pooled connections instead of opening its own.
    /// </summary>
    public virtual bool IsStandardValidation => GetType() == typeof(CertificateHandler);

    public virtual bool ValidateCertificate(CertificateCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        return check.PassesStandardValidation;
    }
}
