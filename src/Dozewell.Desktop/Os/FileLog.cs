using System.Text;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Os;

/// <summary>
/// The platform log: every line goes, exactly as written, to a size-capped file in the state folder
/// (rotated to one old file) and, when verbose, to standard error. Safe from any thread, and it never
/// throws: a log that cannot be written (a full disk, a read-only folder) says so once on standard error
/// and the app goes on without its file, trying it again on a later line (at most once every
/// <see cref="RetrySeconds"/>), so the lines of the rest of the night, and the closing ones, still reach it.
/// </summary>
/// <remarks>
/// The first <see cref="HeadLines"/> lines of a run (the start-up: versions, folders, devices) are what a
/// report of a bad night needs most, and a flood of later lines must not rotate them away: they are kept in
/// memory, and every rotation that would drop them writes them at the head of the rotated file.
/// </remarks>
internal sealed class FileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int HeadLines = 200;
    public const double RetrySeconds = 1;
    /// <summary>
    /// Longer lines are cut to this many characters with their length: a stored text logged as it stands
    /// (a favourite, a schedule's entry) can be hundreds of kilobytes, and the log is for reading.
    /// </summary>
    public const int MaxLineChars = 400;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly long _maxBytes;
    private readonly TextWriter? _echo;
    private readonly StringBuilder _head = new();
    private readonly int _headMaxChars;
    private int _headCount;
    private bool _headClosed;
    private bool _headInFile = true;
    private FileStream? _file;
    private bool _fileFailed;
    private bool _echoFailed;
    private readonly long _retryTicks;
    private long _failedAt;
    private int _lost;

    /// <param name="path">The log file; null keeps no file.</param>
    /// <param name="echo">Where lines are echoed (standard error with --verbose), or null.</param>
    /// <param name="retrySeconds">How long after a failure the file is tried again.</param>
    public FileLog(string? path, TextWriter? echo, long maxBytes = DefaultMaxBytes, double retrySeconds = RetrySeconds)
    {
        _retryTicks = (long)(Math.Max(0, retrySeconds) * System.Diagnostics.Stopwatch.Frequency);
        _path = path;
        _echo = echo;
        _maxBytes = Math.Max(1024, maxBytes);
        _headMaxChars = (int)Math.Min(64 * 1024, _maxBytes / 4);
        if (path is null) return;
        lock (_gate)
        {
            Open();
            try
            {
                // A run starts in a file with room for its head, so the first rotation keeps the head whole.
                if (_file is { } f && f.Length > _maxBytes / 2)
                {
                    f.Dispose();
                    _file = null;
                    File.Move(path, path + ".1", overwrite: true);
                    Open();
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    public string? Path => _path;

    /// <summary>True while lines reach the file.</summary>
    public bool HasFile
    {
        get { lock (_gate) return _file is not null; }
    }

    public void Write(string line)
    {
        line = Cut(line ?? "");
        lock (_gate)
        {
            Echo(line);
            if (!_headClosed)
            {
                if (_headCount < HeadLines && _head.Length + line.Length < _headMaxChars)
                {
                    _head.Append(line).Append('\n');
                    _headCount++;
                }
                else
                {
                    _headClosed = true;
                }
            }
            if (_file is null && !Retry()) return;
            if (_file is null) return;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (_file.Length > 0 && _file.Length + bytes.Length > _maxBytes) Rotate();
                if (_file is null) return;
                _file.Write(bytes);
                _file.Flush();
            }
            catch (Exception e)
            {
                // Whatever the disk does, logging must not become the fault.
                Fail(e);
                _lost++;
            }
        }
    }

    /// <summary>Each line of <paramref name="text"/> longer than <see cref="MaxLineChars"/> cut, with its length.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxLineChars) return text;
        var sb = new StringBuilder();
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var length = end - start;
            if (length <= MaxLineChars)
            {
                sb.Append(text, start, length);
            }
            else
            {
                var keep = MaxLineChars;
                if (char.IsHighSurrogate(text[start + keep - 1])) keep--; // never half a character
                sb.Append(text, start, keep).Append(System.Globalization.CultureInfo.InvariantCulture, $"... [cut: {length} characters in all]");
            }
            if (end == text.Length) break;
            sb.Append('\n');
            start = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>After a failure, opens the file again when the retry time has come; true when it is open.</summary>
    private bool Retry()
    {
        if (_path is null || !_fileFailed) return false;
        if (System.Diagnostics.Stopwatch.GetTimestamp() - _failedAt < _retryTicks)
        {
            _lost++;
            return false;
        }
        Open();
        if (_file is null)
        {
            _lost++;
            return false;
        }
        try
        {
            // The failed write may have left half a line: the note starts on a line of its own.
            var cut = _file.Length > 0 && LastByte() != '\n';
            var note = $"{(cut ? "\n" : "")}Log: the log file is written again after earlier failures ({_lost} {(_lost == 1 ? "line was" : "lines were")} lost)\n";
            _file.Write(Encoding.UTF8.GetBytes(note));
            _file.Flush();
            _fileFailed = false;
            _lost = 0;
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private int LastByte()
    {
        using var read = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (read.Length == 0) return '\n';
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }

    private void Echo(string line)
    {
        if (_echo is null || _echoFailed) return;
        try
        {
            _echo.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _echoFailed = true; // standard error is gone (a closed terminal): nothing to tell anyone
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path!))!);
            // Never waits on a pipe planted at the name: only a regular file is written.
            _file = Dozewell.Engine.Storage.StoredFile.OpenAppend(_path!);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        string old = _path + ".1";
        if (_headInFile)
        {
            // The run's first lines are in the file being rotated: it keeps them.
            File.Move(_path!, old, overwrite: true);
            _headInFile = false;
        }
        else
        {
            string temp = old + ".tmp";
            using (var rotated = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                rotated.Write(Encoding.UTF8.GetBytes(_head.ToString()));
                rotated.Write(Encoding.UTF8.GetBytes(
                    $"Log: ... the lines after the first {_headCount} of this run were rotated away, up to these ...\n"));
                using (var current = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                    current.CopyTo(rotated);
            }
            File.Move(temp, old, overwrite: true);
            File.Delete(_path!);
        }
        Open();
    }

    private void Fail(Exception e)
    {
        try { _file?.Dispose(); } catch (Exception) { }
        _file = null;
        _failedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_fileFailed) return;
        _fileFailed = true;
        // Say so where someone may still see it; the file is tried again on a later line.
        try
        {
            Console.Error.WriteLine($"Log: cannot write the log file {_path} ({e.Message}); the app goes on without a log file and tries it again later");
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception) { }
            _file = null;
        }
    }
}
