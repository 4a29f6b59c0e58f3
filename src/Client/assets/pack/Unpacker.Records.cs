/*
 * Holds what a decoding thread needs to turn one record of the pack into a file. BeginRecord
 * creates a Job for each record it hands out; Decode reads that body through a PackSlice,
 * decompresses it into a HashingStream over the job's temporary file and compares the digest.
 * Settle then commits or drops the job in pack order. The decoding threads share one pack handle,
 * while each job has its own slice, hash and file.
 */
using System.Security.Cryptography;

namespace Tovrik;

public static partial class Bundle
{
    /// <summary>The unpacker's records in flight and the streams they read through.</summary>
    public sealed partial class Unpacker
    {
        /// <summary>One record between its head and its move into place.</summary>
        private sealed class Job(Unpacker owner, FileInf? entry, string target, long bodyStart, int bodyLength) : CodeProgress
        {
            /// <summary>
            /// Volatile because its decoding thread writes it without the lock under which other
            /// threads add the fractions up.
            /// </summary>
            private volatile float m_Fraction;

            /// <summary>
            /// Null only for the job made by Failed; Settle then queues it itself and releases no
            /// slot for it.
            /// </summary>
            public FileInf? Entry { get; } = entry;
            public string Target { get; } = target;
            public long BodyStart { get; } = bodyStart;
            public int BodyLength { get; } = bodyLength;
            /// <summary>
            /// Null until Decode begins the file, so a job dropped earlier has nothing to dispose.
            /// </summary>
            public AtomicFile? File { get; set; }
            public Exception? Error { get; set; }
            // Set under the in-flight lock only.
            public bool Settled { get; set; }

            public float Fraction { get => m_Fraction; set => m_Fraction = value; }

            /// <summary>The reader's own failure, to be reported after the records it handed out.</summary>
            public static Job Failed(Exception e) => new(null!, null, "", 0, 0) { Error = e };

            public void SetProgress(long inSize, long outSize)
            {
                // Throwing is what gets a running decompression to stop; Settle keeps the earlier
                // failure and drops this one.
                if (owner.m_Stopped) throw new OperationCanceledException("an earlier record failed");
                // Stored before the owner adds up all jobs, so its total includes this step: 50 of
                // 200 counts as 0.25 of a record.
                if (outSize > 0) m_Fraction = Math.Min(1f, (float)inSize / outSize);
                owner.SetProgress(inSize, outSize);
            }
        }

        /// <summary>A record's body read in place from the pack; the pack ending early inside it is an error.</summary>
        private sealed class PackSlice(Microsoft.Win32.SafeHandles.SafeFileHandle pack, long start, int length, string name) : Stream
        {
            /// <summary>
            /// Each slice keeps its own position and reads by absolute offset, so slices can share
            /// the handle across threads. The handle belongs to the unpacker and is not closed
            /// here.
            /// </summary>
            private long m_Position;

            public override bool CanRead => true;
            public override bool CanSeek => true;
            public override bool CanWrite => false;
            public override long Length => length;
            public override long Position
            {
                get => m_Position;
                // A position past the end is accepted; reading there returns 0.
                set => m_Position = value is >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
            }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
            public override int Read(Span<byte> buffer)
            {
                long left = length - m_Position;
                // An empty buffer must return here, or its 0 bytes would be taken for a truncated
                // pack below.
                if (left <= 0 || buffer.IsEmpty) return 0;
                // Keeps the read out of the next record: with 10 bytes left, a 64-byte buffer is
                // cut to 10.
                if (buffer.Length > left) buffer = buffer[..(int)left];
                int n = RandomAccess.Read(pack, buffer, start + m_Position);
                if (n == 0)
                    throw new InvalidDataException($"the pack is truncated: it ends {left} bytes short inside the body of {name}");
                m_Position += n;
                return n;
            }
            /// <summary>
            /// Goes through the Position setter, so a negative result throws. From the end, offset
            /// −10 in a body of 100 gives 90.
            /// </summary>
            public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => m_Position + offset,
                _ => length + offset,
            };
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        /// <summary>Passes writes through to a file and takes their MD5 on the way.</summary>
        private sealed class HashingStream(Stream inner) : Stream
        {
            private readonly IncrementalHash m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

            /// <summary>
            /// Resets the hash, so call it once, after the last write and before disposal.
            /// </summary>
            public string Digest() => Convert.ToHexStringLower(m_Hash.GetHashAndReset());

            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                m_Hash.AppendData(buffer);
                inner.Write(buffer);
            }
            protected override void Dispose(bool disposing)
            {
                // The inner stream stays open on purpose: Decode still flushes it to disk and
                // Settle commits its file later.
                if (disposing) m_Hash.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
