/*
 * Checks Sha256 against fixed digests of known texts and against the platform's own implementation
 * on seeded random data.
 */
using System.Text;

namespace Outposts.Game.Tests.Services;

public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_digests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void It_agrees_with_the_platform_across_the_block_boundaries()
    {
        var rng = new Random(5);
        // Padding needs at least nine bytes, so 55 bytes still fit one 64-byte block and 56 need a
        // second; 119 and 120 repeat this one block later.
        foreach (var n in new[] { 1, 54, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1000 })
        {
            var data = new byte[n];
            rng.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }
}
