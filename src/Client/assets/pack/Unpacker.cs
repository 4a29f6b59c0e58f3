using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tovrik;

public static partial class Bundle
{
    /// <summary>
    /// Reads one pack on a worker thread into a folder. The main thread polls <see cref="progress"/>
    /// once per frame and then drains <see cref="PeekUnpacking"/>.
    /// </summary>
    /// <remarks>
    /// The reader walks the record heads and hands each body to a set of decoding threads, which read
    /// it straight from the pack. At most a fixed number of records are in flight; each is decoded into
    /// its own temporary file and moved into place strictly in pack order, so a failure leaves exactly
    /// the records before it written, as a one-by-one unpack would.
    /// </remarks>
    public sealed partial class Unpacker : CodeProgress, IDisposable
    {
        public const int INT_SIZE = 4;
        public const int MD5_LEN = 32;
        public const int TMP_SIZE = 256;

        /// <summary>Longest record name accepted; a record head is carried across blocks whole up to this.</summary>
        public const int MaxNameBytes = 16 * 1024;

        private const int HeadFixed = INT_SIZE + MD5_LEN + INT_SIZE;

        public sealed class FileInf
        {
            public string name = "";
            public string md5 = "";
            public bool finish;
        }

        // Front: carry area of m_Carry bytes for an incomplete record head (grows up to a full
        // head of the longest name); then the block read last.
        private byte[] m_Buffer;
        private readonly int m_BlockSize;
        private int m_TmpSize;
        private int m_Total;
        private int m_Index;
        private AtomicFloat m_Progress;
        private bool m_ListOnly;
        // Body bytes of the current record still to pass over in the pack.
        private int m_Remain;
        private string m_Name = "";
        private readonly Queue<FileInf> m_HashQueue = new();
        private string m_Output = "";
        private FileStream? m_Stream;
        // A second handle on the pack: the decoding threads read bodies through it by offset.
        private Microsoft.Win32.SafeHandles.SafeFileHandle? m_Bodies;

        private int m_Carry = TMP_SIZE;
        private long m_Read;
        private long m_PackLength;
        private volatile bool m_Abort;
        private volatile string? m_Error;
        private Thread? m_Worker;
        private readonly Action m_AbortAction;

        private readonly int m_Threads;
        private readonly SemaphoreSlim m_Slots;
        private Thread[] m_Decoders = [];
        private System.Collections.Concurrent.BlockingCollection<Job>? m_Jobs;
        // Records in pack order from dispatch until written or dropped; guarded by itself.
        private readonly Queue<Job> m_InFlight = new();
        private int m_Written;
        private Exception? m_Failure;
        private volatile bool m_Stopped;

