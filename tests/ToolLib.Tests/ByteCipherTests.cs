namespace ToolLib.Tests;

[Collection("cipher key")]
public class ByteCipherTests
{
    [Theory]
    [MemberData(nameof(Samples.Kinds), MemberType = typeof(Samples))]
    public void DecipherUndoesEncipher(string kind)
    {
        byte[] plain = Samples.Get(kind);
        byte[] data = (byte[])plain.Clone();
        ByteCipher.Encipher(data);
        Assert.NotEqual(plain, data);
        ByteCipher.Decipher(data);
        Assert.Equal(plain, data);
    }

    [Fact]
    public void RepeatsInThePlainTextDoNotRepeatInTheCipherText()
    {
        var data = new byte[4096];
        ByteCipher.Encipher(data);
        Assert.True(data.Distinct().Count() > 200);
    }

    [Fact]
    public void TheKeySettingChangesTheOutputAndEmptyRestoresTheDefault()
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
            ByteCipher.Key = [];
        }
        Assert.Equal(ByteCipher.DefaultKey.ToArray(), ByteCipher.Key);
    }
}
