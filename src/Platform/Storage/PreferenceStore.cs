using System.Globalization;
using System.Text;
using System.Text.Json;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Storage;

/// <summary>
/// One preferences file as one process sees it. Any number of game processes may share the
/// file: each save takes a lock beside it, reads what is on disk, merges in only the keys this
/// process changed, and replaces the file atomically (a temporary file of its own, flushed,
/// renamed over the old one, then the folder flushed). What cannot be read never stops the
/// game: a damaged file is set aside, an unreadable one is left alone and not written over.
/// </summary>
internal sealed class PreferenceStore
{
    /// <summary>A file bigger than this is damaged: nothing the game stores comes close.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    const string IntsSection = "ints", FloatsSection = "floats", StringsSection = "strings";
    static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);
    static readonly JsonWriterOptions Indented = new() { Indented = true };

    enum Kind : byte { Int, Float, String, Deleted }

    readonly record struct Change(Kind Kind, int Int, float Float, string? String);

    /// <summary>What a file holds once read: the three sections, and what else it had (kept as it is).</summary>
    sealed class Content
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Others = new(StringComparer.Ordinal);
        public readonly List<string> Dropped = new();

        public void Forget(string key)
        {
            Ints.Remove(key);
            Floats.Remove(key);
            Strings.Remove(key);
        }
    }

    sealed class DamagedException(string message) : Exception(message);

    readonly object gate = new();
    readonly string path;
    readonly string folder;
    Content view = new();
    readonly Dictionary<string, Change> changed = new(StringComparer.Ordinal);
    bool clearAll;
    string? writeBlocked;
    string? lastSaveError;

    public PreferenceStore(string path)
    {
        this.path = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(this.path)!;
    }

    public string FilePath => path;

    /// <summary>Why changes are not written to the file this session, or null when they are.</summary>
    public string? WriteBlocked { get { lock (gate) return writeBlocked; } }

    // ---- reading ----

    /// <summary>Reads the file; whatever is wrong with it is said in one log line and never thrown.</summary>
    public void Load()
    {
        lock (gate)
        {
            view = new Content();
            changed.Clear();
            clearAll = false;
            writeBlocked = null;
            if (Directory.Exists(path))
            {
                Block($"Preferences file {path} is a folder, not a file; using defaults, and changes will not be saved");
                return;
            }
            var read = Read(out var bytes, out var error);
            if (read == ReadResult.Missing) return;
            if (read == ReadResult.Unreadable)
            {
                Block($"Preferences file {path} cannot be read ({error}); using defaults, and the file is left as it is (changes will not be saved)");
                return;
            }
            Content content;
            try { content = Parse(read == ReadResult.TooBig ? null : bytes); }
            catch (Exception e) when (e is DamagedException or JsonException)
            {
                SetDamagedAside(e.Message);
                return;
            }
            view = content;
            if (content.Dropped.Count > 0)
            {
                var kept = KeepCopy();
                Log.Warning($"Preferences file {path}: {Describe(content.Dropped)} could not be used and {(content.Dropped.Count == 1 ? "was" : "were")} dropped; " +
                    (kept != null ? $"the file as it was is kept as {kept}" : "the file as it was could not be copied aside"));
            }
        }
    }

    void Block(string line)
    {
        writeBlocked = line;
        Log.Warning(line);
    }

    /// <summary>A damaged file at load: set aside under the lock (unless another game has just mended it), defaults used.</summary>
    void SetDamagedAside(string why)
    {
        using var held = Lock(out var lockError);
        if (held == null)
        {
            Block($"Preferences file {path} is damaged ({why}) and could not be set aside ({lockError}); using defaults, and the file is left as it is");
            return;
        }
        // Another game may have replaced it since it was read.
        if (Read(out var again, out _) == ReadResult.Ok)
        {
            try
            {
                view = Parse(again);
                return;
            }
            catch (Exception e) when (e is DamagedException or JsonException) { }
        }
        var aside = MoveAside(out var moveError);
        if (aside == null)
            Block($"Preferences file {path} is damaged ({why}) and could not be set aside ({moveError}); using defaults, and the file is left as it is");
        else
            Log.Warning($"Preferences file {path} is damaged ({why}); kept as {aside}, using defaults");
    }

    enum ReadResult { Ok, Missing, TooBig, Unreadable }

    /// <summary>Reads the whole file, waiting out another process that holds it for a moment.</summary>
    ReadResult Read(out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        error = "";
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (fs.Length > MaxFileBytes) return ReadResult.TooBig;
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
                return ReadResult.Ok;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return ReadResult.Missing;
            }
            catch (EndOfStreamException)
            {
                // Shortened while being read: read it again.
                if (attempt >= 20) { error = "it keeps changing while it is read"; return ReadResult.Unreadable; }
            }
            catch (UnauthorizedAccessException e)
            {
                if (attempt >= 2) { error = e.Message; return ReadResult.Unreadable; }
            }
            catch (IOException e)
            {
                // Busy or locked by someone else: that is not damage.
                if (attempt >= 20) { error = e.Message; return ReadResult.Unreadable; }
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The file's values; throws when it is not a JSON object at all, drops (and lists) single values it cannot use.</summary>
    static Content Parse(byte[]? bytes)
    {
        if (bytes == null) throw new DamagedException($"it is larger than {MaxFileBytes / 1024} KB");
        var content = new Content();
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new DamagedException("the file is not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsSection or FloatsSection or StringsSection))
            {
                // Someone else's (a later version's): kept as it is.
                content.Others[section.Name] = section.Value.GetRawText();
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                content.Dropped.Add($"\"{section.Name}\" (not an object)");
                continue;
            }
            seen.Clear();
            foreach (var entry in section.Value.EnumerateObject())
            {
                var key = entry.Name;
                if (!seen.Add(key)) content.Dropped.Add($"{section.Name}.{key} (given more than once; the last is used)");
                var v = entry.Value;
                switch (section.Name)
                {
                    case IntsSection:
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) content.Ints[key] = i;
                        else Drop(content, section.Name, key, "not a whole number of 32 bits", content.Ints);
                        break;
                    case FloatsSection:
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d)) content.Floats[key] = (float)d;
                        else Drop(content, section.Name, key, "not a number within single precision", content.Floats);
                        break;
                    default:
                        if (v.ValueKind == JsonValueKind.String) content.Strings[key] = v.GetString()!;
                        else Drop(content, section.Name, key, "not a string", content.Strings);
                        break;
                }
            }
        }
        return content;
    }

    static void Drop<T>(Content content, string section, string key, string why, Dictionary<string, T> from)
    {
        from.Remove(key);
        content.Dropped.Add($"{section}.{key} ({why})");
    }

    static string Describe(List<string> dropped)
    {
        const int Shown = 4;
        var sb = new StringBuilder();
        for (var i = 0; i < dropped.Count && i < Shown; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(dropped[i]);
        }
        if (dropped.Count > Shown) sb.Append(CultureInfo.InvariantCulture, $" and {dropped.Count - Shown} more");
        return sb.ToString();
    }

    /// <summary>Moves the file aside as .bad (another name when that cannot be used); the name, or null.</summary>
    string? MoveAside(out string error) => PutAside(move: true, out error);

    /// <summary>Copies the file aside as it is (when some of it had to be dropped); the name, or null.</summary>
    string? KeepCopy()
    {
        using var held = Lock(out _);
        return CopyAsideHeld();
    }

    /// <summary>The copy aside for a caller that already holds the lock.</summary>
    string? CopyAsideHeld() => PutAside(move: false, out _);

    /// <summary>Moves or copies the file to the first aside name that takes it; the name, or null and the last failure.</summary>
    string? PutAside(bool move, out string error)
    {
        error = "";
        foreach (var aside in AsideNames())
        {
            try
            {
                if (Directory.Exists(aside)) continue;
                if (move) File.Move(path, aside, true);
                else File.Copy(path, aside, true);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
        }
        return null;
    }

    IEnumerable<string> AsideNames()
    {
        yield return path + ".bad";
        yield return path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
    }

    // ---- values ----

    public bool TryGetInt(string key, out int value) { lock (gate) return view.Ints.TryGetValue(key, out value); }

    public bool TryGetFloat(string key, out float value) { lock (gate) return view.Floats.TryGetValue(key, out value); }

    public bool TryGetString(string key, out string value)
    {
        lock (gate)
        {
            var found = view.Strings.TryGetValue(key, out var v);
            value = v ?? "";
            return found;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return view.Ints.ContainsKey(key) || view.Floats.ContainsKey(key) || view.Strings.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Change(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Change(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Change(Kind.String, 0, 0, value));

    public void Delete(string key) => Set(key, new Change(Kind.Deleted, 0, 0, null));

    /// <summary>Forgets every value; returns the keys that were held.</summary>
    public List<string> DeleteAll()
    {
        lock (gate)
        {
            var keys = new List<string>(view.Ints.Keys);
            keys.AddRange(view.Floats.Keys);
            keys.AddRange(view.Strings.Keys);
            view.Ints.Clear();
            view.Floats.Clear();
            view.Strings.Clear();
            changed.Clear();
            clearAll = true;
            Save();
            return keys;
        }
    }

    void Set(string key, Change change)
    {
        lock (gate)
        {
            Apply(view, key, change);
            changed[key] = change;
            Save();
        }
    }

    static void Apply(Content c, string key, Change change)
    {
        c.Forget(key);
        switch (change.Kind)
        {
            case Kind.Int: c.Ints[key] = change.Int; break;
            case Kind.Float: c.Floats[key] = change.Float; break;
            case Kind.String: c.Strings[key] = change.String!; break;
        }
    }

    public string Describe() { lock (gate) return string.Create(CultureInfo.InvariantCulture, $"{view.Ints.Count} ints, {view.Floats.Count} floats, {view.Strings.Count} strings"); }

    // ---- writing ----

    /// <summary>
    /// Writes this process's changes into the file. Never throws: a failure is logged and the
    /// changes wait for the next save.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (writeBlocked != null || (changed.Count == 0 && !clearAll)) return;
            try
            {
                SaveLocked();
                if (lastSaveError != null) Log.Info($"Preferences saved to {path} again");
                lastSaveError = null;
            }
            catch (Exception e)
            {
                // Said once, not at every change while it lasts.
                var message = $"Cannot save preferences to {path}: {e.Message}";
                if (message != lastSaveError) Log.Error(message);
                lastSaveError = message;
            }
        }
    }

    void SaveLocked()
    {
        Directory.CreateDirectory(folder);
        using var held = Lock(out var lockError) ?? throw new IOException(lockError);
        RemoveStaleTemporaries();
        if (Directory.Exists(path)) throw new IOException("a folder stands where the file should be");
        var disk = new Content();
        var read = Read(out var bytes, out var error);
        switch (read)
        {
            case ReadResult.Unreadable:
                throw new IOException($"the file on disk cannot be read ({error}); it is not written over");
            case ReadResult.Ok:
            case ReadResult.TooBig:
                try
                {
                    disk = Parse(read == ReadResult.TooBig ? null : bytes);
                    if (disk.Dropped.Count > 0)
                    {
                        var kept = CopyAsideHeld();
                        Log.Warning($"Preferences file {path}: {Describe(disk.Dropped)} could not be used and {(disk.Dropped.Count == 1 ? "was" : "were")} dropped" +
                            (kept != null ? $"; the file as it was is kept as {kept}" : ""));
                    }
                }
                catch (Exception e) when (e is DamagedException or JsonException)
                {
                    var aside = MoveAside(out var moveError) ?? throw new IOException($"the file on disk is damaged ({e.Message}) and cannot be set aside ({moveError})");
                    Log.Warning($"Preferences file {path} is damaged ({e.Message}); kept as {aside}");
                    disk = new Content();
                }
                break;
        }

        var merged = disk;
        if (clearAll)
        {
            merged.Ints.Clear();
            merged.Floats.Clear();
            merged.Strings.Clear();
        }
        foreach (var (key, change) in changed) Apply(merged, key, change);
        var output = Serialize(merged);

        var tmp = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Random.Shared.Next():x8}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (Preferences.failWriteAfterBytes is int n && n < output.Length)
                {
                    fs.Write(output, 0, n);
                    fs.Flush(true);
                    throw new IOException("simulated crash during write");
                }
                fs.Write(output);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        finally
        {
            if (File.Exists(tmp)) TryDelete(tmp);
        }
        FolderSync.Sync(folder);
        merged.Dropped.Clear();
        view = merged;
        changed.Clear();
        clearAll = false;
    }

    static byte[] Serialize(Content c)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Indented))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var k in Sorted(c.Ints.Keys)) w.WriteNumber(k, c.Ints[k]);
            w.WriteEndObject();
            w.WriteStartObject(FloatsSection);
            foreach (var k in Sorted(c.Floats.Keys)) w.WriteNumber(k, c.Floats[k]);
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var k in Sorted(c.Strings.Keys)) w.WriteString(k, c.Strings[k]);
            w.WriteEndObject();
            foreach (var k in Sorted(c.Others.Keys))
            {
                w.WritePropertyName(k);
                w.WriteRawValue(c.Others[k], skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The lock beside the file that every game process takes around a save (the system frees it if the process dies).</summary>
    FileStream? Lock(out string error)
    {
        error = "";
        var lockPath = path + ".lock";
        var deadline = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(folder);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"the lock {lockPath} cannot be had: {e.Message}";
                if (DateTime.UtcNow > deadline) return null;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>Temporary files left by a game that died mid-write (no one else writes while the lock is held).</summary>
    void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
