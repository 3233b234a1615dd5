using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quarn.Networking;

/// <summary>What a certificate hook is shown about the server's certificate.</summary>
public sealed class CertificateCheck
{
    internal CertificateCheck(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors policyErrors)
    {
        Host = host;
        Certificate = certificate;
        Chain = chain;
        PolicyErrors = policyErrors;
        // Copied now: the platform disposes the certificate once the hook returns.
        CertificateData = certificate?.GetRawCertData() ?? [];
    }

    public string Host { get; }
    /// <summary>The server's certificate; valid only while the hook runs.</summary>
    public X509Certificate? Certificate { get; }

    /// <summary>The chain the platform built; valid only while the hook runs.</summary>
    public X509Chain? Chain { get; }

    /// <summary>What the platform's chain and host-name validation found.</summary>
    public SslPolicyErrors PolicyErrors { get; }

    /// <summary>Whether the platform's standard validation accepts the certificate.</summary>
    public bool PassesStandardValidation => PolicyErrors == SslPolicyErrors.None;

    /// <summary>The certificate in DER form; empty when the server sent none.</summary>
    public byte[] CertificateData { get; }
}
