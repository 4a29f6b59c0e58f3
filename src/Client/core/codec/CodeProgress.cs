/// <summary>Progress receiver of the LZMA coder: bytes read and written (or decoded and expected) so far.</summary>
public interface CodeProgress
{
    void SetProgress(long inSize, long outSize);
}