        /// <param name="blockSize">Bytes read from the pack at a time while walking its record heads.</param>
        /// <param name="threads">Decoding threads; 0 picks one per processor this process may use (at most 8, at least 2, so one
        /// thread's wait for the disk is another's decoding time).</param>
        public Unpacker(int blockSize, int threads = 0)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(blockSize, 1);
            ArgumentOutOfRangeException.ThrowIfNegative(threads);
            m_BlockSize = blockSize;
            m_Buffer = new byte[blockSize + TMP_SIZE];
            m_AbortAction = Abort;
            m_Threads = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount, 2, 8);
            m_Slots = new SemaphoreSlim(8 * m_Threads);
        }

        /// <summary>Records that may be between their head and their move into place at once.</summary>
        public int inFlightLimit => 8 * m_Threads;

        /// <summary>0 at start, at most 0.999 while running, 1 when done, −1 after a failure.</summary>
        public float progress => m_Progress.Value;

        /// <summary>Why the unpack failed, or null.</summary>
        public string? error => m_Error;

        /// <summary>
        /// Opens the pack (failing here when it cannot be opened, or when the output folder is a file) and starts
        /// the worker. The output folder is made only once the pack shows a record (or, empty, has been read
        /// whole), so what is not a pack leaves no folder behind. With <paramref name="listOnly"/> the records are
        /// read and announced, and nothing is written.
        /// </summary>
        public void Start(string packPath, string outputFolder, bool listOnly = false)
        {
            if (m_Stream != null || m_Worker != null) throw new InvalidOperationException("an unpacker is started once");
            lock (m_HashQueue) m_HashQueue.Clear();
            m_Output = Path.GetFullPath(outputFolder);
            m_ListOnly = listOnly;
            m_TmpSize = 0;
            m_Remain = 0;

            m_Stream = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 20480);
            if (!listOnly)
            {
                try
                {
                    m_Bodies = File.OpenHandle(packPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    if (File.Exists(m_Output)) throw new IOException(outputFolder + " is a file, not a folder");
                }
                catch
                {
                    CloseStreams();
                    throw;
                }
            }
            m_PackLength = m_Stream.Length;
            m_Index = 0;
            m_Progress.Value = 0;
            if (m_Stream.ReadAtLeast(m_Buffer.AsSpan(0, INT_SIZE), INT_SIZE, throwOnEndOfStream: false) < INT_SIZE)
            {
                Fail(new InvalidDataException($"{packPath} is truncated: it is shorter than its {INT_SIZE}-byte file count"));
                return;
            }
            m_Read = INT_SIZE;
            m_Total = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer);
            if (m_Total < 0)
            {
                Fail(new InvalidDataException($"{packPath} is not a pack: its file count is {m_Total}"));
                return;
            }

            Running(m_AbortAction, true);
            m_Worker = new Thread(Run) { IsBackground = true, Name = "Unpacker" };
            m_Worker.Start();
        }

        /// <summary>
        /// Under the queue's lock: false with nulls when nothing is queued; otherwise the oldest
        /// entry's name and digest, removed and true only once that file is completely written.
        /// </summary>
        public bool PeekUnpacking(out string? name, out string? md5)
        {
            lock (m_HashQueue)
            {
                if (m_HashQueue.Count == 0)
                {
                    name = md5 = null;
                    return false;
                }
                var head = m_HashQueue.Peek();
                name = head.name;
                md5 = head.md5;
                if (!head.finish) return false;
                m_HashQueue.Dequeue();
                return true;
            }
        }

        /// <summary>
        /// Stops the unpack: the worker notices at its next read, write or decoded chunk, closes
        /// the pack and its temporary files and ends with progress −1.
        /// </summary>
        public void Abort() => m_Abort = true;

        /// <summary>Waits for the worker to end; true when it did within the time.</summary>
        public bool Wait(TimeSpan timeout) => m_Worker?.Join(timeout) ?? true;

        public void Dispose()
        {
            Abort();
            Running(m_AbortAction, false);
        }

        /// <summary>Checks for an abort and recomputes the progress from the records written and those being decoded.</summary>
        public void SetProgress(long inSize, long outSize)
        {
            CheckAbort();
            if (m_Total == 0) return;
            float done;
            lock (m_InFlight)
            {
                done = m_Written;
                foreach (var job in m_InFlight) done += job.Fraction;
            }
            m_Progress.Value = Math.Min(0.999f, done / m_Total);
        }

        private void Run()
        {
            Exception? failure = null;
            try
            {
                if (!m_ListOnly) StartDecoders();
                while (true)
                {
                    CheckAbort();
                    int n = m_Stream!.Read(m_Buffer, m_Carry, m_BlockSize);
                    if (n <= 0) break;
                    m_Read += n;
                    Parse(n);
                    // Bodies are read by the decoders: step over what this block did not hold.
                    if (m_Remain > 0)
                    {
                        m_Read = m_Stream.Seek(m_Remain, SeekOrigin.Current);
                        m_Remain = 0;
                    }
                }
                if (m_TmpSize > 0)
                    throw new InvalidDataException($"the pack is truncated: it ends inside the head of record {m_Index + 1}");
                if (m_Index != m_Total)
                    throw new InvalidDataException($"the pack is truncated: it holds {m_Index} of the {m_Total} files its count announces");
            }
            catch (Exception e)
            {
                failure = e;
            }
            try
            {
                // The reader's own failure comes after every record it handed out.
                if (failure != null) Settle(Job.Failed(failure));
                StopDecoders();
                failure = m_Failure;
                if (failure == null && m_Abort) failure = new OperationCanceledException("the unpack was aborted");
                if (failure != null)
                {
                    Fail(failure);
                }
                else
                {
                    CloseStreams();
                    // an empty pack still makes its folder
                    if (!m_ListOnly) SystemTools.NeedDirectory(m_Output);
                    m_Progress.Value = 1;
                }
            }
            finally
            {
                Running(m_AbortAction, false);
            }
        }

        private void Parse(int n)
        {
            int p = m_Carry - m_TmpSize;
            int e = m_Carry + n;
            while (p < e)
            {
                if (m_Remain == 0)
                {
                    if (m_Index >= m_Total)
                        throw new InvalidDataException($"the pack holds more records than the {m_Total} its count announces");
                    int left = e - p;
                    if (left < INT_SIZE)
                    {
                        CarryFrom(p, e);
                        return;
                    }
                    int nameLength = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(p));
                    if (nameLength <= 0 || nameLength > MaxNameBytes)
                        throw new InvalidDataException($"record {m_Index + 1} has a name length of {nameLength} bytes (1 to {MaxNameBytes} allowed)");
                    if (left < HeadFixed + nameLength)
                    {
                        CarryFrom(p, e);
                        return;
                    }
                    BeginRecord(p, e, nameLength);
                    p += HeadFixed + nameLength;
                }
                m_TmpSize = 0;
                int count = Math.Min(m_Remain, e - p);
                m_Remain -= count;
                p += count;
            }
            m_TmpSize = 0;
        }

        private void BeginRecord(int p, int e, int nameLength)
        {
            string name;
            try
            {
                name = new UTF8Encoding(false, true).GetString(m_Buffer, p + INT_SIZE, nameLength);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"record {m_Index + 1} has a name that is not UTF-8");
            }
            string md5 = Encoding.ASCII.GetString(m_Buffer, p + INT_SIZE + nameLength, MD5_LEN);
            int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(m_Buffer.AsSpan(p + INT_SIZE + nameLength + MD5_LEN));
            string target = CheckedTarget(m_Output, name);
            if (!m_ListOnly) RefuseLinks(m_Output, target, name);

            // The body must fit in what is left of the pack, and hold at least an LZMA-alone header.
            long bodyStart = m_Read - (e - (p + HeadFixed + nameLength));
            if (bodyLength < 13 || bodyLength > m_PackLength - bodyStart)
                throw new InvalidDataException(bodyLength > m_PackLength - bodyStart
                    ? $"the pack is truncated: {name} declares a body of {bodyLength} bytes where {m_PackLength - bodyStart} remain"
                    : $"{name} declares a body of {bodyLength} bytes, too short for LZMA data");

            m_Remain = bodyLength;
            m_Index++;
            m_Name = name;
            var entry = new FileInf { name = name, md5 = md5 };
            if (m_ListOnly)
            {
                entry.finish = true;
                lock (m_HashQueue) m_HashQueue.Enqueue(entry);
                return;
            }
            SystemTools.NeedDirectory(Path.GetDirectoryName(target)!);
            while (!m_Slots.Wait(50))
            {
                CheckAbort();
                if (m_Stopped) throw new OperationCanceledException("an earlier record failed");
            }
            var job = new Job(this, entry, target, bodyStart, bodyLength);
            lock (m_InFlight) m_InFlight.Enqueue(job);
            lock (m_HashQueue) m_HashQueue.Enqueue(entry);
            m_Jobs!.Add(job);
        }

        private void StartDecoders()
        {
            m_Jobs = new System.Collections.Concurrent.BlockingCollection<Job>();
            m_Decoders = new Thread[m_Threads];
            for (int i = 0; i < m_Threads; i++)
            {
                m_Decoders[i] = new Thread(Decoding) { IsBackground = true, Name = "Unpacker decode" };
                m_Decoders[i].Start();
            }
        }

        // Waits for every record handed out to be written or dropped.
        private void StopDecoders()
        {
            m_Jobs?.CompleteAdding();
            foreach (var thread in m_Decoders) thread.Join();
            m_Jobs?.Dispose();
            m_Jobs = null;
        }

        private void Decoding()
        {
            foreach (var job in m_Jobs!.GetConsumingEnumerable())
            {
                try
                {
                    if (m_Stopped || m_Abort) throw new OperationCanceledException("the unpack was aborted");
                    Decode(job);
                }
                catch (Exception e)
                {
                    job.Error = e;
                }
                Settle(job);
            }
        }

        // Decode beside the target and check the digest; the move into place waits for the records before it.
        private void Decode(Job job)
        {
            var entry = job.Entry!;
            string name = entry.name;
            using var body = new PackSlice(m_Bodies!, job.BodyStart, job.BodyLength, name);
            var decoded = AtomicFile.Begin(job.Target, 1 << 16);
            job.File = decoded;
            string digest;
            using (var hashing = new HashingStream(decoded.Stream))
            {
                try
                {
                    long declared = CLZMA.DeclaredLength(body);
                    if (declared < 0)
                        throw new InvalidDataException("its LZMA stream does not declare its length");
                    long free = FreeSpace(m_Output);
                    if (declared > free)
                        throw new IOException($"it needs {declared} bytes and the drive of {m_Output} has {free} free");
                    CLZMA.Decompress(body, hashing, job);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    throw new InvalidDataException($"{name}: {e.Message}", e);
                }
                digest = hashing.Digest();
            }
            if (!string.Equals(digest, entry.md5, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"{name} decodes to digest {digest}, not the {entry.md5} its record gives");
            // On the disk now, in parallel with the other records; the ordered move after it is then quick.
            decoded.Stream.Flush(flushToDisk: true);
            job.Fraction = 1;
        }

        // Moves every finished record at the head of the line into place, in pack order. The first
        // failure in that order stops the unpack; records after it are dropped.
        private void Settle(Job finished)
        {
            lock (m_InFlight)
            {
                // The reader's own failure joins the line behind every record it handed out.
                if (finished.Entry == null) m_InFlight.Enqueue(finished);
                finished.Settled = true;
                while (m_InFlight.Count > 0 && m_InFlight.Peek().Settled)
                {
                    var job = m_InFlight.Dequeue();
                    try
                    {
                        if (m_Failure == null && job.Error == null && m_Abort) job.Error = new OperationCanceledException("the unpack was aborted");
                        if (m_Failure == null && job.Error == null)
                        {
                            job.File!.Commit();
                            m_Written++;
                            lock (m_HashQueue) job.Entry!.finish = true;
                        }
                        else
                        {
                            m_Failure ??= job.Error;
                            m_Stopped = true;
                            job.File?.Dispose();
                        }
                    }
                    catch (Exception e)
                    {
                        m_Failure ??= e;
                        m_Stopped = true;
                    }
                    if (job.Entry != null) m_Slots.Release();
                }
            }
        }

        private void CarryFrom(int p, int e)
        {
            int count = e - p;
            if (count > m_Carry)
            {
                // Only a head with a long name gets here; its length was checked against the cap.
                int carry = Math.Min(Math.Max(count, m_Carry * 2), HeadFixed + MaxNameBytes);
                var grown = new byte[carry + m_BlockSize];
                Array.Copy(m_Buffer, p, grown, carry - count, count);
                m_Buffer = grown;
                m_Carry = carry;
            }
            else
            {
                Array.Copy(m_Buffer, p, m_Buffer, m_Carry - count, count);
            }
            m_TmpSize = count;
        }

        /// <summary>The full output path of a record name, refusing any name that could land outside the output folder.</summary>
        internal static string CheckedTarget(string outputFolder, string name)
        {
            string? why = null;
            if (name.Length == 0) why = "it is empty";
            else if (name.Contains('\0')) why = "it contains NUL";
            else if (name.Contains('\\')) why = "it contains a backslash";
            else if (name[0] == '/' || Path.IsPathRooted(name)) why = "it is rooted";
            else if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) why = "it starts with a drive";
            else if (name.Split('/').Any(part => part is ".." or "")) why = "it has an empty or '..' part";
            string root = Path.GetFullPath(outputFolder);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            string full = why == null ? Path.GetFullPath(Path.Combine(root, name)) : root;
            if (why == null && !full.StartsWith(root, StringComparison.Ordinal)) why = "it leaves the output folder";
            if (why != null) throw new InvalidDataException($"refused the record name \"{name.Replace("\0", "\\0")}\": {why}");
            return full;
        }

        /// <summary>
        /// Refuses a target whose folders below the output folder include a symbolic link: writing through
        /// one could land outside the output folder whatever the name says.
        /// </summary>
        internal static void RefuseLinks(string outputFolder, string target, string name)
        {
            string root = Path.GetFullPath(outputFolder).TrimEnd(Path.DirectorySeparatorChar);
            string? dir = Path.GetDirectoryName(target);
            var parts = new List<string>();
            for (; dir != null && dir.Length > root.Length; dir = Path.GetDirectoryName(dir)) parts.Add(dir);
            parts.Add(target);
            foreach (var path in parts)
            {
                if (new FileInfo(path).LinkTarget != null)
                    throw new InvalidDataException($"refused the record name \"{name}\": {path} is a symbolic link");
            }
        }

        private static long FreeSpace(string folder)
        {
            try
            {
                return new DriveInfo(folder).AvailableFreeSpace;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                return long.MaxValue;
            }
        }

        private void CheckAbort()
        {
            if (m_Abort) throw new OperationCanceledException("the unpack was aborted");
        }

        private void Fail(Exception e)
        {
            CloseStreams();
            m_Error = e.Message;
            m_Progress.Value = -1;
            LogMgr.Always(e);
        }

        private void CloseStreams()
        {
            m_Stream?.Dispose();
            m_Stream = null;
            m_Bodies?.Dispose();
            m_Bodies = null;
        }
    }
}
