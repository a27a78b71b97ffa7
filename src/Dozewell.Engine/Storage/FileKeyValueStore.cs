using System.Diagnostics;
using System.Globalization;
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Storage;

/// <summary>
/// A key-value store kept in memory and written to one file as a whole. The file format belongs to the
/// subclass; this class owns everything else: reads with defaults, change tracking, atomic saves, the
/// automatic save shortly after a write, and setting aside a file that cannot be loaded.
/// </summary>
/// <remarks>
/// Saving writes <c>&lt;file&gt;.tmp</c> in the same folder (another temporary name when something that is not
/// a file sits there), flushes it to the disk and renames it over the file, so that a crash or a kill at any
/// moment leaves either the previous file or the new one, never a mix. Only a regular file is read, and never
/// more than <see cref="MaxFileBytes"/>. A file that is there but cannot be read (permissions, a pipe, a
/// device) is never replaced: the store then lives in memory for the run (<see cref="IsDetached"/>).
/// All members may be called from any thread; the frame loop is the expected caller.
/// </remarks>
public abstract class FileKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>How long a write may stay unsaved before <see cref="Tick"/> saves it.</summary>
    public const double AutoSaveDelaySeconds = 1.0;

    /// <summary>Files beyond this size are not ours; they are set aside unread.</summary>
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly Func<double> _monotonicSeconds;
    private readonly string _fileNoun;
    private readonly string? _folder;
    private bool _dirty;
    private double _unsavedSince;
    private bool _saveFailing;
    private bool _detached;
    private bool _tempNameLogged;
    private string? _linkLogged;

    /// <param name="filePath">The store's file; null keeps everything in memory only.</param>
    /// <param name="fileNoun">What the file is called in log lines, such as "settings file".</param>
    /// <exception cref="StoreUnavailableException">The file's folder cannot be created.</exception>
    private protected FileKeyValueStore(string? filePath, ILog log, Func<double>? monotonicSeconds, string fileNoun)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _monotonicSeconds = monotonicSeconds ?? StopwatchSeconds;
        _fileNoun = fileNoun;
        if (filePath is null) return;

        string? folder = null;
        try
        {
            FilePath = Path.GetFullPath(filePath);
            folder = Path.GetDirectoryName(FilePath)
                ?? throw new ArgumentException("the path names no file inside a folder", nameof(filePath));
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folder ??= filePath;
            throw new StoreUnavailableException(
                $"Cannot use the folder '{folder}' for the {fileNoun} '{filePath}': {e.Message}", folder, e);
        }
        _folder = folder;
    }

    /// <summary>The full path of the store's file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// True when the file is there but could not be read (or is not a regular file): it is left untouched,
    /// the store runs on its values in memory, and nothing is saved over the file in this run.
    /// </summary>
    public bool IsDetached
    {
        get { lock (_gate) return _detached; }
    }

    /// <summary>True while some write has not reached the file yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>The stored keys in ordinal order (a snapshot).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Text ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, StoredValue.OfText(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    /// <summary>
    /// Writes the values to the file now, atomically, if anything changed since the last save. A failure is
    /// logged once (until a save succeeds again) and never thrown; the values stay in memory and the next
    /// <see cref="Save"/> or <see cref="Tick"/> tries again.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (FilePath is null)
            {
                _dirty = false;
                return;
            }

            if (_detached)
            {
                // The file could not be read: writing ours over it would lose what it holds.
                _dirty = false;
                return;
            }

            var entries = _values.ToArray();
            Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            byte[] bytes = Encode(entries);

            string target = WriteTarget();
            string temp = target + ".tmp";
            try
            {
                // The folder may have been removed while the app ran.
                Directory.CreateDirectory(_folder!);
                if (!ClearTemp(temp))
                {
                    // Something that is not ours sits on the usual name (a folder): save through another one.
                    string taken = temp;
                    temp = $"{target}.{Environment.ProcessId}-{Random.Shared.Next(1 << 30)}.tmp";
                    ClearTemp(temp);
                    if (!_tempNameLogged)
                    {
                        _tempNameLogged = true;
                        _log.Write($"Storage: {taken} is not a file the store can replace; the {_fileNoun} is saved through {Path.GetFileName(temp)} instead");
                    }
                }
                // CreateNew: never through a link left at the temporary name.
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Write(bytes);
                    // The data must be on the disk before the rename makes it the file.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                _unsavedSince = _monotonicSeconds();
                if (!_saveFailing)
                {
                    _saveFailing = true;
                    _log.Write($"Storage: could not save the {_fileNoun} {FilePath} ({e.Message}); " +
                               "the values are kept in memory and saving will be retried");
                }
                return;
            }

            _dirty = false;
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Write($"Storage: the {_fileNoun} {FilePath} was saved again after earlier failures");
            }
        }
    }

    /// <summary>
    /// Where a save goes: the file, or, when the file is a symbolic link to a regular file (settings kept with
    /// the user's dotfiles), the file it finally points to, so the link stays a link. The new content is then
    /// written beside the target and renamed over it, atomic in the target's own folder.
    /// </summary>
    private string WriteTarget()
    {
        string path = FilePath!;
        if (!StoredFile.IsSymbolicLink(path)) return path;
        string final;
        try
        {
            final = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path; // a loop of links: nothing to write through to
        }
        if (!StoredFile.IsRegular(final, out _)) return path;
        if (_linkLogged != final)
        {
            _linkLogged = final;
            _log.Write($"Storage: the {_fileNoun} {path} is a link to {final}; it is saved there, and the link is kept");
        }
        return final;
    }

    /// <summary>
    /// Called every frame: saves once a write has been unsaved for <see cref="AutoSaveDelaySeconds"/>
    /// (counted from the first unsaved write, so a stream of writes still gets saved). Costs nothing
    /// while there is nothing to save.
    /// </summary>
    public void Tick()
    {
        lock (_gate)
        {
            if (!_dirty || _monotonicSeconds() - _unsavedSince < AutoSaveDelaySeconds) return;
        }
        Save();
    }

    /// <summary>Saves what is unsaved. The store stays usable afterwards.</summary>
    public void Dispose()
    {
        Save();
        GC.SuppressFinalize(this);
    }

    /// <summary>Turns the sorted entries into the file's bytes.</summary>
    private protected abstract byte[] Encode(KeyValuePair<string, StoredValue>[] sortedEntries);

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>. On failure returns false with <paramref name="problem"/>
    /// completing the sentence "the settings file X ...", such as "is truncated".
    /// </summary>
    private protected abstract bool TryDecode(byte[] data, Dictionary<string, StoredValue> into, out string problem);

    /// <summary>
    /// Called when <see cref="TryDecode"/> failed: a text for the log when the file is intact but belongs to
    /// another key (it is then kept aside under <c>&lt;file&gt;.other-salt-&lt;timestamp&gt;</c>, not as damaged),
    /// or null for a damaged file.
    /// </summary>
    private protected virtual string? ForeignNote(byte[] data) => null;

    private protected ILog Log => _log;

    /// <summary>Loads the file, if there is one. Called once by the factory, after the subclass is set up.</summary>
    private protected void Load()
    {
        if (FilePath is null) return;
        RemoveLeftTemps(); // left by a save that was cut short; the file itself is intact

        var read = StoredFile.Read(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case StoredFileStatus.Missing:
                return;
            case StoredFileStatus.NotRegular:
            case StoredFileStatus.Unreadable:
                _detached = true;
                _log.Write($"Storage: the {_fileNoun} {FilePath} {read.Problem}; it is left as it is, " +
                           "the app runs on defaults in memory and saves nothing over it in this run");
                return;
            case StoredFileStatus.TooLarge:
                SetAside($"is too large to be a store ({read.Length} bytes)", "damaged");
                return;
        }

        var data = read.Data!;
        var loaded = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (TryDecode(data, loaded, out string problem))
        {
            foreach (var (key, value) in loaded) _values[key] = value;
            return;
        }
        if (ForeignNote(data) is { } note)
        {
            if (SetAside($"{problem}{note}", "other-salt") is { } aside)
                PutBackKeptFile(aside);
        }
        else
        {
            SetAside(problem, "damaged");
        }
    }

    /// <summary>
    /// After a file of another key was kept aside: an earlier kept file that this store's key reads is the
    /// user's data from before the key changed (a build setting changed and then changed back), so it is put
    /// back, the newest first.
    /// </summary>
    private void PutBackKeptFile(string justKept)
    {
        string[] kept;
        try
        {
            kept = Directory.EnumerateFiles(_folder!, Path.GetFileName(FilePath) + ".other-salt-*")
                .Where(k => k != justKept && !k.EndsWith(".tmp", StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var candidate in kept)
        {
            var read = StoredFile.Read(candidate, MaxFileBytes);
            if (read.Status != StoredFileStatus.Read) continue;
            var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (!TryDecode(read.Data!, values, out _)) continue;
            try
            {
                File.Move(candidate, FilePath!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var (key, value) in values) _values[key] = value;
            _log.Write($"Storage: the {_fileNoun} kept aside as {Path.GetFileName(candidate)} reads with this salt; " +
                       $"it was put back as {FilePath}");
            return;
        }
    }

    /// <summary>Moves the file aside; returns where, or null when it could not be moved (the store then detaches).</summary>
    private string? SetAside(string problem, string label)
    {
        string path = FilePath!;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.{label}-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.{label}-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            _log.Write($"Storage: the {_fileNoun} {path} {problem}; it was moved aside to " +
                       $"{Path.GetFileName(target)} and the store starts empty");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over it would lose it for good: leave it and keep this run in memory.
            _detached = true;
            _log.Write($"Storage: the {_fileNoun} {path} {problem}; it could not be moved aside ({e.Message}), " +
                       "so it is left as it is, the app runs on defaults in memory and saves nothing over it in this run");
            return null;
        }
    }

    /// <summary>Removes the temporary files of saves that were cut short (a folder of that name is left alone).</summary>
    private void RemoveLeftTemps()
    {
        ClearTemp(FilePath + ".tmp");
        try
        {
            foreach (var left in Directory.EnumerateFiles(_folder!, Path.GetFileName(FilePath) + ".*.tmp"))
                ClearTemp(left);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: they are only clutter.
        }
    }

    /// <summary>Makes sure nothing is at a temporary name; false when something there must not be deleted (a folder).</summary>
    private static bool ClearTemp(string temp)
    {
        switch (StoredFile.Kind(temp, followLinks: false, out _))
        {
            case StoredFile.FileKind.Missing:
                return true;
            case StoredFile.FileKind.Directory:
                return false;
            default:
                TryDelete(temp);
                return StoredFile.Kind(temp, followLinks: false, out _) == StoredFile.FileKind.Missing;
        }
    }

    private void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Rewriting the same value (the start-up loader does it for every key) leaves nothing to save.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _unsavedSince = _monotonicSeconds();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save overwrites it.
        }
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
