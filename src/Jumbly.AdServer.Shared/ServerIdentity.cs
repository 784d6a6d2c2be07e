using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Jumbly.AdServer;

/// <summary>
/// The server's certificate and access token, made on first start and kept in its data folder (readable by the
/// owner only). The certificate is self-signed for the loopback addresses; clients pin its SHA-256, which is
/// also written beside it as a public PEM file so a game on the same machine can read the pin.
/// </summary>
public sealed class ServerIdentity
{
    // Clients read these names from the server's data folder; keep them.
    public const string CertificateFile = "server-certificate.pfx";
    public const string PublicCertificateFile = "server-certificate.pem";
    public const string AccessTokenFile = "access-token";

    ServerIdentity(X509Certificate2 certificate, string accessToken)
    {
        Certificate = certificate;
        AccessToken = accessToken;
    }

    public X509Certificate2 Certificate { get; }

    public string AccessToken { get; }

    /// <summary>SHA-256 of the certificate's DER bytes, upper-case hex.</summary>
    public string CertificateSha256 => Certificate.GetCertHashString(HashAlgorithmName.SHA256);

    public static ServerIdentity LoadOrCreate(string folder, string? accessToken)
    {
        Directory.CreateDirectory(folder);
        var token = accessToken ?? LoadOrCreateToken(Path.Combine(folder, AccessTokenFile));
        if (token.Length == 0) throw new InvalidOperationException("the access token is empty");
        return new ServerIdentity(LoadOrCreateCertificate(folder), token);
    }

    /// <summary>The pin of the certificate a server keeps in this folder, or null when it has made none.</summary>
    public static string? ReadPin(string folder)
    {
        var path = Path.Combine(folder, PublicCertificateFile);
        if (!File.Exists(path)) return null;
        using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(path));
        return certificate.GetCertHashString(HashAlgorithmName.SHA256);
    }

    /// <summary>The access token a server keeps in this folder, or null.</summary>
    public static string? ReadAccessToken(string folder)
    {
        var path = Path.Combine(folder, AccessTokenFile);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    static string LoadOrCreateToken(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        WritePrivate(path, System.Text.Encoding.UTF8.GetBytes(token));
        return token;
    }

    static X509Certificate2 LoadOrCreateCertificate(string folder)
    {
        var path = Path.Combine(folder, CertificateFile);
        if (File.Exists(path))
            return X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.EphemeralKeySet);

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Jumbly advert server (development)", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        var made = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        WritePrivate(path, made.Export(X509ContentType.Pkcs12));
        File.WriteAllText(Path.Combine(folder, PublicCertificateFile), made.ExportCertificatePem() + "\n");
        // The certificate just made holds its key already: no need to read back what was written.
        return made;
    }

    /// <summary>Written whole under a temporary name, readable by the owner only, then renamed into place.</summary>
    static void WritePrivate(string path, byte[] content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options)) stream.Write(content);
        File.Move(temp, path, overwrite: true);
    }
}
