/*
 * Pipes bytes through an xz process and returns its standard output, failing the test with the
 * tool's error text if the exit code is not zero.
 */
using System.Diagnostics;

namespace Client.Tests.Core.Codec;

/// <summary>Runs the xz tool over bytes, as the reference for the .lzma format.</summary>
public static class Xz
{
    public const string SameSettings = "--lzma1=dict=8MiB,lc=3,lp=0,pb=2,mode=normal,nice=128,mf=bt4";

    public static byte[] Run(byte[] input, params string[] args)
    {
        var info = new ProcessStartInfo("xz") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new MemoryStream();
        // Both outputs are drained while the input is written; otherwise xz could block on a full
        // pipe and the write would never return.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; xz would otherwise keep waiting for more.
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xz failed: " + error.Result);
        return output.ToArray();
    }
}
