using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Jumbly.AdServer;

/// <summary>
/// The server's certificate, the games' access token and the operator's token, made on first start and kept in
/// its data folder (the folder and those files readable by the owner only). The certificate is self-signed for
/// the loopback addresses; clients pin its SHA-256, which is also written beside it as a PEM file so a game of
/// the same user can read the pin.
/// </summary>
public sealed class ServerIdentity
{
    // Clients read these names from the server's data folder; keep them.
    public const string CertificateFile = "server-certificate.pfx";
    public const string PublicCertificateFile = "server-certificate.pem";
    public const string AccessTokenFile = "access-token";
    public const string OperatorTokenFile = "operator-token";

    /// <summary>Only the owner may enter a folder made for the server's secrets and the devices' records.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    ServerIdentity(X509Certificate2 certificate, string accessToken, string operatorToken)
    {
        Certificate = certificate;
        AccessToken = accessToken;
        OperatorToken = operatorToken;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>The token every game ships with: it opens the commands, never the stats.</summary>
    public string AccessToken { get; }

    /// <summary>The operator's token: it opens the stats only.</summary>
    public string OperatorToken { get; }

    /// <summary>SHA-256 of the certificate's DER bytes, upper-case hex.</summary>
    public string CertificateSha256 => Certificate.GetCertHashString(HashAlgorithmName.SHA256);

    /// <summary>
    /// Reads what the folder keeps, making what is missing. Throws <see cref="InvalidDataException"/> for a
    /// token or certificate that cannot be used, and the system's IO errors for a folder that cannot.
    /// </summary>
    public static ServerIdentity LoadOrCreate(string folder, string? accessToken, string? operatorToken = null)
    {
        CreatePrivateFolder(folder);
        var token = accessToken ?? LoadOrCreateToken(Path.Combine(folder, AccessTokenFile));
        var operatorsToken = operatorToken ?? LoadOrCreateToken(Path.Combine(folder, OperatorTokenFile));
        if (token == operatorsToken) throw new InvalidDataException("the operator token must not be the games' access token");
        return new ServerIdentity(LoadOrCreateCertificate(folder), token, operatorsToken);
    }

    /// <summary>
    /// Why a token cannot be used, or null: games append it to the address as it is, so it may hold only
    /// characters an address carries unencoded.
    /// </summary>
    public static string? TokenProblem(string token) =>
        token.Length == 0 ? "the token is empty"
        : token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') ? null
        : "the token may hold only letters, digits and - . _ ~ (games send it in the address unencoded)";

    /// <summary>The folder, made readable by its owner only when it does not exist yet; a folder that exists is left as it is.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, PrivateFolder);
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
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (TokenProblem(kept) is { } problem) throw new InvalidDataException($"the token in '{path}' cannot be used: {problem}");
            return kept;
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        WritePrivate(path, System.Text.Encoding.UTF8.GetBytes(token));
        return token;
    }

    /// <summary>
    /// The key stays in memory, except on Windows, whose TLS service (schannel) serves only with a key in the
    /// user's key store, from which it is removed again when the certificate is disposed.
    /// </summary>
    static X509KeyStorageFlags KeyStorage => OperatingSystem.IsWindows() ? X509KeyStorageFlags.DefaultKeySet : X509KeyStorageFlags.EphemeralKeySet;

    static X509Certificate2 LoadOrCreateCertificate(string folder)
    {
        var path = Path.Combine(folder, CertificateFile);
        if (File.Exists(path))
        {
            try
            {
                return X509CertificateLoader.LoadPkcs12FromFile(path, null, KeyStorage);
            }
            catch (CryptographicException e)
            {
                throw new InvalidDataException($"the certificate '{path}' cannot be read ({e.Message}); move it away and a new one is made, whose pin games then need", e);
            }
        }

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
        // The certificate just made holds its key already: no need to read back what was written, but on Windows,
        // where the key must leave memory for the TLS service to use it.
        if (!OperatingSystem.IsWindows()) return made;
        using (made) return X509CertificateLoader.LoadPkcs12FromFile(path, null, KeyStorage);
    }

    /// <summary>Written whole under a temporary name, readable by the owner only, then renamed into place.</summary>
    static void WritePrivate(string path, byte[] content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        using (var stream = new FileStream(temp, options)) stream.Write(content);
        File.Move(temp, path, overwrite: true);
    }
}
