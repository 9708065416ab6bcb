/*
 * Checks the project's own Sha256.Hash against fixed digests, and then against the runtime's
 * implementation over many lengths.
 */
using System.Text;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

public sealed class Sha256Tests
{
    /// <summary>
    /// The third message is 56 bytes long: with the padding byte and the 8-byte length it needs 65,
    /// one more than a block holds, so it spills into a second block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_digests(string message, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.Hash(Encoding.ASCII.GetBytes(message))));

    [Fact]
    public void Every_length_across_the_block_edges_hashes_as_the_runtime_does()
    {
        var rng = new Random(7);
        // Lengths 0 to 300 cross the 64-byte block edge four times, at 64, 128, 192 and 256; the
        // fixed seed makes a failure repeatable.
        for (int length = 0; length <= 300; length++)
        {
            var bytes = new byte[length];
            rng.NextBytes(bytes);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(bytes), Sha256.Hash(bytes));
        }
    }
}
