/*
 * Checks that deciphering restores the enciphered bytes, that uniform input comes out varied, and
 * that the shared static key can be changed and put back.
 */
namespace ToolLib.Tests;

/// <summary>
/// Key is static, and xUnit runs the tests of one collection in turn, so those under this name do
/// not overlap the key change.
/// </summary>
[Collection("cipher key")]
public class ByteCipherTests
{
    [Theory]
    [MemberData(nameof(Samples.Kinds), MemberType = typeof(Samples))]
    public void Decipher_undoes_encipher(string kind)
    {
        byte[] plain = Samples.Get(kind);
        byte[] data = (byte[])plain.Clone();
        ByteCipher.Encipher(data);
        Assert.NotEqual(plain, data);
        ByteCipher.Decipher(data);
        Assert.Equal(plain, data);
    }

    [Fact]
    public void Repeats_in_the_plain_text_do_not_repeat_in_the_cipher_text()
    {
        // 4096 equal bytes must come out with over 200 of the 256 possible values.
        var data = new byte[4096];
        ByteCipher.Encipher(data);
        Assert.True(data.Distinct().Count() > 200);
    }

    [Fact]
    public void The_key_setting_changes_the_output_and_empty_restores_the_default()
    {
        byte[] plain = Samples.Get("text");
        byte[] withDefault = (byte[])plain.Clone();
        ByteCipher.Encipher(withDefault);
        try
        {
            ByteCipher.Key = "another key"u8.ToArray();
            byte[] withOther = (byte[])plain.Clone();
            ByteCipher.Encipher(withOther);
            Assert.NotEqual(withDefault, withOther);
        }
        finally
        {
            // In finally, so a failed assertion cannot leave the other key set for later tests.
            ByteCipher.Key = [];
        }
        Assert.Equal(ByteCipher.DefaultKey.ToArray(), ByteCipher.Key);
    }
}
