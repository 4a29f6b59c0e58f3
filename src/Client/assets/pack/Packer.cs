using System.Buffers.Binary;
using System.Text;

namespace Tovrik;

public static partial class Bundle
{
    /// <summary>Writes one pack on a worker thread; poll <see cref="progress"/> (1 done, −1 failed).</summary>
    public sealed class Packer : CodeProgress
    {
        private string m_Root = "";
        private List<FileInfo> m_Files = [];
        private string m_SavePath = "";
        private string m_Name = "";
        private int m_Size;
        private int m_Index;
        private int m_Total;
        private AtomicFloat m_Progress;
        private volatile bool m_Abort;
        private volatile string? m_Error;
        private Thread? m_Worker;
        private readonly Action m_AbortAction;

        public Packer() => m_AbortAction = Abort;

        /// <summary>0 to 1 while writing, 1 when done, −1 after a failure.</summary>
        public float progress => m_Progress.Value;

        /// <summary>Why the pack failed, or null.</summary>
        public string? error => m_Error;

        /// <summary>Name of the file being packed.</summary>
        public string current => m_Name;

        /// <summary>Keeps the files that exist and, when there are any, starts writing them to <paramref name="savePath"/>.</summary>
        public void Start(string folder, IEnumerable<string> files, string savePath)
        {
            if (m_Worker != null) throw new InvalidOperationException("a packer is started once");
            m_Root = Path.GetFullPath(folder);
            m_Files = files.Select(f => new FileInfo(Path.GetFullPath(Path.Combine(m_Root, f)))).Where(f => f.Exists).ToList();
            m_SavePath = Path.GetFullPath(savePath);
            m_Total = m_Files.Count;
            m_Index = 0;
            if (m_Total == 0) return;
            Running(m_AbortAction, true);
            m_Worker = new Thread(Run) { IsBackground = true, Name = "Packer" };
            m_Worker.Start();
        }

        /// <summary>Stops the worker at its next file or coded block; the pack ends with −1 and an existing pack file stays as it was.</summary>
        public void Abort() => m_Abort = true;

        /// <summary>Waits for the worker to end; true when it did within the time.</summary>
        public bool Wait(TimeSpan timeout) => m_Worker?.Join(timeout) ?? true;

        public void SetProgress(long inSize, long outSize)
        {
            if (m_Abort) throw new OperationCanceledException("the pack was aborted");
            if (inSize < 0 || m_Size == 0) return;
            m_Progress.Value = (m_Index - 1 + (float)inSize / m_Size) / m_Total;
        }

        private void Run()
        {
            try
            {
                SystemTools.NeedDirectory(Path.GetDirectoryName(m_SavePath)!);
                // Moved into place only when whole, so a failed pack never replaces a good one.
                using (var pack = AtomicFile.Begin(m_SavePath, 1 << 16))
                {
                    var output = pack.Stream;
                    Span<byte> number = stackalloc byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(number, m_Total);
                    output.Write(number);
                    foreach (var file in m_Files)
                    {
                        if (m_Abort) throw new OperationCanceledException("the pack was aborted");
                        m_Index++;
                        WriteRecord(output, file, number);
                    }
                    pack.Commit();
                }
                m_Progress.Value = 1;
            }
            catch (Exception e)
            {
                m_Error = $"packing {m_SavePath} failed at {(m_Name.Length > 0 ? m_Name : "the start")}: {e.Message}";
                m_Progress.Value = -1;
                LogMgr.Always(e);
            }
            finally
            {
                Running(m_AbortAction, false);
            }
        }

        private void WriteRecord(FileStream output, FileInfo file, Span<byte> number)
        {
            string relative = Path.GetRelativePath(m_Root, file.FullName);
            if (relative == "." || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
                throw new IOException($"{file.FullName} is not under {m_Root}");
            m_Name = relative.Replace('\\', '/');
            byte[] name = Encoding.UTF8.GetBytes(m_Name);
            BinaryPrimitives.WriteInt32LittleEndian(number, name.Length);
            output.Write(number);
            output.Write(name);

            var input = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (input.Length > int.MaxValue)
            {
                input.Dispose();
                throw new IOException($"{m_Name} is too large for a pack");
            }
            m_Size = (int)input.Length;
            output.Write(Encoding.ASCII.GetBytes(CMD5.MD5Stream(input)));
            input.Position = 0;
            byte[] body = CLZMA.Compress(input, null, this)!;
            BinaryPrimitives.WriteInt32LittleEndian(number, body.Length);
            output.Write(number);
            output.Write(body);
        }
    }
}
