using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// AES-CBC with PKCS#7 under a key given as text (its UTF-8 bytes, 16, 24 or 32 of them, used as they are).
/// The encrypted form is Base64 of: a fresh random 16-byte IV, then the ciphertext chained from it.
/// Failures are logged and come back as null; nothing here throws.
/// </summary>
public static class AESUtils
{
    public const CipherMode cipherMode = CipherMode.CBC;
    const int IvSize = 16;

    public static string? AESEncrypt(string encryptKey, byte[] byteArray)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(encryptKey);
            aes.GenerateIV(); // from the cryptographic source, never the game's seeded generator
            aes.Mode = cipherMode;
            aes.Padding = PaddingMode.PKCS7;
            var cipher = aes.EncryptCbc(byteArray, aes.IV, PaddingMode.PKCS7);
            var output = new byte[IvSize + cipher.Length];
            aes.IV.CopyTo(output, 0);
            cipher.CopyTo(output, IvSize);
            return Convert.ToBase64String(output);
        }
        catch (Exception ex)
        {
            // The exception's text names the problem (key size, missing data), never the key.
            Log.Info(ex.ToString());
            return null;
        }
    }

    public static string? AESEncrypt(string encryptKey, string plainText) =>
        plainText is null ? AESEncrypt(encryptKey, (byte[])null!) : AESEncrypt(encryptKey, Encoding.UTF8.GetBytes(plainText));

    /// <summary>
    /// Decrypts the UTF-8 bytes of an encrypted text; the padding bytes stay on the end. Null (logged) on failure.
    /// </summary>
    public static byte[]? AESDecryptBytes(string encryptKey, byte[] encryptedBytes)
    {
        try
        {
            var all = Convert.FromBase64String(Encoding.UTF8.GetString(encryptedBytes));
            if (all.Length < IvSize + 16 || (all.Length - IvSize) % 16 != 0)
                throw new CryptographicException("The encrypted data is not an IV followed by whole cipher blocks.");
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(encryptKey);
            return aes.DecryptCbc(all.AsSpan(IvSize), all.AsSpan(0, IvSize), PaddingMode.None);
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
            return null;
        }
    }

    /// <summary>The text inside an encrypted text, padding removed; null (logged) on failure or when the padding does not check out.</summary>
    public static string? AESDecrypt(string encryptKey, byte[] encryptedBytes)
    {
        var plain = AESDecryptBytes(encryptKey, encryptedBytes);
        if (plain is null) return null;
        var pad = plain[^1];
        if (pad is < 1 or > 16 || pad > plain.Length)
        {
            Log.Info("AESDecrypt: the padding does not check out");
            return null;
        }
        // Counting padding in bytes rather than in decoded characters keeps a multi-byte last character whole.
        return Encoding.UTF8.GetString(plain, 0, plain.Length - pad);
    }

    /// <summary>UTF-8 bytes of the Base64 text of a fresh IV followed by the AES-CBC/PKCS#7 ciphertext of <paramref name="data"/>.</summary>
    public static byte[]? AesEncrypt2(string key, byte[] data)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            var iv = RandomNumberGenerator.GetBytes(IvSize);
            var cipher = aes.EncryptCbc(data, iv, PaddingMode.PKCS7);
            return Encoding.UTF8.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
            return null;
        }
    }

    /// <summary>The reverse of <see cref="AesEncrypt2"/>; null (logged) on malformed input.</summary>
    public static byte[]? AesDecrypt2(string key, byte[] encryptedData)
    {
        try
        {
            var all = Convert.FromBase64String(Encoding.UTF8.GetString(encryptedData));
            if (all.Length < IvSize) throw new CryptographicException("The encrypted data is shorter than an IV.");
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes.DecryptCbc(all.AsSpan(IvSize), all.AsSpan(0, IvSize), PaddingMode.PKCS7);
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
            return null;
        }
    }
}

/// <summary>
/// AES with a fixed key text, IV text (16 UTF-8 bytes), mode and padding, from text to Base64 and back.
/// A wrong key or IV length, text that is not Base64 or padding that does not check out gives null.
/// </summary>
public sealed class AESTool
{
    // The key is a secret handed in by the caller: kept private and never shown.
    readonly string key;
    readonly string iv;

    public CipherMode Model { get; }
    public PaddingMode Padding { get; }

    public AESTool(string Key, string IV, CipherMode Model, PaddingMode Padding)
    {
        key = Key;
        iv = IV;
        this.Model = Model;
        this.Padding = Padding;
    }

    public string? Encrypt(string content)
    {
        try
        {
            using var transform = GetCrypto(isEncrypt: true);
            var input = Encoding.UTF8.GetBytes(content);
            return Convert.ToBase64String(transform.TransformFinalBlock(input, 0, input.Length));
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public string? Decipher(string? base64Str)
    {
        if (base64Str is null) return null;
        try
        {
            var input = Convert.FromBase64String(base64Str);
            using var transform = GetCrypto(isEncrypt: false);
            return Encoding.UTF8.GetString(transform.TransformFinalBlock(input, 0, input.Length));
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    ICryptoTransform GetCrypto(bool isEncrypt)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        aes.Mode = Model;
        aes.Padding = Padding;
        return isEncrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
    }

    public override string ToString() => $"AESTool({Model}, {Padding})";
}
