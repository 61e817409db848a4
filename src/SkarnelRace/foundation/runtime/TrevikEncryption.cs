using System.Security.Cryptography;
using System.Text;
using Engine;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using Trevik.Services.UI.UltimateConsole;

namespace Shell.Tools.Encryption;

/// <summary>
/// The pass phrase of the shell's encryption, at the resource "Encryption/EncryptionSettings".
/// The build writes a fresh one into its output; it is never part of the source.
/// </summary>
public sealed class EncryptionSettings : ScriptableAsset
{
    public const string ResourcePath = "Encryption/EncryptionSettings";

    public string passPhrase = string.Empty;

    // The pass phrase never reaches a log line through the asset's text form.
    public override string ToString() => nameof(EncryptionSettings);
}

/// <summary>
/// Text in, self-contained Base64 text out: salt (32 bytes) ‖ IV (32 bytes) ‖ ciphertext, with a
/// key derived from the application's pass phrase by PBKDF2-HMAC-SHA1 (1000 rounds) and Rijndael
/// on 256-bit blocks in CBC mode with PKCS#7 padding. Not authenticated: tampering goes unseen.
/// </summary>
public static class TrevikEncryption
{
    public const int KeySize = 256;
    private const int BlockBytes = 32;
    private const int DerivationIterations = 1000;

    /// <summary>Where tests set salt and IV to fixed bytes; null means the cryptographic source.</summary>
    internal static Func<byte[]> EntropySource;

    /// <summary>A pass phrase set in code (tests); null means the one in the settings asset.</summary>
    internal static string PassPhraseOverride;

    static TrevikEncryption() => EngineRuntime.AddResetHook(static () =>
    {
        EntropySource = null;
        PassPhraseOverride = null;
    });

    /// <summary>The application's pass phrase, from its settings asset.</summary>
    public static string passPhrase
    {
        get
        {
            if (PassPhraseOverride != null) return PassPhraseOverride;
            var settings = Resources.Load<EncryptionSettings>(EncryptionSettings.ResourcePath);
            return settings?.passPhrase ?? string.Empty;
        }
    }

    public static string Encrypt(string plainText)
    {
        try
        {
            var key = KeyPhrase();
            byte[] salt = Generate256BitsOfRandomEntropy();
            byte[] iv = Generate256BitsOfRandomEntropy();
            byte[] cipher = Run(true, DeriveKey(key, salt), iv, Encoding.UTF8.GetBytes(plainText ?? string.Empty));
            var all = new byte[salt.Length + iv.Length + cipher.Length];
            salt.CopyTo(all, 0);
            iv.CopyTo(all, BlockBytes);
            cipher.CopyTo(all, 2 * BlockBytes);
            return Convert.ToBase64String(all);
        }
        catch (Exception e)
        {
            ShellLog.LogError(e);
            throw;
        }
    }

    public static string Decrypt(string cipherText)
    {
        try
        {
            var key = KeyPhrase();
            byte[] all = Convert.FromBase64String(cipherText ?? throw new ArgumentNullException(nameof(cipherText)));
            int cipherLength = all.Length - 2 * BlockBytes;
            if (cipherLength < BlockBytes || cipherLength % BlockBytes != 0)
                throw new CryptographicException("The encrypted text is too short or not a whole number of blocks.");
            byte[] salt = all[..BlockBytes];
            byte[] iv = all[BlockBytes..(2 * BlockBytes)];
            byte[] plain = Run(false, DeriveKey(key, salt), iv, all[(2 * BlockBytes)..]);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e)
        {
            ShellLog.LogError(e);
            throw;
        }
    }

    public static byte[] Generate256BitsOfRandomEntropy()
    {
        var source = EntropySource;
        if (source != null) return source();
        return RandomNumberGenerator.GetBytes(BlockBytes);
    }

    private static string KeyPhrase()
    {
        var phrase = passPhrase;
        // An empty key would still "work" and hide a deployment without its settings.
        if (string.IsNullOrEmpty(phrase))
            throw new InvalidOperationException("No encryption pass phrase is configured (resource " + EncryptionSettings.ResourcePath + ").");
        return phrase;
    }

    private static byte[] DeriveKey(string phrase, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(phrase), salt, DerivationIterations, HashAlgorithmName.SHA1, KeySize / 8);

    private static byte[] Run(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(KeySize)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        try
        {
            return cipher.DoFinal(input);
        }
        catch (InvalidCipherTextException e)
        {
            throw new CryptographicException(e.Message, e);
        }
    }
}
