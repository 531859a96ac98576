/*
 * Holds the location of the TLS certificate and loads it from disk. Load picks the PKCS#12 or PEM
 * reader by file extension and insists on a private key. Validate performs the same load and
 * discards the result, so an unusable setting surfaces as an ArgumentException.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Voidbore.ScoreService;

/// <summary>
/// The TLS certificate: a PKCS#12 file (.pfx/.p12, with <see cref="Password"/> if it has one), or a
/// PEM certificate (chain) with its PEM private key in <see cref="KeyPath"/> (or in the same file).
/// </summary>
public sealed class CertificateSetting
{
    public string? Path { get; set; }

    public string? KeyPath { get; set; }

    public string? Password { get; set; }

    public bool IsSet => !string.IsNullOrWhiteSpace(Path);

    /// <summary>
    /// Leaving both paths blank passes; a key path alone does not.
    /// </summary>
    internal void Validate()
    {
        if (IsSet)
        {
            using var loaded = Load();
        }
        else if (!string.IsNullOrWhiteSpace(KeyPath))
            throw new ArgumentException("Certificate:KeyPath is set but Certificate:Path is not.");
    }

    /// <summary>
    /// Call only when IsSet holds. The file is read on each call, and the caller must dispose the
    /// result.
    /// </summary>
    internal X509Certificate2 Load()
    {
        string path = Path!;
        try
        {
            X509Certificate2 certificate;
            if (IsPkcs12(path))
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(path, Password);
            }
            else
            {
                // A blank KeyPath becomes null, which makes the PEM reader look for the key in the
                // certificate file.
                certificate = string.IsNullOrEmpty(Password)
                    ? X509Certificate2.CreateFromPemFile(path, string.IsNullOrWhiteSpace(KeyPath) ? null : KeyPath)
                    : X509Certificate2.CreateFromEncryptedPemFile(path, Password, string.IsNullOrWhiteSpace(KeyPath) ? null : KeyPath);
            }
            if (!certificate.HasPrivateKey)
            {
                // Disposed here because the caller never receives it; the exception below passes
                // the catch filter unwrapped.
                certificate.Dispose();
                throw new ArgumentException($"Certificate {path} has no private key: set Certificate:KeyPath to the PEM key.");
            }
            return certificate;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Cannot load the certificate {path}: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    /// <summary>
    /// Judges by extension alone, ignoring case; other extensions are read as PEM.
    /// </summary>
    private static bool IsPkcs12(string path)
    {
        string extension = System.IO.Path.GetExtension(path);
        return extension.Equals(".pfx", StringComparison.OrdinalIgnoreCase) || extension.Equals(".p12", StringComparison.OrdinalIgnoreCase);
    }
}
