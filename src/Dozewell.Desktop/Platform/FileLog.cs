using System.Text;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop;

/// <summary>
/// The platform log: every line goes, exactly as written, to a size-capped file in the state folder
/// (rotated to one old file) and, when verbose, to standard error. Safe from any thread.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly long _maxBytes;
    private readonly TextWriter? _echo;
    private FileStream? _file;
    private bool _fileFailed;

    /// <param name="path">The log file; null keeps no file.</param>
    /// <param name="echo">Where lines are echoed (standard error with --verbose), or null.</param>
    public FileLog(string? path, TextWriter? echo, long maxBytes = DefaultMaxBytes)
    {
        _path = path;
        _echo = echo;
        _maxBytes = Math.Max(1024, maxBytes);
        if (path is not null) Open();
    }

    public string? Path => _path;

    public void Write(string line)
    {
        line ??= "";
        lock (_gate)
        {
            _echo?.WriteLine(line);
            if (_file is null) return;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (_file.Length > 0 && _file.Length + bytes.Length > _maxBytes) Rotate();
                _file?.Write(bytes);
                _file?.Flush();
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path!))!);
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_path!, _path + ".1", overwrite: true);
        Open();
    }

    private void Fail(Exception e)
    {
        _file?.Dispose();
        _file = null;
        if (_fileFailed) return;
        _fileFailed = true;
        // The file is gone for this run; say so where someone may still see it.
        Console.Error.WriteLine($"Log: cannot write the log file {_path} ({e.Message}); logging to the file stops");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
