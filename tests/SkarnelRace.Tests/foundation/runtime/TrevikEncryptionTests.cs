/*
 * Checks the encrypted text format, the failures and the pass phrase handling of TrevikEncryption,
 * and compares its bytes with a second implementation, ReferenceCrypto. The text is Base64 over a
 * 32-byte salt, a 32-byte IV and CBC blocks of 32 bytes; the key comes from the phrase and the
 * salt through PBKDF2. Host opens the engine host and then sets the static phrase, so each test
 * calls it before encrypting. ReferenceCrypto is itself checked against the platform's AES and a
 * known PBKDF2 result, so a mismatch can be traced to one side.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Shell.Tools.Encryption;
using TestSupport;

namespace SkarnelRace.Tests.foundation.runtime;

public class TrevikEncryptionTests
{
    private const string Phrase = "0123456789abcdefghijABCDEFGHIJ!?";

    /// <summary>
    /// Passing null sets no override, and the phrase is then looked for in the resources. The
    /// caller owns the returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost Host(string phrase = Phrase)
    {
        var host = new HeadlessHost();
        TrevikEncryption.PassPhraseOverride = phrase;
        return host;
    }

    [Fact]
    public void TheEmptyTextIsSaltIvAndOnePaddingBlock()
    {
        using var host = Host();
        string text = TrevikEncryption.Encrypt("");
        // PKCS#7 adds a full block to empty data, so 32 + 32 + 32 = 96 bytes, which Base64 turns
        // into 96 / 3 * 4 = 128 characters.
        Assert.Equal(128, text.Length);
        Assert.Equal(96, Convert.FromBase64String(text).Length);
        Assert.Equal("", TrevikEncryption.Decrypt(text));
    }

    /// <summary>
    /// The second text has characters of several UTF-8 bytes. The third fills one 32-byte block
    /// exactly, so a whole block of padding has to be added and removed again.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("héllo 😀")]
    [InlineData("exactly thirty-two bytes long!!!")]
    public void EqualTextsEncryptDifferentlyAndBothComeBack(string plain)
    {
        using var host = Host();
        string a = TrevikEncryption.Encrypt(plain), b = TrevikEncryption.Encrypt(plain);
        Assert.NotEqual(a, b);
        Assert.Equal(plain, TrevikEncryption.Decrypt(a));
        Assert.Equal(plain, TrevikEncryption.Decrypt(b));
    }

    [Fact]
    public void TheCiphertextMatchesAnIndependentRijndael256()
    {
        using var host = Host();
        byte[] salt = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 1)).ToArray();
        byte[] iv = Enumerable.Range(0, 32).Select(i => (byte)(255 - i * 3)).ToArray();
        // Entropy is asked for twice, first for the salt and then for the IV. Swapping the two
        // requests would fail the comparisons below, and a third would find the queue empty and
        // throw.
        var queue = new Queue<byte[]>([salt, iv]);
        TrevikEncryption.EntropySource = () => queue.Dequeue();
        const string plain = "The runner took the zipline, then the wall: 42 coins. ✓";

        byte[] all = Convert.FromBase64String(TrevikEncryption.Encrypt(plain));

        byte[] key = ReferenceCrypto.Pbkdf2Sha1(Encoding.UTF8.GetBytes(Phrase), salt, 1000, 32);
        // Eight words make a 32-byte block. AES has only 16-byte blocks, which is why a separate
        // reference is needed.
        byte[] expected = ReferenceCrypto.CbcEncrypt(key, iv, Encoding.UTF8.GetBytes(plain), blockWords: 8);
        Assert.Equal(salt, all[..32]);
        Assert.Equal(iv, all[32..64]);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(all[64..]));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // too short for salt, IV and one block
    public void BadInputIsLoggedAndRaised(string input)
    {
        using var host = Host();
        using var log = new LogCapture();
        Assert.ThrowsAny<Exception>(() => TrevikEncryption.Decrypt(input));
        host.Step();
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void AnotherPassPhraseFailsAndNeitherPhraseIsLogged()
    {
        using var host = Host();
        string text = TrevikEncryption.Encrypt("secret score");
        TrevikEncryption.PassPhraseOverride = "ZYXWVUTSRQPONMLKJIHGFEDCBA987654";
        using var log = new LogCapture();
        // Another key gives bad padding, or by chance bytes that are no UTF-8: either way it fails.
        Assert.ThrowsAny<CryptographicException>(() =>
        {
            for (int i = 0; i < 4; i++) TrevikEncryption.Decrypt(text);
        });
        host.Step();
        // The first exception leaves the loop above, so exactly one error line is expected.
        var line = Assert.Single(log.Of(LogType.Error));
        Assert.DoesNotContain(Phrase, line);
        Assert.DoesNotContain("ZYXWVUTSRQ", line);
    }

    [Fact]
    public void WithoutAPassPhraseNothingIsEncrypted()
    {
        using var host = Host(phrase: null);
        // A null override alone is not enough, since the phrase in the build's resources would
        // still be found, as the next test shows.
        using var resources = new TempResources();
        using var log = new LogCapture();
        Assert.Throws<InvalidOperationException>(() => TrevikEncryption.Encrypt("x"));
        host.Step();
        Assert.Contains("No encryption pass phrase", Assert.Single(log.Of(LogType.Error)));
    }

    [Fact]
    public void TheBuildShipsAGeneratedPassPhraseInItsResources()
    {
        using var host = Host(phrase: null);
        string phrase = TrevikEncryption.passPhrase;
        Assert.Equal(32, phrase.Length);
        // The range covers printable ASCII without the space.
        Assert.All(phrase, c => Assert.InRange(c, '!', '~'));
        Assert.Equal("secret", TrevikEncryption.Decrypt(TrevikEncryption.Encrypt("secret")));
        // The settings object must not show the phrase in its text form, where a log line could
        // pick it up.
        Assert.DoesNotContain(phrase, Resources.Load<EncryptionSettings>(EncryptionSettings.ResourcePath).ToString());
    }

    [Fact]
    public void TheReferenceCipherAgreesWithAesOnItsFourWordBlock()
    {
        // Checks the oracle itself: on 128-bit blocks Rijndael is AES.
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        byte[] block = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");
        Assert.Equal("8EA2B7CA516745BFEAFC49904B496089", Convert.ToHexString(ReferenceCrypto.EncryptBlock(key, block, 4)));
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] iv = new byte[16];
        // A non-zero IV byte makes the comparison fail if the first block is not combined with the
        // IV.
        iv[3] = 9;
        // These 20 bytes need 12 bytes of padding to fill two 16-byte blocks, so the second block
        // tests the chaining.
        byte[] data = Encoding.UTF8.GetBytes("twenty-one bytes ...");
        Assert.Equal(aes.EncryptCbc(data, iv, PaddingMode.PKCS7), ReferenceCrypto.CbcEncrypt(key, iv, data, blockWords: 4));
        // RFC 6070's first vector.
        Assert.Equal("0C60C80F961F0E71F3A9B524AF6012062FE037A6",
            Convert.ToHexString(ReferenceCrypto.Pbkdf2Sha1("password"u8.ToArray(), "salt"u8.ToArray(), 1, 20)));
    }
}

/// <summary>
/// A small, slow Rijndael written from the algorithm's description (S-box computed, not copied),
/// for any block of 4 to 8 words and a 256-bit key, plus CBC, PKCS#7 and PBKDF2-HMAC-SHA1.
/// </summary>
internal static class ReferenceCrypto
{
    private static readonly byte[] SBox = BuildSBox();

    /// <summary>
    /// Multiplies in the field GF(2^8), where adding is XOR: for each set bit of b the matching
    /// doubling of a is added. Mul(0x80, 2) gives 0x1B, because the doubling overflows and is
    /// reduced.
    /// </summary>
    private static byte Mul(byte a, byte b)
    {
        byte p = 0;
        for (int i = 0; i < 8; i++)
        {
            if ((b & 1) != 0) p ^= a;
            // The top bit must be read before the shift drops it; 0x1B then stands in for the lost
            // ninth bit.
            bool hi = (a & 0x80) != 0;
            a <<= 1;
            if (hi) a ^= 0x1B;
            b >>= 1;
        }
        return p;
    }

    private static byte[] BuildSBox()
    {
        var box = new byte[256];
        for (int x = 0; x < 256; x++)
        {
            byte inv = 0;
            // Finds the inverse by trying every factor. Zero has none and keeps 0.
            if (x != 0)
                for (int y = 1; y < 256; y++)
                    if (Mul((byte)x, (byte)y) == 1) { inv = (byte)y; break; }
            int s = inv;
            int r = inv;
            // Combines the inverse with itself rotated left by 1 to 4 bits. For x = 1 the inverse
            // is 1, the sum is 0x1F, and with 0x63 the entry becomes 0x7C.
            for (int k = 1; k <= 4; k++) s ^= ((r << k) | (r >> (8 - k))) & 0xFF;
            box[x] = (byte)(s ^ 0x63);
        }
        return box;
    }

    /// <summary>
    /// Expects a 32-byte key and an input of 4 * nb bytes, and returns a new array without changing
    /// either.
    /// </summary>
    public static byte[] EncryptBlock(byte[] key, byte[] input, int nb)
    {
        const int nk = 8;
        // With eight key words this gives 14 rounds for blocks of 4 to 8 words, so the schedule
        // needs 15 * nb words: 60 for nb = 4, 120 for nb = 8.
        int nr = Math.Max(nk, nb) + 6;
        var w = new byte[nb * (nr + 1)][];
        for (int i = 0; i < nk; i++) w[i] = key[(4 * i)..(4 * i + 4)];
        byte rcon = 1;
        for (int i = nk; i < w.Length; i++)
        {
            var t = (byte[])w[i - 1].Clone();
            if (i % nk == 0)
            {
                t = [SBox[t[1]], SBox[t[2]], SBox[t[3]], SBox[t[0]]];
                t[0] ^= rcon;
                // Doubling with Mul matters for long schedules: with nb = 8 the constant is used
                // 14 times and passes 0x80, after which it continues with 0x1B.
                rcon = Mul(rcon, 2);
            }
            else if (i % nk == 4)
                t = t.Select(b => SBox[b]).ToArray();
            w[i] = new byte[4];
            for (int j = 0; j < 4; j++) w[i][j] = (byte)(w[i - nk][j] ^ t[j]);
        }

        var s = new byte[4, nb];
        // The state is filled column by column, so byte 5 lands in row 1, column 1. The output
        // loop has to use the same order.
        for (int i = 0; i < 4 * nb; i++) s[i % 4, i / 4] = input[i];
        void AddKey(int round)
        {
            for (int c = 0; c < nb; c++)
                for (int r = 0; r < 4; r++) s[r, c] ^= w[round * nb + c][r];
        }
        // Eight-word blocks shift their rows by 1, 3 and 4 columns, not by 1, 2 and 3. The AES
        // comparison cannot notice an error in the first set, as it uses only four words.
        int[] shifts = nb == 8 ? [0, 1, 3, 4] : [0, 1, 2, 3];
        AddKey(0);
        for (int round = 1; round <= nr; round++)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < nb; c++) s[r, c] = SBox[s[r, c]];
            for (int r = 1; r < 4; r++)
            {
                // The row is built aside because the shift wraps round: writing in place would
                // overwrite columns that are still to be read.
                var row = new byte[nb];
                for (int c = 0; c < nb; c++) row[c] = s[r, (c + shifts[r]) % nb];
                for (int c = 0; c < nb; c++) s[r, c] = row[c];
            }
            // The last round leaves out the column mix, as Rijndael prescribes.
            if (round != nr)
                for (int c = 0; c < nb; c++)
                {
                    byte a0 = s[0, c], a1 = s[1, c], a2 = s[2, c], a3 = s[3, c];
                    s[0, c] = (byte)(Mul(a0, 2) ^ Mul(a1, 3) ^ a2 ^ a3);
                    s[1, c] = (byte)(a0 ^ Mul(a1, 2) ^ Mul(a2, 3) ^ a3);
                    s[2, c] = (byte)(a0 ^ a1 ^ Mul(a2, 2) ^ Mul(a3, 3));
                    s[3, c] = (byte)(Mul(a0, 3) ^ a1 ^ a2 ^ Mul(a3, 2));
                }
            AddKey(round);
        }
        var output = new byte[4 * nb];
        for (int i = 0; i < output.Length; i++) output[i] = s[i % 4, i / 4];
        return output;
    }

    public static byte[] CbcEncrypt(byte[] key, byte[] iv, byte[] data, int blockWords)
    {
        int size = 4 * blockWords;
        // Always 1 to size, never 0: 20 bytes in 16-byte blocks get 12, and 32 bytes in 32-byte
        // blocks get 32 more.
        int pad = size - data.Length % size;
        var padded = data.Concat(Enumerable.Repeat((byte)pad, pad)).ToArray();
        var output = new List<byte>();
        byte[] previous = iv;
        for (int offset = 0; offset < padded.Length; offset += size)
        {
            var block = new byte[size];
            for (int i = 0; i < size; i++) block[i] = (byte)(padded[offset + i] ^ previous[i]);
            // The encrypted block is both output and the mask for the next plain block, so blocks
            // must be handled in order.
            previous = EncryptBlock(key, block, blockWords);
            output.AddRange(previous);
        }
        return output.ToArray();
    }

    public static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new List<byte>();
        // Block numbers start at 1 and enter the hash as four big-endian bytes. Each block yields
        // 20 bytes, so a 32-byte key takes two and the last 8 bytes are cut off.
        for (int block = 1; output.Count < length; block++)
        {
            byte[] u = hmac.ComputeHash(salt.Concat(new[] { (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block }).ToArray());
            byte[] t = (byte[])u.Clone();
            // The hash above is already the first iteration, so the loop starts at 1 and does
            // nothing when iterations is 1.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            output.AddRange(t);
        }
        return output.Take(length).ToArray();
    }
}
